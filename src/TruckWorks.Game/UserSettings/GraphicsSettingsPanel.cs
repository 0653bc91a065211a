using TruckWorks.Game.Content.Interface;

namespace TruckWorks.Game.UserSettings;

/// <summary>Opens the graphics page as an overlay in the current scene (menu or pause panel).</summary>
public static class GraphicsSettingsPanel
{
    private static readonly OverlayPage page = new(GraphicsSettingsPage.Build);

    /// <inheritdoc cref="OverlayPage.IsOpen"/>
    public static bool IsOpen => page.IsOpen;

    /// <inheritdoc cref="OverlayPage.Show"/>
    public static void Show(Action? onClosed = null) => page.Show(onClosed);

    internal static void ResetStatics() => page.Reset();
}
