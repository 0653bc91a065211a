using TruckWorks.Engine.Core;

namespace TruckWorks.Game;

/// <summary>Opens the graphics page as an overlay in the current scene (menu or pause panel).</summary>
public static class GraphicsSettingsPanel
{
    private static SceneObject? _open;

    public static bool IsOpen => _open is { IsAlive: true };

    /// <summary>Opens the page; a second call while it is open does nothing. <paramref name="onClosed"/> runs after the back button.</summary>
    public static void Show(Action? onClosed = null)
    {
        if (IsOpen) return;
        SceneObject? page = null;
        page = GraphicsSettingsPage.Build(() =>
        {
            if (page != null) SceneObject.Destroy(page);
            _open = null;
            onClosed?.Invoke();
        });
        _open = page;
    }

    internal static void ResetStatics() => _open = null;
}
