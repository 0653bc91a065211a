using System.Numerics;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Physics;

/// <summary>
/// A contact between a collider of the receiving object and another collider, as handed to
/// <c>OnCollisionEnter</c>/<c>Stay</c>/<c>Exit</c>. Built for the receiving side: "other" is the far side.
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts;

    internal Collision(Collider thisCollider, Collider other, Rigidbody? otherBody, Vector3 relativeVelocity,
        Vector3 impulse, ContactPoint[] contacts)
    {
        ThisCollider = thisCollider;
        Collider = other;
        Rigidbody = otherBody;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
        _contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other collider's rigid body, or null for a static collider.</summary>
    public Rigidbody? Rigidbody { get; }

    /// <summary>The collider of the receiving side.</summary>
    public Collider ThisCollider { get; }

    /// <summary>The other collider's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>
    /// Velocity of the other side's contact point relative to this side's, taken before the step
    /// that produced the contact (so an impact reports its approach speed, not the resolved one).
    /// </summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>Total impulse (N·s) the solver applied to this side in the last step; zero on exit.</summary>
    public Vector3 Impulse { get; }

    public int ContactCount => _contacts.Length;

    public IReadOnlyList<ContactPoint> Contacts => _contacts;

    public ContactPoint GetContact(int index) => _contacts[index];
}
