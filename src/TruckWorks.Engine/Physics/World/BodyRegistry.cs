using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Physics;

/// <summary>
/// What is in the physics world: rigid bodies, static colliders, wheels and joints. Components report
/// here as they are enabled, changed and disabled; the work they cause (attaching a collider to the
/// right body, rebuilding a body's shape) waits for <see cref="Flush"/>, which runs before each step
/// and before every query.
/// </summary>
internal sealed class BodyRegistry
{
    private readonly List<PhysicsBody> _rigid = new();
    private readonly List<PhysicsBody> _static = new();
    private readonly List<PhysicsBody> _dirty = new();
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<Rigidbody> _pendingRigidbodies = new();
    private readonly List<WheelCollider> _wheels = new();
    private WheelCollider[] _wheelSnapshot = [];
    private bool _wheelsChanged;
    private readonly List<Joint> _joints = new();
    private readonly List<TerrainField> _terrains = new();
    private int _nextId;

    public readonly BodyBuilder Builder = new();

    public List<PhysicsBody> Rigid => _rigid;
    public List<PhysicsBody> Static => _static;
    public List<WheelCollider> Wheels => _wheels;

    /// <summary>
    /// The wheels as an array that stays the same while a step runs (a wheel enabled or disabled
    /// by a callback counts from the next step); made again only after the list changed.
    /// </summary>
    public WheelCollider[] WheelSnapshot()
    {
        if (_wheelsChanged)
        {
            _wheelSnapshot = _wheels.ToArray();
            _wheelsChanged = false;
        }
        return _wheelSnapshot;
    }
    public List<Joint> Joints => _joints;
    public List<TerrainField> Terrains => _terrains;

    /// <summary>The collider each Jitter shape belongs to, by shape id.</summary>
    public Dictionary<ulong, Collider> ShapeOwners => Builder.Owners;

    public int Count => _rigid.Count + _static.Count;

    public void Clear()
    {
        _rigid.Clear();
        _static.Clear();
        _dirty.Clear();
        _pendingColliders.Clear();
        _pendingRigidbodies.Clear();
        _wheels.Clear();
        _wheelSnapshot = [];
        _wheelsChanged = false;
        _joints.Clear();
        _terrains.Clear();
        Builder.Clear();
        _nextId = 0;
    }

    public void EnsureId(Collider c)
    {
        if (c.Id == 0) c.Id = ++_nextId;
    }

    // ---- what components report -------------------------------------------------------

    public void ColliderEnabled(Collider c)
    {
        EnsureId(c);
        c.Registered = true;
        QueueAttach(c);
    }

    public void ColliderChanged(Collider c) => QueueAttach(c);

    public void ColliderDisabled(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        Detach(c, true);
    }

    public void RigidbodyEnabled(Rigidbody rb)
    {
        if (!_pendingRigidbodies.Contains(rb)) _pendingRigidbodies.Add(rb);
    }

    public void RigidbodyChanged(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        body.Jitter.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        MarkDirty(body);
    }

    public void RigidbodyDisabled(Rigidbody rb)
    {
        _pendingRigidbodies.Remove(rb);
        var body = rb.Body;
        if (body == null) return;
        rb.KeepVelocity();
        foreach (var c in body.Colliders)
        {
            Builder.RemoveShapes(c);
            c.Body = null;
            // Still enabled colliders fall back to a parent body or become static.
            if (c.Registered) QueueAttach(c);
        }
        body.Colliders.Clear();
        RemoveBody(body);
        rb.Body = null;
    }

    public void WheelEnabled(WheelCollider w)
    {
        if (_wheels.Contains(w)) return;
        _wheels.Add(w);
        _wheelsChanged = true;
    }

    public void WheelDisabled(WheelCollider w)
    {
        if (_wheels.Remove(w)) _wheelsChanged = true;
    }

    public void JointEnabled(Joint j)
    {
        if (!_joints.Contains(j)) _joints.Add(j);
    }

    public void JointDisabled(Joint j)
    {
        if (_joints.Remove(j)) j.Release();
    }

    // ---- bookkeeping --------------------------------------------------------------------

    private void QueueAttach(Collider c)
    {
        if (c.PendingAttach) return;
        c.PendingAttach = true;
        _pendingColliders.Add(c);
    }

    private void MarkDirty(PhysicsBody body)
    {
        if (body.ShapesDirty) return;
        body.ShapesDirty = true;
        _dirty.Add(body);
    }

    /// <summary>Wakes what rests on a body that changes or goes, so nothing floats where it was.</summary>
    private static void WakeTouching(PhysicsBody body)
    {
        foreach (var arbiter in body.Jitter.Contacts)
        {
            var other = arbiter.Body1 == body.Jitter ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType == MotionType.Dynamic) other.SetActivationState(true);
        }
        if (body.Jitter.MotionType == MotionType.Dynamic) body.Jitter.SetActivationState(true);
    }

    private void RemoveBody(PhysicsBody body)
    {
        WakeTouching(body);
        body.Removed = true;
        if (body.Terrain != null) _terrains.Remove(body.Terrain);
        if (body.IsStatic) _static.Remove(body);
        else _rigid.Remove(body);
        foreach (var j in _joints) j.BodyRemoved(body);
        PhysicsWorld.Existing?.Remove(body.Jitter);
    }

    private void Detach(Collider c, bool endContacts)
    {
        var body = c.Body;
        if (body != null)
        {
            Builder.RemoveShapes(c);
            if (body.IsStatic) RemoveBody(body);
            else
            {
                WakeTouching(body);
                body.Colliders.Remove(c);
                MarkDirty(body);
            }
            c.Body = null;
        }
        if (endContacts) PhysicsWorld.Contacts.ColliderRemoved(c);
    }

    private static Rigidbody? FindRigidbody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            foreach (var comp in t.SceneObject.Components)
                if (comp is Rigidbody rb && rb.IsAlive && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    // ---- building -----------------------------------------------------------------------

    /// <summary>Brings pending colliders, bodies and joints into the world.</summary>
    public void Flush()
    {
        if (_pendingRigidbodies.Count > 0)
        {
            var rbs = _pendingRigidbodies.ToArray();
            _pendingRigidbodies.Clear();
            foreach (var rb in rbs)
            {
                if (!rb.IsActiveAndEnabled || rb.Body != null) continue;
                CreateRigid(rb);
                // Colliders below it may have belonged to a parent body or been static.
                foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>(true))
                    if (c.Registered) QueueAttach(c);
            }
        }
        if (_pendingColliders.Count > 0)
        {
            var cs = _pendingColliders.ToArray();
            _pendingColliders.Clear();
            foreach (var c in cs)
            {
                c.PendingAttach = false;
                if (!c.Registered || !c.IsAlive) continue;
                try
                {
                    Attach(c);
                }
                catch (Exception ex)
                {
                    // A bad shape (say, a mesh of only degenerate triangles) leaves the collider out.
                    Log.Error($"{c.GetType().Name} on '{c.SceneObject.Name}' could not be built: {ex.Message}");
                }
            }
        }
        if (_dirty.Count > 0)
        {
            var bs = _dirty.ToArray();
            _dirty.Clear();
            foreach (var b in bs)
            {
                b.ShapesDirty = false;
                if (b.Removed) continue;
                try
                {
                    Builder.Rebuild(b);
                }
                catch (Exception ex)
                {
                    Log.Error($"Rigidbody on '{b.Owner.Name}' could not be built: {ex.Message}");
                }
            }
        }
        foreach (var j in _joints) j.Connect();
    }

    private PhysicsBody CreateRigid(Rigidbody rb)
    {
        var body = Builder.CreateRigid(PhysicsWorld.World, ++_nextId, rb);
        _rigid.Add(body);
        MarkDirty(body);
        return body;
    }

    private void Attach(Collider c)
    {
        var rb = FindRigidbody(c);
        if (rb != null)
        {
            var body = rb.Body ?? CreateRigid(rb);
            if (c.Body != body)
            {
                if (c.Body != null) Detach(c, false);
                body.Colliders.Add(c);
                c.Body = body;
            }
            MarkDirty(body);
            return;
        }
        if (c.Body != null) Detach(c, false);
        var made = Builder.CreateStatic(PhysicsWorld.World, ++_nextId, c);
        _static.Add(made);
        if (made.Terrain != null) _terrains.Add(made.Terrain);
    }

    /// <summary>
    /// Builds the terrain triangles that rigid bodies may touch in the coming step: those under each
    /// body's bounds, grown by what it can travel in a few steps.
    /// </summary>
    public void CoverTerrain(float dt)
    {
        if (_terrains.Count == 0) return;
        foreach (var body in _rigid)
        {
            var j = body.Jitter;
            var shapes = j.Shapes;
            if (shapes.Count == 0) continue;
            var box = shapes[0].WorldBoundingBox;
            for (var i = 1; i < shapes.Count; i++) JBoundingBox.CreateMerged(box, shapes[i].WorldBoundingBox, out box);
            var reach = (box.Max - box.Min).Length();
            var margin = 1f + 4f * dt * (j.Velocity.Length() + j.AngularVelocity.Length() * reach);
            foreach (var t in _terrains) t.EnsureAround(box, margin);
        }
    }
}
