/*
 * Puts the classic scenes into the scene manager by name and routes the menu hook to the classic
 * menu. Day and night share one staged builder and differ only in a flag. The reset clears that
 * hook and the statics of the classic helpers.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Game.Content.Trucks;
using TruckWorks.Game.Content.WorldBuilding;
using TruckWorks.Game.Menu;
using TruckWorks.Game.Template.Menus;

namespace TruckWorks.Game.Content.Scenes;

/// <summary>Registers the classic scenes: the menu, the garage and the day and night drives.</summary>
public static class ClassicScenes
{
    public static void Register()
    {
        SceneManager.Register(ClassicMenuScene.Name, ClassicMenuScene.Build);
        SceneManager.Register(ClassicGarageScene.Name, ClassicGarageScene.Build);
        SceneManager.RegisterStaged(ClassicLevelScene.DayName, scene => ClassicLevelScene.Build(scene, night: false));
        SceneManager.RegisterStaged(ClassicLevelScene.NightName, scene => ClassicLevelScene.Build(scene, night: true));
        // Set through a hook, so whoever opens the classic menu needs no reference to these
        // scenes.
        MenuHooks.openClassic = () => SceneManager.LoadScene(ClassicMenuScene.Name);
    }

    internal static void ResetStatics()
    {
        ClassicWorld.ResetStatics();
        ClassicTrucks.ResetStatics();
        ClassicLevelScene.ResetStatics();
        MainUtility.ResetStatics();
        MenuHooks.openClassic = null;
    }
}
