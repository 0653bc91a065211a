using TruckWorks.Engine.Core;
using TruckWorks.Game.Content.Interface;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.UserSettings;

namespace TruckWorks.Game.Menu;

/// <summary>
/// Screens of other parts of the game that the menu can open. A null hook hides its button.
/// </summary>
public static class MenuHooks
{
    private static readonly Action showControls = () => ControlsPanel.Show();
    private static readonly Action showGraphics = () => GraphicsSettingsPanel.Show();
    private static readonly Action showClassic = () =>
    {
        MenuInputManager.disableEvents = true;
        SceneManager.LoadSceneAsync(ClassicMenuScene.Name);
    };

    /// <summary>Opens the key rebinding screen.</summary>
    public static Action? openControls = showControls;

    /// <summary>Opens the graphics settings screen.</summary>
    public static Action? openGraphics = showGraphics;

    /// <summary>Opens the classic menus.</summary>
    public static Action? openClassic = showClassic;

    /// <summary>One of those screens lies over the menu: the menu's own buttons rest.</summary>
    public static bool overlayOpen => ControlsPanel.IsOpen || GraphicsSettingsPanel.IsOpen || SoundSettingsPanel.IsOpen;

    internal static void ResetStatics()
    {
        openControls = showControls;
        openGraphics = showGraphics;
        openClassic = showClassic;
    }
}
