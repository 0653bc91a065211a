namespace TruckWorks.Game;

/// <summary>
/// Screens of other parts of the game that the menu can open. A null hook hides its button.
/// </summary>
public static class MenuHooks
{
    /// <summary>Opens the key rebinding screen.</summary>
    public static Action? openControls;

    /// <summary>Opens the graphics settings screen.</summary>
    public static Action? openGraphics;

    /// <summary>Opens the classic menus.</summary>
    public static Action? openClassic;
}
