using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Ui;

/// <summary>
/// Whether an overlay is open, counting the frame it closed in as open: the key that closed it
/// (Esc) must not also act on what lies below (a pause panel, a menu page) in that frame.
/// </summary>
public sealed class OverlayLatch
{
    private Func<bool>? _alive;
    private int _closedInFrame = -1;

    /// <summary>The overlay is showing, or was closed during this frame.</summary>
    public bool IsOpen => IsShowing || _closedInFrame == Time.FrameCount;

    /// <summary>The overlay is showing now (not counting one closed this frame).</summary>
    public bool IsShowing => _alive?.Invoke() == true;

    /// <summary>The overlay is <paramref name="page"/> until it is closed or destroyed.</summary>
    public void Opened(SceneObject page) => _alive = () => page.IsAlive;

    /// <inheritdoc cref="Opened(SceneObject)"/>
    public void Opened(Component page) => _alive = () => page.IsAlive;

    /// <summary>The overlay closed now: open still for the rest of this frame.</summary>
    public void Closed()
    {
        _alive = null;
        _closedInFrame = Time.FrameCount;
    }

    /// <summary>As a new process finds it: nothing open, nothing closed.</summary>
    public void Reset()
    {
        _alive = null;
        _closedInFrame = -1;
    }
}
