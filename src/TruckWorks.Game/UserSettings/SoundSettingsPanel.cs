using TruckWorks.Game.Content.Interface;

namespace TruckWorks.Game.UserSettings;

/// <summary>Opens the sound page as an overlay in the current scene (menu or pause panel).</summary>
public static class SoundSettingsPanel
{
    private static readonly OverlayPage page = new(SoundSettingsPage.Build);

    /// <inheritdoc cref="OverlayPage.IsOpen"/>
    public static bool IsOpen => page.IsOpen;

    /// <inheritdoc cref="OverlayPage.Show"/>
    public static void Show(Action? onClosed = null) => page.Show(onClosed);

    internal static void ResetStatics() => page.Reset();
}
