using TruckWorks.Engine.Core;

namespace TruckWorks.Game;

/// <summary>
/// Screens of other parts of the game that the menu can open. A null hook hides its button.
/// </summary>
public static class MenuHooks
{
    /// <summary>Opens the key rebinding screen.</summary>
    public static Action? openControls = () => ControlsPanel.Show();

    /// <summary>Opens the graphics settings screen.</summary>
    public static Action? openGraphics = () => GraphicsSettingsPanel.Show();

    /// <summary>Opens the classic menus.</summary>
    public static Action? openClassic = () =>
    {
        MenuInputManager.disableEvents = true;
        SceneManager.LoadSceneAsync(ClassicMenuScene.Name);
    };

    /// <summary>One of those screens lies over the menu: the menu's own buttons rest.</summary>
    public static bool overlayOpen => ControlsPanel.IsOpen || GraphicsSettingsPanel.IsOpen;
}
