using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Physics;

/// <summary>
/// Carries poses between transforms and Jitter bodies. Before a step: moves made by game code
/// (a teleport, a kinematic target, a static collider that was moved), damping, and forces queued
/// before the body existed. After a step: dynamic poses back to the transforms, parents first.
/// </summary>
internal sealed class TransformSync
{
    private PhysicsBody[] _order = [];
    private int[] _depths = [];

    public void Clear()
    {
        _order = [];
        _depths = [];
        _posed.Clear();
    }

    public void In(List<PhysicsBody> rigid, float dt)
    {
        foreach (var b in rigid) RigidIn(b, dt);
        // Static colliders cost nothing until their transforms (or ones above them) move.
        var moved = Transform.WatchedMoves;
        if (moved.Count == 0) return;
        foreach (var t in moved)
        {
            t.WatchedMoveListed = false;
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Collider { Body: { IsStatic: true, Removed: false } b }) StaticIn(b, t);
        }
        moved.Clear();
    }

    private static void StaticIn(PhysicsBody b, Transform t)
    {
        var pos = t.Position;
        var rot = t.Rotation;
        if (pos == b.SyncedPosition && rot == b.SyncedRotation) return;
        PhysicsWorld.Contacts.BodyMoved(b);
        b.Jitter.Position = pos;
        b.Jitter.Orientation = rot;
        b.SyncedPosition = pos;
        b.SyncedRotation = rot;
    }

    private static void RigidIn(PhysicsBody b, float dt)
    {
        var rb = b.Component!;
        var j = b.Jitter;
        var t = rb.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var moved = pos != b.SyncedPosition || rot != b.SyncedRotation;
        var linear = rb.Drag * dt;
        var angular = rb.AngularDrag * dt;
        j.Damping = (linear / (1 + linear), angular / (1 + angular));
        if (rb.PendingForce != Vector3.Zero || rb.PendingTorque != Vector3.Zero)
        {
            j.AddForce(rb.PendingForce);
            j.Torque += (JVector)rb.PendingTorque;
            rb.PendingForce = rb.PendingTorque = Vector3.Zero;
        }
        if (moved) Teleport(b, pos, rot);
        if (j.MotionType != MotionType.Kinematic) return;
        if (rb.MoveTargetPosition != null || rb.MoveTargetRotation != null)
        {
            var targetRot = rb.MoveTargetRotation ?? rot;
            var targetPos = rb.MoveTargetPosition ?? pos;
            var targetCom = targetPos + Vector3.Transform(b.CenterOfMassOffset, targetRot);
            j.Velocity = (targetCom - (Vector3)j.Position) / dt;
            j.AngularVelocity = AngularVelocityBetween(j.Orientation, targetRot, dt);
            rb.MoveTargetPosition = null;
            rb.MoveTargetRotation = null;
        }
        else
        {
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
        }
    }

    private static void Teleport(PhysicsBody b, Vector3 pos, Quaternion rot)
    {
        PhysicsWorld.Contacts.BodyMoved(b);
        b.Jitter.Orientation = rot;
        b.Jitter.Position = pos + Vector3.Transform(b.CenterOfMassOffset, rot);
        b.SyncedPosition = pos;
        b.SyncedRotation = rot;
        // A body put somewhere else is drawn there, not slid over from where it was.
        b.StepPoseKnown = false;
    }

    private static JVector AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (d.W < 0) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var sinHalf = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        if (sinHalf < 1e-7f) return JVector.Zero;
        var angle = 2f * MathF.Atan2(sinHalf, d.W);
        var axis = new Vector3(d.X, d.Y, d.Z) / sinHalf;
        return axis * (angle / dt);
    }

    public void Out(List<PhysicsBody> rigid)
    {
        // Parents first, so a child body's world pose is written against its parent's new pose.
        if (_order.Length != rigid.Count)
        {
            _order = new PhysicsBody[rigid.Count];
            _depths = new int[rigid.Count];
        }
        rigid.CopyTo(_order);
        var nested = false;
        for (var i = 0; i < _depths.Length; i++)
        {
            _depths[i] = _order[i].Depth();
            if (_depths[i] > 0) nested = true;
        }
        if (nested) Array.Sort(_depths, _order);
        foreach (var b in _order)
        {
            var j = b.Jitter;
            if (j.MotionType == MotionType.Static) continue;
            var t = b.Component!.Transform;
            Quaternion rot = j.Orientation;
            var pos = (Vector3)j.Position - Vector3.Transform(b.CenterOfMassOffset, rot);
            t.Position = pos;
            t.Rotation = rot;
            // What the transform reads back (after parent maths) is what later moves are compared with.
            b.SyncedPosition = t.Position;
            b.SyncedRotation = t.Rotation;
            RecordStep(b);
        }
    }

    private static void RecordStep(PhysicsBody b)
    {
        var v = (Vector3)b.Jitter.Velocity;
        if (b.StepPoseKnown)
        {
            b.PrevStepPosition = b.StepPosition;
            b.PrevStepRotation = b.StepRotation;
            b.PrevStepVelocity = b.StepVelocity;
        }
        else
        {
            b.PrevStepPosition = b.SyncedPosition;
            b.PrevStepRotation = b.SyncedRotation;
            b.PrevStepVelocity = v;
        }
        b.StepPosition = b.SyncedPosition;
        b.StepRotation = b.SyncedRotation;
        b.StepVelocity = v;
        b.StepPoseKnown = true;
    }

    // Local poses of the bodies posed for drawing, put back bit for bit afterwards.
    private readonly List<(Transform T, Vector3 Position, Quaternion Rotation)> _posed = new();

    /// <summary>
    /// Where a body is drawn <paramref name="alpha"/> of the way from its pose one step ago to its last
    /// step pose; false when it has no two step poses, did not move, or game code moved it since.
    /// </summary>
    public static bool DrawnPose(PhysicsBody b, float alpha, out Vector3 position, out Quaternion rotation)
    {
        position = b.StepPosition;
        rotation = b.StepRotation;
        if (!b.StepPoseKnown || b.Removed || b.Component == null || b.Jitter.MotionType == MotionType.Static) return false;
        if (b.PrevStepPosition == b.StepPosition && b.PrevStepRotation == b.StepRotation) return false;
        var t = b.Component.Transform;
        if (t.Position != b.StepPosition || t.Rotation != b.StepRotation) return false;
        position = Vector3.Lerp(b.PrevStepPosition, b.StepPosition, alpha);
        rotation = Quaternion.Slerp(b.PrevStepRotation, b.StepRotation, alpha);
        return true;
    }

    /// <summary>Moves every body that moved in the last step to its pose between the last two steps, parents first.</summary>
    public void PoseForDrawing(float alpha)
    {
        _posed.Clear();
        foreach (var b in _order)
        {
            if (!DrawnPose(b, alpha, out var pos, out var rot)) continue;
            var t = b.Component!.Transform;
            _posed.Add((t, t.LocalPosition, t.LocalRotation));
            t.Position = pos;
            t.Rotation = rot;
        }
    }

    /// <summary>Puts the step poses back as they were before drawing.</summary>
    public void RestoreStepPoses()
    {
        for (var i = _posed.Count - 1; i >= 0; i--)
        {
            var (t, pos, rot) = _posed[i];
            t.RestoreLocalPose(pos, rot);
        }
        _posed.Clear();
    }
}
