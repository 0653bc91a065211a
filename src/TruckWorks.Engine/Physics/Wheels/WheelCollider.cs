using System.Numerics;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Physics;

/// <summary>
/// A ray-cast wheel on the rigid body of its object or a parent. Each step it casts from its
/// attachment point down the body's up axis; on ground it pushes the body up with a spring and
/// damper, grips sideways in proportion to the load along a slip curve, and drives or brakes from
/// <see cref="MotorTorque"/> and <see cref="BrakeTorque"/> over its radius. It is not a collision
/// shape: the ray ignores the body it belongs to.
/// </summary>
public sealed class WheelCollider : Behaviour
{
    private Rigidbody? _rigidbody;
    private float _angularVelocity; // rad/s, positive when rolling forward
    private float _spin;            // accumulated roll angle, radians
    private bool _grounded;
    private WheelHit _hit;
    private float _compression;
    private Vector3 _attach;
    private Vector3 _up = Vector3.UnitY;
    private float _rollSpeed, _slipping;

    /// <summary>Wheel radius in metres.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Travel of the suspension below the attachment point, metres.</summary>
    public float SuspensionDistance { get; set; } = 0.3f;

    /// <summary>Spring rate in newtons per metre of compression.</summary>
    public float Spring { get; set; } = 35000f;

    /// <summary>Damper rate in newtons per (metre per second) of compression speed.</summary>
    public float Damper { get; set; } = 4500f;

    /// <summary>Mass of the wheel, for its spin inertia.</summary>
    public float Mass { get; set; } = 20f;

    /// <summary>Attachment point in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Drive torque in N·m; positive drives forward.</summary>
    public float MotorTorque { get; set; }

    /// <summary>Brake torque in N·m (the sign is ignored).</summary>
    public float BrakeTorque { get; set; }

    /// <summary>Steering angle in degrees about the body's up axis; positive turns right.</summary>
    public float SteerAngle { get; set; }

    public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.DefaultForward;

    public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.DefaultSideways;

    /// <summary>Slope of the ground in degrees up to which the tyre keeps its full grip.</summary>
    public float FullGripSlope { get; set; } = 90f;

    /// <summary>
    /// Slope in degrees from which the tyre keeps only <see cref="SteepGrip"/> of its grip; between
    /// the two slopes the grip falls off evenly.
    /// </summary>
    public float LostGripSlope { get; set; } = 90f;

    /// <summary>Share of the grip left on ground steeper than <see cref="LostGripSlope"/>.</summary>
    public float SteepGrip { get; set; } = 0.1f;

    /// <summary>Rolling resistance as a fraction of the load.</summary>
    public float RollingResistance { get; set; } = 0.015f;

    /// <summary>
    /// Height above the contact point where the tyre forces act: 0 (the default) is where the tyre
    /// meets the ground, so a body leans in turns and pitches under braking and a tall one can tip.
    /// Higher values (a roll-centre height) lean it less; null puts them at the height of the centre
    /// of mass, so that grip neither rolls nor pitches the body.
    /// </summary>
    public float? ForceAppPointDistance { get; set; } = 0f;

    /// <summary>Whether the wheel touched ground in the last step.</summary>
    public bool IsGrounded => _grounded;

    /// <summary>Spin speed in revolutions per minute (positive rolling forward).</summary>
    public float Rpm => _angularVelocity * 60f / (2f * MathF.PI);

    /// <summary>The rigid body the wheel pushes, or null.</summary>
    public Rigidbody? AttachedRigidbody => _rigidbody;

    /// <summary>Compression of the suspension, 0 (extended) .. <see cref="SuspensionDistance"/>.</summary>
    public float Compression => _compression;

    /// <summary>The ground contact of the last step; false in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return _grounded;
    }

    /// <summary>Where a visual wheel goes: centre on the suspension, steered and rolled.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var body = _rigidbody?.Body;
        Quaternion bodyRot = body != null ? body.Orientation : Transform.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, bodyRot);
        var attach = body != null ? AttachPoint(body, bodyRot) : Transform.TransformPoint(Center);
        position = attach - up * (SuspensionDistance - _compression);
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -SteerAngle * MathF.PI / 180f);
        // Rolling towards -Z turns the top of the wheel forward: a negative turn about +X.
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -_spin);
        rotation = Quaternion.Normalize(bodyRot * steer * roll);
    }

    private Vector3 AttachPoint(PhysicsBody body, Quaternion bodyRot)
    {
        // The wheel's offset from the body object, carried by the body's current pose.
        var bodyTransform = body.Component!.Transform;
        var local = Vector3.Transform(Transform.TransformPoint(Center) - bodyTransform.Position, Quaternion.Inverse(bodyTransform.Rotation));
        return body.ObjectPosition() + Vector3.Transform(local, bodyRot);
    }

    protected internal override void OnEnable()
    {
        PhysicsWorld.EnsureWorld();
        PhysicsWorld.Registry.WheelEnabled(this);
    }

    protected internal override void OnDisable()
    {
        PhysicsWorld.Registry.WheelDisabled(this);
        _grounded = false;
        // A body resting on its wheels has lost a support: let it settle instead of hovering asleep.
        if (_rigidbody?.Body is { IsDynamic: true } body) body.SetAwake(true);
    }

    internal override void OnDetached() => PhysicsWorld.Registry.WheelDisabled(this);

    private Rigidbody? FindBody()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            // By index: every wheel looks every step, and a list's enumerator through its interface is garbage.
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Rigidbody rb && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    /// <summary>Casts the suspension ray before the world step.</summary>
    internal void Probe()
    {
        _rigidbody = FindBody();
        var body = _rigidbody?.Body;
        _grounded = false;
        _hit = default;
        if (body == null || !body.IsDynamic)
        {
            _compression = 0;
            return;
        }
        Quaternion rot = body.Orientation;
        _up = Vector3.Transform(Vector3.UnitY, rot);
        _attach = AttachPoint(body, rot);
        var length = SuspensionDistance + Radius;
        var mask = PhysicsWorld.Matrix.CollisionMask(SceneObject.Layer) & PhysicsApi.DefaultRaycastLayers;
        if (!RayQueries.Cast(_attach, -_up, length, mask, false, body, out var ray))
        {
            _compression = 0;
            return;
        }
        _grounded = true;
        _compression = Math.Clamp(length - ray.Distance, 0f, SuspensionDistance);
        _hit.Point = ray.Point;
        _hit.Normal = ray.Normal;
        _hit.Collider = ray.Collider;
        body.GroundedWheels++;
    }

    /// <summary>Suspension and tyre forces on the body (and the reaction on dynamic ground).</summary>
    internal void ApplyForces(float dt)
    {
        var body = _rigidbody?.Body;
        if (!_grounded || body == null) return;
        var drive = MotorTorque != 0;
        var n = _hit.Normal;
        var point = _hit.Point;
        var groundBody = _hit.Collider.Body;
        Vector3 v = body.Velocity + Vector3.Cross(body.AngularVelocity, point - body.CenterOfMassPosition);
        if (groundBody is { IsStatic: false } g)
            v -= g.Velocity + Vector3.Cross(g.AngularVelocity, point - g.CenterOfMassPosition);

        // Suspension: spring on the compression, damper on its rate of change, which is the
        // approach to the ground plane measured along the suspension axis.
        var compressionSpeed = -Vector3.Dot(v, n) / MathF.Max(0.2f, Vector3.Dot(_up, n));
        var load = MathF.Max(0f, Spring * _compression + Damper * compressionSpeed);
        _hit.Force = load;
        // A sleeping body stays put until something drives it.
        if (!body.IsActive && !drive) return;

        Quaternion rot = body.Orientation;

        // Wheel axes on the ground plane.
        var steer = Quaternion.CreateFromAxisAngle(_up, -SteerAngle * MathF.PI / 180f);
        var heading = Vector3.Transform(Vector3.Transform(-Vector3.UnitZ, rot), steer);
        var fwd = heading - n * Vector3.Dot(heading, n);
        if (fwd.LengthSquared() < 1e-8f) return;
        fwd = Vector3.Normalize(fwd);
        var side = Vector3.Normalize(Vector3.Cross(fwd, n));

        var force = _up * load;

        // The force that stops the contact point within one step, shared by the grounded wheels:
        // more would overshoot and shake the body (the lever arm to the centre of mass counts).
        var lift = ForceAppPointDistance ?? Vector3.Dot(body.CenterOfMassPosition - point, _up);
        Vector3 at = point + _up * lift;
        var arm = at - body.CenterOfMassPosition;
        // On a dynamic body the two bodies share the push, so a light one stops sooner.
        var wheelsDown = Math.Max(1, body.GroundedWheels);
        var under = groundBody is { IsStatic: false, IsDynamic: true } ? groundBody : null;
        var stopForward = 1f / (body.Compliance(arm, fwd) * wheelsDown + (under != null ? under.Compliance(point - under.CenterOfMassPosition, fwd) : 0f)) / dt;
        var stopSide = 1f / (body.Compliance(arm, side) * wheelsDown + (under != null ? under.Compliance(point - under.CenterOfMassPosition, side) : 0f)) / dt;

        var vf = Vector3.Dot(v, fwd);
        var vs = Vector3.Dot(v, side);
        var grip = load * SlopeGrip(n);

        // Longitudinal: drive and brake through the radius, limited by grip.
        var driveForce = MotorTorque / Radius;
        var brakeForce = MathF.Abs(BrakeTorque) / Radius + RollingResistance * load;
        var braking = -MathF.Sign(vf) * MathF.Min(brakeForce, MathF.Abs(vf) * stopForward);
        var fx = driveForce + braking;
        var fxLimit = ForwardFriction.Peak * grip;
        var forwardSlip = 0f;
        if (MathF.Abs(fx) > fxLimit)
        {
            // Beyond grip the tyre slides: driving spins the wheel up, braking locks it.
            float slip;
            if (MathF.Abs(driveForce) >= MathF.Abs(braking))
            {
                slip = ForwardFriction.ExtremumSlip + (MathF.Abs(fx) - fxLimit) / stopForward;
                forwardSlip = slip * MathF.Sign(driveForce);
            }
            else
            {
                slip = MathF.Abs(vf);
                forwardSlip = -vf;
            }
            fx = MathF.Sign(fx) * ForwardFriction.Evaluate(slip) * grip;
        }

        // Lateral: grip against the sideways speed, never more than stops it this step.
        var fy = -MathF.Sign(vs) * MathF.Min(SidewaysFriction.Evaluate(vs) * grip, MathF.Abs(vs) * stopSide);

        // One friction budget for both directions.
        var budget = MathF.Max(ForwardFriction.Peak, SidewaysFriction.Peak) * grip;
        var total = MathF.Sqrt(fx * fx + fy * fy);
        if (total > budget && total > 0)
        {
            fx *= budget / total;
            fy *= budget / total;
        }
        var tyre = fwd * fx + side * fy;
        force += tyre;

        _hit.ForwardDir = fwd;
        _hit.SidewaysDir = side;
        _hit.ForwardSlip = forwardSlip;
        _hit.SidewaysSlip = vs;

        body.AddForceAt(force, at, wake: drive);
        if (under != null)
        {
            // The reaction on what the wheel stands on, capped so that one step changes the speed of
            // its contact point by no more than MaxReactionSpeedChange (a light crate is pushed, not
            // fired), and waking it if it slept.
            var reaction = -force;
            var size = reaction.Length();
            if (size > 0)
            {
                var dir = reaction / size;
                var limit = MaxReactionSpeedChange / under.Compliance(point - under.CenterOfMassPosition, dir) / dt;
                if (size > limit) reaction *= limit / size;
                under.AddForceAt(reaction, point, wake: true);
            }
        }
        _rollSpeed = vf;
        _slipping = forwardSlip;
    }

    /// <summary>Share of the grip left on ground whose surface normal is <paramref name="normal"/>.</summary>
    private float SlopeGrip(Vector3 normal)
    {
        if (FullGripSlope >= 90f) return 1f;
        var slope = MathF.Acos(Math.Clamp(normal.Y, -1f, 1f)) * 180f / MathF.PI;
        if (slope <= FullGripSlope) return 1f;
        if (slope >= LostGripSlope) return SteepGrip;
        return 1f + (SteepGrip - 1f) * (slope - FullGripSlope) / (LostGripSlope - FullGripSlope);
    }

    /// <summary>
    /// Speed change in m/s that one step of a wheel's reaction may give the point of a dynamic body
    /// under it.
    /// </summary>
    public const float MaxReactionSpeedChange = 0.2f;

    /// <summary>Integrates the wheel's spin after the world step.</summary>
    internal void AfterStep(float dt)
    {
        if (_grounded)
        {
            // Rolling: rim speed follows the ground, plus any slip from spinning or locking.
            _angularVelocity = (_rollSpeed + _slipping) / Radius;
        }
        else
        {
            // In the air the wheel spins up under the motor and slows under the brake.
            var inertia = MathF.Max(1e-3f, 0.5f * Mass * Radius * Radius);
            _angularVelocity += MotorTorque / inertia * dt;
            var brake = MathF.Abs(BrakeTorque) / inertia * dt;
            _angularVelocity = MathF.Abs(_angularVelocity) <= brake ? 0f : _angularVelocity - MathF.Sign(_angularVelocity) * brake;
            _angularVelocity = Math.Clamp(_angularVelocity, -400f, 400f);
        }
        _spin = (_spin + _angularVelocity * dt) % (2f * MathF.PI);
    }
}
