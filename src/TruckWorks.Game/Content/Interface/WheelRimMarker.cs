using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game.Content.Interface;

/// <summary>
/// Shows the turn of the on-screen wheel: a dot on the rim placed by the wheel image's rotation
/// (interface images are drawn unrotated).
/// </summary>
public class WheelRimMarker : Behaviour
{
    public Transform? wheel;
    public RectTransform? marker;

    /// <summary>Distance of the dot from the wheel's centre, canvas units.</summary>
    public float radius = 100f;

    protected override void LateUpdate()
    {
        if (wheel == null || marker == null) return;
        var q = wheel.LocalRotation;
        // The image turns by minus the wheel angle about the screen axis; on a y-down screen a
        // positive wheel angle is a clockwise turn.
        var turn = -2f * MathF.Atan2(q.Z, q.W);
        marker.AnchoredPosition = new Vector2(MathF.Sin(turn), -MathF.Cos(turn)) * radius;
    }
}
