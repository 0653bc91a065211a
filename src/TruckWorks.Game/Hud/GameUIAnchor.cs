using TruckWorks.Engine.Core;

namespace TruckWorks.Game.Hud;

/// <summary>
/// Pins an object of a HUD seen through a camera one world unit high to the left or right
/// screen edge, following the window's aspect ratio.
/// </summary>
public class GameUIAnchor : Behaviour
{
    public bool right;
    public bool left;

    /// <summary>Re-pin every second (for windows that change shape).</summary>
    public bool refresh;
    public float ratio = 1f;

    private const float RefreshInterval = 1f;

    protected override void Start()
    {
        doRefresh();
        if (refresh) InvokeRepeating(doRefresh, RefreshInterval, RefreshInterval);
    }

    public void doRefresh()
    {
        ratio = (float)Screen.Width / Screen.Height;
        var position = Transform.Position;
        if (right) position.X = ratio * 0.5f;
        if (left) position.X = ratio * -0.5f;
        Transform.Position = position;
    }
}
