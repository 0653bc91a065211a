using System.Numerics;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Physics;

/// <summary>
/// Base of the collision shapes. A collider belongs to the <see cref="Rigidbody"/> of its object or
/// of the nearest parent that has one (several colliders then make one compound body); without one it
/// is static. Triggers detect overlaps without pushing anything. The object's layer and tag count for
/// filtering and for whoever receives the contact.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;
    private Vector3 _center;

    internal readonly ColliderShapeList Shapes = new();
    internal PhysicsBody? Body;
    internal int Id;
    internal bool PendingAttach;
    internal bool Registered;

    /// <summary>A trigger reports overlaps (OnTrigger*) and takes no part in the collision response.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Changed();
        }
    }

    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center == value) return;
            _center = value;
            Changed();
        }
    }

    /// <summary>The rigid body this collider moves with, or null when static.</summary>
    public Rigidbody? AttachedRigidbody => Body?.Component;

    /// <summary>Rebuilds the shape from the current properties (also after the object's scale changed).</summary>
    public void Refresh() => Changed();

    protected void Changed()
    {
        if (Registered) PhysicsWorld.Registry.ColliderChanged(this);
    }

    /// <summary>Adds this collider's shapes to <paramref name="builder"/> (already positioned on the collider).</summary>
    internal abstract void Build(ShapeBuilder builder);

    protected internal override void OnEnable() => PhysicsWorld.Registry.ColliderEnabled(this);

    protected internal override void OnDisable() => PhysicsWorld.Registry.ColliderDisabled(this);

    internal override void OnDetached() => PhysicsWorld.Registry.ColliderDisabled(this);
}
