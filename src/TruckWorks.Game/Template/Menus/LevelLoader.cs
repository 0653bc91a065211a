using TruckWorks.Engine.Core;
using TruckWorks.Engine.Storage;

namespace TruckWorks.Game.Template.Menus;

/// <summary>Switches on the chosen level's objects in a playable scene (never in a menu or garage).</summary>
public class LevelLoader : Behaviour
{
    public SceneObject?[] Levels = [];

    protected override void Start()
    {
        var scene = SceneManager.ActiveSceneName;
        if (scene.Contains("Garage", StringComparison.Ordinal) || scene.Contains("Menu", StringComparison.Ordinal)) return;
        var id = Preferences.GetInt("LevelID");
        if (id < 0 || id >= Levels.Length || Levels[id] is not { } level) return;
        level.SetActive(true);
        level.Transform.SetParent(null);
    }
}
