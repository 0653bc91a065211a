using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game.Driving.Controls;

/// <summary>
/// On-screen steering wheel: a finger dragged along the rim turns it, the release snaps it
/// back to the centre. Writes the steering value directly.
/// </summary>
public class SteeringWheel : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Degrees of wheel turn per pixel of horizontal finger movement.</summary>
    public float sensetivity = 1.2f;

    /// <summary>The wheel image that turns.</summary>
    public Transform? wheel;

    /// <summary>The wheel's stop in degrees.</summary>
    public float maxAngle = 180f;

    public float angZ;

    // There is no separate begin-drag event: the press is the first drag (its movement is zero).
    public void OnPointerDown(PointerEvent e) => OnDrag(e);

    public void OnDrag(PointerEvent e)
    {
        var cy = centreHeight();
        var p = e.Position;
        var d = e.Delta;
        var p0 = p - d;
        var s0 = side(p0, cy);
        var s1 = side(p, cy);
        if (s0 != s1 && d.Y != 0f)
        {
            // The finger crossed the centre line: each part of the move turns the wheel its own way.
            var c = p0 + (p - p0) * ((cy - p0.Y) / d.Y);
            drag(new Vector2(s0 * (c - p0).X, 0f));
            drag(new Vector2(s1 * (p - c).X, 0f));
        }
        else
        {
            drag(new Vector2(s1 * d.X, 0f));
        }
    }

    public void OnPointerUp(PointerEvent e) => stopWheeling();

    // Hidden while held: no release will come, so let go now.
    protected override void OnDisable()
    {
        if (angZ != 0f) stopWheeling();
    }

    public void drag(Vector2 delta)
    {
        angZ = Math.Clamp(angZ + delta.X * sensetivity, -maxAngle, maxAngle);
        if (wheel != null) wheel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -angZ * MathF.PI / 180f);
        InputManager.roll = angZ / maxAngle;
    }

    public float getClampedValue() => angZ / maxAngle;

    public void stopWheeling()
    {
        if (wheel != null) wheel.LocalRotation = Quaternion.Identity;
        InputManager.roll = 0f;
        angZ = 0f;
    }

    // Screen pixels grow downwards: below the centre line is the larger y. Moving right over
    // the top of the wheel turns it right, over the bottom turns it left.
    private static float side(Vector2 q, float cy) => q.Y > cy ? -1f : 1f;

    private float centreHeight()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null) return Transform.Position.Y;
        var (pos, size) = rect.ScreenRect;
        return pos.Y + size.Y / 2f;
    }
}
