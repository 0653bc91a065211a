using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace TruckWorks.Engine.Physics;

/// <summary>Holds two bodies together in their relative pose at the time they connect.</summary>
public sealed class FixedJoint : Joint
{
    private protected override Constraint CreateAngular(World world, RigidBody body1, RigidBody body2)
    {
        var angle = world.CreateConstraint<FixedAngle>(body1, body2);
        angle.Initialize();
        return angle;
    }

    private protected override float AngularImpulse(Constraint angular) => ((FixedAngle)angular).Impulse.Length();
}
