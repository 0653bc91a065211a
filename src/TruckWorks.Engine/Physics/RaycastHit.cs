using System.Numerics;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Physics;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 Point { get; internal set; }

    /// <summary>Surface normal at the hit, facing the ray's origin.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Distance from the ray's origin along its (normalised) direction.</summary>
    public float Distance { get; internal set; }

    public Collider Collider { get; internal set; }

    /// <summary>The collider's rigid body, or null for a static collider.</summary>
    public Rigidbody? Rigidbody { get; internal set; }

    public Transform Transform => Collider.Transform;
}
