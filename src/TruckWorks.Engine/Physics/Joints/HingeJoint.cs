using System.Numerics;

namespace TruckWorks.Engine.Physics;

/// <summary>Lets the bodies turn about <see cref="Axis"/> (local to this object) only, within limits if set.</summary>
public sealed class HingeJoint : Joint
{
    /// <summary>Hinge axis in this object's local space.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitX;

    public bool UseLimits { get; set; }

    public JointLimits Limits { get; set; } = new() { Min = -90f, Max = 90f };

    private protected override JointAngular Angular() =>
        new(UseLimits ? JointAngular.Kind.Hinge : JointAngular.Kind.FreeHinge, Vector3.Normalize(Transform.TransformDirection(Axis)), Limits.Min, Limits.Max);
}
