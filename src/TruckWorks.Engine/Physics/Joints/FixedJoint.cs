namespace TruckWorks.Engine.Physics;

/// <summary>Holds two bodies together in their relative pose at the time they connect.</summary>
public sealed class FixedJoint : Joint
{
    private protected override JointAngular Angular() => new(JointAngular.Kind.Fixed);
}
