using TruckWorks.Engine.Core;

namespace TruckWorks.Game;

/// <summary>Opens the sound page as an overlay in the current scene (menu or pause panel).</summary>
public static class SoundSettingsPanel
{
    private static SceneObject? _open;
    private static int closedInFrame = -1;

    /// <summary>The page is open, or was closed during this frame (its Esc must not act on what lies below).</summary>
    public static bool IsOpen => _open is { IsAlive: true } || closedInFrame == Time.FrameCount;

    /// <summary>Opens the page; a second call while it is open does nothing.</summary>
    public static void Show(Action? onClosed = null)
    {
        if (_open is { IsAlive: true }) return;
        SceneObject? page = null;
        var closed = false;
        void close()
        {
            if (closed) return;
            closed = true;
            if (page != null) SceneObject.Destroy(page);
            _open = null;
            closedInFrame = Time.FrameCount;
            onClosed?.Invoke();
        }
        page = SoundSettingsPage.Build(close);
        page.AddComponent<GraphicsSettingsPanel.EscCloses>(e => e.close = close);
        _open = page;
    }

    internal static void ResetStatics()
    {
        _open = null;
        closedInFrame = -1;
    }
}
