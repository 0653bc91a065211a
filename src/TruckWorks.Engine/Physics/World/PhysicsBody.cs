using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Physics;

/// <summary>
/// One Jitter body and what it stands for: a <see cref="Rigidbody"/> with its colliders, or a
/// single static collider. Jitter keeps a body's origin at its centre of mass, so the object's
/// pose is the body pose shifted back by <see cref="CenterOfMassOffset"/>.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(int id, RigidBody jitter, Rigidbody? component, SceneObject owner)
    {
        Id = id;
        Jitter = jitter;
        Component = component;
        Owner = owner;
        jitter.Tag = this;
    }

    public readonly int Id;
    public readonly RigidBody Jitter;

    /// <summary>Null for a static collider's body.</summary>
    public readonly Rigidbody? Component;

    public readonly SceneObject Owner;
    public readonly List<Collider> Colliders = new();

    /// <summary>Centre of mass relative to the object origin, in the object's rotated (unscaled) frame.</summary>
    public Vector3 CenterOfMassOffset;

    /// <summary>The same point in the object's local space.</summary>
    public Vector3 CenterOfMassLocal;

    /// <summary>The transform pose as last written or seen, to notice moves made by game code.</summary>
    public Vector3 SyncedPosition;
    public Quaternion SyncedRotation = Quaternion.Identity;

    /// <summary>The object's pose and velocity after the last step and the one before, for drawing between them.</summary>
    public Vector3 StepPosition, PrevStepPosition, StepVelocity, PrevStepVelocity;
    public Quaternion StepRotation = Quaternion.Identity, PrevStepRotation = Quaternion.Identity;

    /// <summary>False until a step wrote the pose; set again when game code puts the body somewhere else.</summary>
    public bool StepPoseKnown;

    /// <summary>Velocities before the running step (impacts report them).</summary>
    public Vector3 PreviousVelocity, PreviousAngularVelocity;

    /// <summary>Bumped when shapes or centre of mass change; joints re-anchor on it.</summary>
    public int Version;

    /// <summary>The height field of a static terrain collider.</summary>
    public TerrainField? Terrain;

    /// <summary>The contact step in which game code last put this body somewhere else.</summary>
    public int MovedInStep;

    public bool ShapesDirty;
    public bool Removed;

    /// <summary>Wheels touching ground this step (they share the body's mass).</summary>
    public int GroundedWheels;

    public bool IsStatic => Component == null;

    public Vector3 ObjectPosition() =>
        (Vector3)Jitter.Position - Vector3.Transform(CenterOfMassOffset, (Quaternion)Jitter.Orientation);

    /// <summary>Velocity of a world point of this body before the running step.</summary>
    public Vector3 PreviousPointVelocity(Vector3 point) =>
        PreviousVelocity + Vector3.Cross(PreviousAngularVelocity, point - (Vector3)Jitter.Position);

    public int Depth()
    {
        var d = 0;
        for (var t = Owner.Transform.Parent; t != null; t = t.Parent) d++;
        return d;
    }

    // What a rigid body reads and changes of its Jitter body.

    /// <summary>The centre of mass in the world.</summary>
    public Vector3 CenterOfMassPosition => (Vector3)Jitter.Position;

    public Quaternion Orientation => (Quaternion)Jitter.Orientation;

    /// <summary>A velocity other than zero wakes the body.</summary>
    public Vector3 Velocity
    {
        get => Jitter.Velocity;
        set
        {
            Jitter.Velocity = value;
            if (value != Vector3.Zero) Jitter.SetActivationState(true);
        }
    }

    /// <inheritdoc cref="Velocity"/>
    public Vector3 AngularVelocity
    {
        get => Jitter.AngularVelocity;
        set
        {
            Jitter.AngularVelocity = value;
            if (value != Vector3.Zero) Jitter.SetActivationState(true);
        }
    }

    public bool AffectedByGravity
    {
        set => Jitter.AffectedByGravity = value;
    }

    /// <summary>Moved by the world (not static, not kinematic).</summary>
    public bool IsDynamic => Jitter.MotionType == MotionType.Dynamic;

    /// <summary>Awake: taking part in the steps.</summary>
    public bool IsActive => Jitter.IsActive;

    /// <summary>A force for the next step at a world point, waking the body only when <paramref name="wake"/>.</summary>
    public void AddForceAt(Vector3 force, Vector3 at, bool wake)
    {
        JVector jf = force;
        JVector jat = at;
        Jitter.AddForce(jf, jat, wake);
    }

    /// <summary>
    /// Speed per unit impulse that the body shows to a push along <paramref name="dir"/> at
    /// <paramref name="arm"/> from its centre (one over its effective mass there).
    /// </summary>
    public float Compliance(Vector3 arm, Vector3 dir)
    {
        var j = Jitter;
        var rxd = Vector3.Cross(arm, dir);
        Vector3 turned = JVector.Transform(rxd, j.Data.InverseInertiaWorld);
        var k = 1f / j.Mass + Vector3.Dot(rxd, turned);
        return k > 0 ? k : 1f / j.Mass;
    }

    /// <summary>A dynamic body the world has put to sleep.</summary>
    public bool IsSleeping => Jitter.MotionType == MotionType.Dynamic && !Jitter.IsActive;

    public void SetAwake(bool awake) => Jitter.SetActivationState(awake);

    /// <summary>A torque for the next step, or a change of spin now; the body wakes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode, float fixedDeltaTime)
    {
        var b = Jitter;
        switch (mode)
        {
            case ForceMode.Force:
                b.Torque += (JVector)torque;
                b.SetActivationState(true);
                break;
            case ForceMode.Acceleration:
                b.AngularVelocity += (JVector)(torque * fixedDeltaTime);
                b.SetActivationState(true);
                break;
            case ForceMode.Impulse:
                b.AngularVelocity += JVector.Transform(torque, b.Data.InverseInertiaWorld);
                b.SetActivationState(true);
                break;
            case ForceMode.VelocityChange:
                b.AngularVelocity += (JVector)torque;
                b.SetActivationState(true);
                break;
        }
    }

    /// <summary>A force for the next step, or an impulse now, at the centre of mass or at a world point.</summary>
    public void AddForce(Vector3 force, Vector3? position, bool impulse)
    {
        var b = Jitter;
        JVector jf = force;
        if (!impulse)
        {
            if (position is { } p) { JVector jp = p; b.AddForce(jf, jp); }
            else b.AddForce(jf);
        }
        else
        {
            if (position is { } p) { JVector jp = p; b.ApplyImpulse(jf, jp); }
            else b.ApplyImpulse(jf);
        }
    }
}
