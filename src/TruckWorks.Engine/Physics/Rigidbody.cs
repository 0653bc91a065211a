using System.Numerics;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Physics;

/// <summary>
/// Puts its object under physics: the colliders of the object and of children without a rigid body
/// of their own make its shape. Dynamic bodies are moved by the world and their pose is written back
/// to the transform after each step; kinematic ones follow the transform or <see cref="MovePosition"/>.
/// Setting the transform of a dynamic body teleports it.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private Vector3? _customCenterOfMass;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsBody? Body;
    internal Vector3? MoveTargetPosition;
    internal Quaternion? MoveTargetRotation;
    internal Vector3 PendingForce, PendingTorque;

    /// <summary>Mass in kilograms (inertia follows the shape of the colliders).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive.");
            if (_mass == value) return;
            _mass = value;
            PhysicsWorld.Registry.RigidbodyChanged(this);
        }
    }

    /// <summary>Linear damping per second (velocity shrinks by 1/(1 + drag·dt) each step).</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = Math.Max(0f, value);
    }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = Math.Max(0f, value);
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            PhysicsWorld.Registry.RigidbodyChanged(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body != null) Body.AffectedByGravity = value;
        }
    }

    /// <summary>
    /// Centre of mass in the object's local space. Computed from the colliders unless set;
    /// <see cref="ResetCenterOfMass"/> returns to the computed one.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => Body != null ? Body.CenterOfMassLocal : _customCenterOfMass ?? Vector3.Zero;
        set
        {
            _customCenterOfMass = value;
            PhysicsWorld.Registry.RigidbodyChanged(this);
        }
    }

    internal Vector3? CustomCenterOfMass => _customCenterOfMass;

    public void ResetCenterOfMass()
    {
        _customCenterOfMass = null;
        PhysicsWorld.Registry.RigidbodyChanged(this);
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Body != null ? Body.CenterOfMassPosition : Transform.TransformPoint(CenterOfMass);

    /// <summary>World-space velocity of the centre of mass, m/s (zero while the body sleeps).</summary>
    public Vector3 Velocity
    {
        get => Body != null ? Body.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (Body != null) Body.Velocity = value;
        }
    }

    /// <summary>World-space angular velocity, radians per second (zero while the body sleeps).</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body != null) Body.AngularVelocity = value;
        }
    }

    /// <summary>Position of the body's object as the physics world has it.</summary>
    public Vector3 Position => Body != null ? Body.ObjectPosition() : Transform.Position;

    public Quaternion Rotation => Body != null ? Body.Orientation : Transform.Rotation;

    /// <summary>
    /// Where the object is drawn this frame: between its last two step poses while interpolation is
    /// on, else where its transform is. For cameras and other things that follow it on screen.
    /// </summary>
    public Vector3 InterpolatedPosition => DrawnPose(out var p, out _) ? p : Transform.Position;

    /// <summary>The drawn rotation, as <see cref="InterpolatedPosition"/>.</summary>
    public Quaternion InterpolatedRotation => DrawnPose(out _, out var r) ? r : Transform.Rotation;

    /// <summary>The velocity between the last two steps' velocities, for what the player reads (a speedometer).</summary>
    public Vector3 InterpolatedVelocity
    {
        get
        {
            if (!PhysicsApi.Interpolation || Body is not { StepPoseKnown: true } b || b.Removed) return Velocity;
            return Vector3.Lerp(b.PrevStepVelocity, b.StepVelocity, Time.FixedStepFraction);
        }
    }

    private bool DrawnPose(out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = default;
        return PhysicsApi.Interpolation && Body != null && TransformSync.DrawnPose(Body, Time.FixedStepFraction, out position, out rotation);
    }

    public bool IsSleeping() => Body is { IsSleeping: true };

    public void Sleep() => Body?.SetAwake(false);

    public void WakeUp() => Body?.SetAwake(true);

    /// <summary>Velocity of a world point as if it were fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForceAtPositionCore(force, null, mode);

    /// <summary>A force at a world point: it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) =>
        AddForceAtPositionCore(force, position, mode);

    /// <summary>A force given in the object's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Transform.TransformDirection(force), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        if (Body == null)
        {
            PendingTorque += mode switch
            {
                ForceMode.Impulse or ForceMode.VelocityChange => torque / Time.FixedDeltaTime,
                _ => torque,
            };
            return;
        }
        Body.AddTorque(torque, mode, Time.FixedDeltaTime);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Transform.TransformDirection(torque), mode);

    private void AddForceAtPositionCore(Vector3 force, Vector3? position, ForceMode mode)
    {
        if (_isKinematic) return;
        if (mode is ForceMode.Acceleration or ForceMode.VelocityChange) force *= _mass;
        if (Body == null)
        {
            // No body yet (first step not run): keep it for the first step as a force.
            var f = mode is ForceMode.Impulse or ForceMode.VelocityChange ? force / Time.FixedDeltaTime : force;
            PendingForce += f;
            if (position is { } p) PendingTorque += Vector3.Cross(p - Transform.TransformPoint(CenterOfMass), f);
            return;
        }
        Body.AddForce(force, position, impulse: mode is ForceMode.Impulse or ForceMode.VelocityChange);
    }

    /// <summary>Moves a kinematic body to a position over the next step (pushing what is in the way).</summary>
    public void MovePosition(Vector3 position)
    {
        if (_isKinematic) MoveTargetPosition = position;
        else Transform.Position = position;
    }

    /// <summary>Turns a kinematic body to a rotation over the next step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (_isKinematic) MoveTargetRotation = Quaternion.Normalize(rotation);
        else Transform.Rotation = rotation;
    }

    internal Vector3 InitialVelocity => _velocity;
    internal Vector3 InitialAngularVelocity => _angularVelocity;

    internal void KeepVelocity()
    {
        if (Body == null) return;
        _velocity = Body.Velocity;
        _angularVelocity = Body.AngularVelocity;
    }

    protected internal override void OnEnable()
    {
        PhysicsWorld.EnsureWorld();
        PhysicsWorld.Registry.RigidbodyEnabled(this);
    }

    protected internal override void OnDisable() => PhysicsWorld.Registry.RigidbodyDisabled(this);

    internal override void OnDetached() => PhysicsWorld.Registry.RigidbodyDisabled(this);
}
