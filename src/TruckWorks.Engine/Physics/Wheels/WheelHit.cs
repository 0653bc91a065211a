using System.Numerics;

namespace TruckWorks.Engine.Physics;

/// <summary>The ground contact of a <see cref="WheelCollider"/> in the last physics step.</summary>
public struct WheelHit
{
    public Vector3 Point { get; internal set; }
    public Vector3 Normal { get; internal set; }

    /// <summary>Rolling direction of the wheel on the ground.</summary>
    public Vector3 ForwardDir { get; internal set; }

    /// <summary>Axle direction on the ground (to the wheel's right).</summary>
    public Vector3 SidewaysDir { get; internal set; }

    /// <summary>Suspension force in newtons (the tyre's load).</summary>
    public float Force { get; internal set; }

    /// <summary>Rim speed minus ground speed along <see cref="ForwardDir"/>, in m/s (positive when spinning).</summary>
    public float ForwardSlip { get; internal set; }

    /// <summary>Sideways speed of the contact over the ground, in m/s.</summary>
    public float SidewaysSlip { get; internal set; }

    public Collider Collider { get; internal set; }
}
