using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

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

    private protected override Constraint? CreateAngular(World world, RigidBody body1, RigidBody body2)
    {
        if (SwingLimit <= 0) return null;
        var cone = world.CreateConstraint<ConeLimit>(body1, body2);
        cone.Initialize(Vector3.Normalize(Transform.TransformDirection(Axis)), AngularLimit.FromDegree(0, SwingLimit));
        return cone;
    }

    private protected override float AngularImpulse(Constraint angular) => MathF.Abs(((ConeLimit)angular).Impulse);
}
