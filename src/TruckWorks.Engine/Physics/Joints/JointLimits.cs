namespace TruckWorks.Engine.Physics;

/// <summary>Angle range of a hinge in degrees, measured from the rest pose.</summary>
public struct JointLimits
{
    public float Min { get; set; }
    public float Max { get; set; }
}
