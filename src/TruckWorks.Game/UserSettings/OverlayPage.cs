using TruckWorks.Engine.Core;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game.UserSettings;

/// <summary>
/// A settings page shown as an overlay in the current scene (menu or pause panel): opened once at
/// a time, closed by its back button or Esc.
/// </summary>
public sealed class OverlayPage(Func<Action, SceneObject> build)
{
    private readonly OverlayLatch _latch = new();

    /// <inheritdoc cref="OverlayLatch.IsOpen"/>
    public bool IsOpen => _latch.IsOpen;

    /// <summary>Opens the page; a second call while it is open does nothing. <paramref name="onClosed"/> runs after the back button or Esc.</summary>
    public void Show(Action? onClosed = null)
    {
        if (_latch.IsShowing) return;
        SceneObject? page = null;
        var closed = false;
        void close()
        {
            if (closed) return;
            closed = true;
            if (page != null) SceneObject.Destroy(page);
            _latch.Closed();
            onClosed?.Invoke();
        }
        page = build(close);
        page.AddComponent<EscCloses>(e => e.close = close);
        _latch.Opened(page);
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

    internal void Reset() => _latch.Reset();
}
