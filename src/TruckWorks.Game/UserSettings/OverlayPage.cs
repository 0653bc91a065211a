using TruckWorks.Engine.Core;
using TruckWorks.Engine.Input;

namespace TruckWorks.Game.UserSettings;

/// <summary>
/// A settings page shown as an overlay in the current scene (menu or pause panel): opened once at
/// a time, closed by its back button or Esc.
/// </summary>
public sealed class OverlayPage(Func<Action, SceneObject> build)
{
    private SceneObject? _open;
    private int _closedInFrame = -1;

    /// <summary>
    /// The page is open, or was closed during this frame: the Esc that closed it must not also
    /// act on what lies below (the pause panel, the menu page) in the same frame.
    /// </summary>
    public bool IsOpen => _open is { IsAlive: true } || _closedInFrame == Time.FrameCount;

    /// <summary>Opens the page; a second call while it is open does nothing. <paramref name="onClosed"/> runs after the back button or Esc.</summary>
    public void Show(Action? onClosed = null)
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
            _closedInFrame = Time.FrameCount;
            onClosed?.Invoke();
        }
        page = build(close);
        page.AddComponent<EscCloses>(e => e.close = close);
        _open = page;
    }

    /// <summary>Esc on the page works as its back button.</summary>
    public sealed class EscCloses : Behaviour
    {
        public Action? close;

        protected override void Update()
        {
            if (InputState.GetKeyDown(Key.Escape)) close?.Invoke();
        }
    }

    internal void Reset()
    {
        _open = null;
        _closedInFrame = -1;
    }
}
