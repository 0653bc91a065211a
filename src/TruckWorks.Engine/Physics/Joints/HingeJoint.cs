using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace TruckWorks.Engine.Physics;

/// <summary>Lets the bodies turn about <see cref="Axis"/> (local to this object) only, within limits if set.</summary>
public sealed class HingeJoint : Joint
{
    /// <summary>Hinge axis in this object's local space.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitX;

    public bool UseLimits { get; set; }

    public JointLimits Limits { get; set; } = new() { Min = -90f, Max = 90f };

    private protected override Constraint CreateAngular(World world, RigidBody body1, RigidBody body2)
    {
        var hinge = world.CreateConstraint<HingeAngle>(body1, body2);
        var limit = UseLimits ? AngularLimit.FromDegree(Limits.Min, Limits.Max) : AngularLimit.Full;
        hinge.Initialize(Vector3.Normalize(Transform.TransformDirection(Axis)), limit);
        return hinge;
    }

    private protected override float AngularImpulse(Constraint angular) => ((HingeAngle)angular).Impulse.Length();
}
