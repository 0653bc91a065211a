using System.Numerics;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Physics;

/// <summary>
/// Couples the <see cref="Rigidbody"/> of this object to <see cref="ConnectedBody"/> (or to the
/// world when null) at <see cref="Anchor"/>. The bodies' poses when the joint first connects are its
/// rest pose. When the constraint needs more than <see cref="BreakForce"/> (or its angular part more
/// than <see cref="BreakTorque"/>) in a step, the joint breaks: <c>OnJointBreak(force)</c> goes to the
/// behaviours of this object and the joint is removed.
/// </summary>
public abstract class Joint : Behaviour
{
    private Rigidbody? _connectedBody;
    private JointConstraints? _constraints;
    private PhysicsBody? _body1, _body2;
    private int _version1, _version2;
    private bool _ignoring;

    /// <summary>The other body; null anchors this body to the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            if (_connectedBody == value) return;
            _connectedBody = value;
            Release();
        }
    }

    /// <summary>The joint's point in this object's local space.</summary>
    public Vector3 Anchor { get; set; }

    /// <summary>Force in newtons above which the joint breaks (infinite by default).</summary>
    public float BreakForce { get; set; } = float.PositiveInfinity;

    /// <summary>Torque in N·m above which the joint breaks (infinite by default).</summary>
    public float BreakTorque { get; set; } = float.PositiveInfinity;

    /// <summary>Whether the two bodies still collide with each other (off by default).</summary>
    public bool EnableCollision { get; set; }

    /// <summary>Force the joint carried in the last step, newtons.</summary>
    public float CurrentForce { get; private set; }

    /// <summary>Torque the angular part carried in the last step, N·m.</summary>
    public float CurrentTorque { get; private set; }

    public bool IsBroken { get; private set; }

    /// <summary>Whether the constraint is in the world now.</summary>
    public bool IsConnected => _constraints != null;

    /// <summary>The turns the joint allows, with its axis in world space now.</summary>
    private protected abstract JointAngular Angular();

    protected internal override void OnEnable()
    {
        PhysicsWorld.EnsureWorld();
        PhysicsWorld.Registry.JointEnabled(this);
    }

    protected internal override void OnDisable() => PhysicsWorld.Registry.JointDisabled(this);

    internal override void OnDetached() => PhysicsWorld.Registry.JointDisabled(this);

    /// <summary>Creates or re-anchors the constraints once both bodies are in the world.</summary>
    internal void Connect()
    {
        if (IsBroken || !IsActiveAndEnabled) return;
        var own = SceneObject.GetComponent<Rigidbody>()?.Body;
        var other = _connectedBody?.Body;
        if (own == null || (_connectedBody != null && other == null) || own == other)
        {
            Release();
            return;
        }
        if (_constraints != null && own == _body1 && other == _body2 && own.Version == _version1 && (other?.Version ?? 0) == _version2) return;
        Release();
        _constraints = JointConstraints.Create(own, other, Transform.TransformPoint(Anchor), Angular());
        _body1 = own;
        _body2 = other;
        _version1 = own.Version;
        _version2 = other?.Version ?? 0;
        if (!EnableCollision && other != null)
        {
            PhysicsWorld.Matrix.IgnoreBodies(own, other, true);
            _ignoring = true;
        }
    }

    /// <summary>Takes the constraints out of the world (they are made again on the next connect).</summary>
    internal void Release()
    {
        _constraints?.Remove();
        _constraints = null;
        if (_ignoring && _body1 != null && _body2 != null) PhysicsWorld.Matrix.IgnoreBodies(_body1, _body2, false);
        _ignoring = false;
        _body1 = _body2 = null;
        CurrentForce = CurrentTorque = 0;
    }

    internal void BodyRemoved(PhysicsBody body)
    {
        if (body == _body1 || body == _body2) Release();
    }

    internal void CheckBreak(float dt)
    {
        if (_constraints is not { } constraints) return;
        CurrentForce = constraints.PointImpulse / dt;
        CurrentTorque = constraints.HasAngular ? constraints.AngularImpulse / dt : 0f;
        if (CurrentForce <= BreakForce && CurrentTorque <= BreakTorque) return;
        var force = CurrentForce;
        IsBroken = true;
        Release();
        var receivers = ContactTracker.Receivers(SceneObject, ContactTraits.Kind.JointBreak);
        if (receivers != null)
        {
            foreach (var b in receivers)
            {
                try
                {
                    b.OnJointBreak(force);
                }
                catch (Exception ex)
                {
                    Log.Error($"{b.GetType().Name}.OnJointBreak on '{SceneObject.Name}': {ex}");
                }
            }
        }
        SceneObject.Destroy(this);
    }
}
