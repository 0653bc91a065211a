/*
 * Goes from the game's menu into the classic screens and back through their own buttons, and
 * checks which window size is asked for on the way. Screen changes happen while the host steps, so
 * each click or load is followed by two steps before the active scene is read. The window size
 * counts as requested once it is in Screen.PendingResolution; nothing here resizes a real window.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Menu;

namespace TruckWorks.Game.Tests.template;

/// <summary>The way into the classic screens from the game's menu and back.</summary>
public class ClassicEntryTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    [Fact]
    public void The_menus_classic_button_opens_the_classic_menu_and_its_main_menu_button_comes_back()
    {
        GameBoot.RegisterContent();
        SceneManager.LoadScene(GameBoot.FirstScene);
        host.Step(2);
        var desktop = SceneObject.FindObjectOfType<MenuDesktopPages>(includeInactive: true)!;
        Assert.True(desktop.classicButton!.ActiveSelf);
        desktop.notifyClickOnButton("Classic");
        host.Step(2);
        Assert.Equal(ClassicMenuScene.Name, SceneManager.ActiveSceneName);

        // The parent's name is part of the search so that a Back button elsewhere in the scene
        // isn't taken; Single fails if there isn't exactly one match.
        var back = SceneObject.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == "Back" && b.SceneObject.Transform.Parent!.SceneObject.Name == "Buttons");
        back.Click();
        host.Step(2);
        Assert.Equal(GameBoot.FirstScene, SceneManager.ActiveSceneName);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_classic_menu_sizes_the_window_without_forcing_full_screen_and_leaving_gives_it_back(bool fullScreen)
    {
        GameBoot.RegisterContent();
        // The window as the player left it.
        Screen.SetSize(1600, 900);
        // Set by reflection, which also reaches a setter that isn't public; the target is null
        // because the property is static.
        typeof(Screen).GetProperty(nameof(Screen.FullScreen))!.SetValue(null, fullScreen);

        SceneManager.LoadScene(ClassicMenuScene.Name);
        host.Step(2);
        // The size changes to 1280 by 720, but the full-screen flag has to stay as the player had
        // it.
        Assert.Equal((1280, 720, fullScreen), Screen.PendingResolution);
        // The garage and back: still the window of before the classic screens to return to.
        SceneManager.LoadScene(ClassicGarageScene.Name);
        host.Step(2);
        // The second entry must not take the classic 1280 by 720 for the player's own size, or
        // leaving would return to that instead of 1600 by 900.
        SceneManager.LoadScene(ClassicMenuScene.Name);
        host.Step(2);

        var back = SceneObject.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == "Back" && b.SceneObject.Transform.Parent!.SceneObject.Name == "Buttons");
        back.Click();
        host.Step(2);
        Assert.Equal(GameBoot.FirstScene, SceneManager.ActiveSceneName);
        Assert.Equal((1600, 900, fullScreen), Screen.PendingResolution);
    }
}
