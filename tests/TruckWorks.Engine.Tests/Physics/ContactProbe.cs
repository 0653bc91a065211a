/*
 * A component that tests attach to an object to record the physics callbacks it gets. Names go
 * into one journal in order of arrival, which lets a test check both counts and sequence once the
 * host has stepped.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;

namespace TruckWorks.Engine.Tests.Physics;

/// <summary>Writes every contact callback it receives as "Kind:other object name".</summary>
public class ContactProbe : Behaviour
{
    public List<string> Journal { get; } = new();
    /// <summary>
    /// Filled on enter only, so an index here counts enters and does not match an index in the
    /// journal.
    /// </summary>
    public List<Collision> Collisions { get; } = new();
    public List<float> Breaks { get; } = new();

    /// <summary>
    /// Matches the whole entry, so both the kind and the object's name must be exact.
    /// </summary>
    public int Count(string entry) => Journal.Count(e => e == entry);

    protected internal override void OnTriggerEnter(Collider other) => Journal.Add("TriggerEnter:" + other.Name);
    protected internal override void OnTriggerStay(Collider other) => Journal.Add("TriggerStay:" + other.Name);
    protected internal override void OnTriggerExit(Collider other) => Journal.Add("TriggerExit:" + other.Name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Journal.Add("CollisionEnter:" + collision.Collider.Name);
        Collisions.Add(collision);
    }

    protected internal override void OnCollisionStay(Collision collision) => Journal.Add("CollisionStay:" + collision.Collider.Name);
    protected internal override void OnCollisionExit(Collision collision) => Journal.Add("CollisionExit:" + collision.Collider.Name);
    protected internal override void OnJointBreak(float breakForce) => Breaks.Add(breakForce);
}
