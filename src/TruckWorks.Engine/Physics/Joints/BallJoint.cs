using System.Numerics;

namespace TruckWorks.Engine.Physics;

/// <summary>
/// A point coupling (a towing hitch): the bodies turn freely about the anchor, optionally within a
/// cone of <see cref="SwingLimit"/> degrees around <see cref="Axis"/>.
/// </summary>
public sealed class BallJoint : Joint
{
    /// <summary>Axis of the swing cone in this object's local space.</summary>
    public Vector3 Axis { get; set; } = -Vector3.UnitZ;

    /// <summary>Largest angle between the bodies' axes in degrees; 0 or less leaves the swing free.</summary>
    public float SwingLimit { get; set; }

    private protected override JointAngular Angular() => SwingLimit <= 0
        ? new JointAngular(JointAngular.Kind.Free)
        : new JointAngular(JointAngular.Kind.Cone, Vector3.Normalize(Transform.TransformDirection(Axis)), 0, SwingLimit);
}
