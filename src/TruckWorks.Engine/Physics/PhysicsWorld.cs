/*
 * Ties scene components to Jitter bodies. Enabling or changing a component mostly queues work,
 * which Flush carries out in order: rigid bodies, colliders, shape rebuilds, joints; disabling
 * takes effect at once. A collider joins the nearest active Rigidbody at or above it, or else gets
 * a static body of its own. Jitter places a rigid body by its centre of mass and a transform by
 * its origin, so CenterOfMassOffset converts between them in both directions. The synced pose kept
 * on each body tells a move by game code from one by the simulation.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Physics;

/// <summary>
/// The engine's physics world over Jitter2. Once per fixed step (after FixedUpdate) it attaches new
/// colliders and bodies, takes poses that game code changed into the world, applies wheel forces,
/// steps Jitter single-threaded (repeatable runs), writes dynamic poses back to the transforms,
/// breaks overloaded joints and delivers contact callbacks. An engine reset clears it.
/// </summary>
public static class PhysicsWorld
{
    private static readonly Vector3 _defaultGravity = new(0f, -9.81f, 0f);
    private static readonly CollisionFilter _filter = new();
    private static readonly ShapeBuilder _builder = new();
    private static readonly List<PhysicsBody> _rigidBodies = new();
    private static readonly List<PhysicsBody> _staticBodies = new();
    /// <summary>
    /// Rigid bodies waiting for Rebuild. ShapesDirty is set while a body is listed, so MarkDirty
    /// adds it once.
    /// </summary>
    private static readonly List<PhysicsBody> _dirtyBodies = new();
    private static readonly List<Collider> _pendingColliders = new();
    private static readonly List<Rigidbody> _pendingRigidbodies = new();
    private static readonly List<WheelCollider> _wheels = new();
    private static readonly List<Joint> _joints = new();
    /// <summary>
    /// Row a has bit b set when layers a and b collide. SetLayerCollision keeps the table
    /// symmetric, and all ones means that everything collides.
    /// </summary>
    private static readonly uint[] _layerCollides = new uint[Layers.Count];
    private static readonly HashSet<long> _ignoredColliderPairs = new();
    /// <summary>
    /// Counts the ignore requests for each pair of bodies; a pair is present only while its count
    /// is above zero.
    /// </summary>
    private static readonly Dictionary<long, int> _ignoredBodyPairs = new();
    private static World? _world;
    private static Vector3 _gravity = _defaultGravity;
    /// <summary>
    /// Shared by colliders and bodies, and raised before use, so 0 can mean "no id yet".
    /// </summary>
    private static int _nextId;
    private static PhysicsBody[] _syncOrder = [];

    /// <summary>
    /// Filled by AddShapes and emptied by RemoveShapes, so that a shape id leads back to its
    /// collider.
    /// </summary>
    internal static readonly Dictionary<ulong, Collider> ShapeOwners = new();
    internal static readonly ContactTracker Contacts = new();

    static PhysicsWorld()
    {
        Array.Fill(_layerCollides, uint.MaxValue);
    }

    /// <summary>The Jitter world (created on first use).</summary>
    public static World World => _world ??= CreateWorld();

    /// <summary>Gravity in m/s², (0, −9.81, 0) by default.</summary>
    public static Vector3 Gravity
    {
        get => _gravity;
        // Before the world exists the value is only stored; CreateWorld picks it up.
        set
        {
            _gravity = value;
            if (_world != null) _world.Gravity = value;
        }
    }

    /// <summary>Steps taken since the last reset.</summary>
    public static int StepCount { get; private set; }

    /// <summary>Rigid bodies and static colliders in the world.</summary>
    public static int BodyCount => _rigidBodies.Count + _staticBodies.Count;

    private static World CreateWorld()
    {
        var w = new World
        {
            Gravity = _gravity,
            NarrowPhaseFilter = _filter,
            BroadPhaseFilter = _filter,
            SubstepCount = 1,
            AllowDeactivation = true,
        };
        return w;
    }

    /// <summary>
    /// The world is built again on the next use of World, then with default gravity and every layer
    /// colliding.
    /// </summary>
    internal static void Reset()
    {
        _world?.Dispose();
        _world = null;
        _rigidBodies.Clear();
        _staticBodies.Clear();
        _dirtyBodies.Clear();
        _pendingColliders.Clear();
        _pendingRigidbodies.Clear();
        _wheels.Clear();
        _joints.Clear();
        _ignoredColliderPairs.Clear();
        _ignoredBodyPairs.Clear();
        ShapeOwners.Clear();
        Contacts.Clear();
        Array.Fill(_layerCollides, uint.MaxValue);
        _gravity = _defaultGravity;
        _nextId = 0;
        StepCount = 0;
        _syncOrder = [];
        _builder.Clear();
    }

    // ---- layers and ignores -------------------------------------------------------------

    internal static bool LayersCollide(int a, int b) =>
        (uint)a >= Layers.Count || (uint)b >= Layers.Count || (_layerCollides[a] & (1u << b)) != 0;

    /// <summary>
    /// Writes both rows so the order of arguments does not matter: turning off 3 and 5 clears bit 5
    /// of row 3 and bit 3 of row 5.
    /// </summary>
    internal static void SetLayerCollision(int a, int b, bool collide)
    {
        if ((uint)a >= Layers.Count || (uint)b >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(a), "Layers are 0-31.");
        if (collide)
        {
            _layerCollides[a] |= 1u << b;
            _layerCollides[b] |= 1u << a;
        }
        else
        {
            _layerCollides[a] &= ~(1u << b);
            _layerCollides[b] &= ~(1u << a);
        }
    }

    /// <summary>Layers that collide with <paramref name="layer"/>, as a mask.</summary>
    internal static int CollisionMask(int layer) => (uint)layer < Layers.Count ? (int)_layerCollides[layer] : -1;

    /// <summary>
    /// Puts the smaller id in the upper 32 bits, so (7, 3) and (3, 7) both give 3 · 2^32 + 7 =
    /// 12884901895.
    /// </summary>
    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// Ids are given out first because a pair may be set before its colliders are enabled, and two
    /// colliders still at 0 would share keys with others.
    /// </summary>
    internal static void SetIgnoreCollision(Collider a, Collider b, bool ignore)
    {
        EnsureIds(a);
        EnsureIds(b);
        if (ignore) _ignoredColliderPairs.Add(PairKey(a.Id, b.Id));
        else _ignoredColliderPairs.Remove(PairKey(a.Id, b.Id));
    }

    /// <summary>
    /// Checks the collider pair, then the pair of bodies. Colliders not yet attached to a body can
    /// only be ignored by the first check.
    /// </summary>
    internal static bool IsPairIgnored(Collider a, Collider b)
    {
        if (_ignoredColliderPairs.Count > 0 && _ignoredColliderPairs.Contains(PairKey(a.Id, b.Id))) return true;
        if (_ignoredBodyPairs.Count == 0 || a.Body == null || b.Body == null) return false;
        return _ignoredBodyPairs.ContainsKey(PairKey(a.Body.Id, b.Body.Id));
    }

    /// <summary>
    /// Requests are counted, so two ignores need two restores: 1, 2, then 1 (still ignored), then 0
    /// (removed). A restore without an earlier ignore leaves no negative count behind.
    /// </summary>
    internal static void IgnoreBodies(PhysicsBody a, PhysicsBody b, bool ignore)
    {
        var key = PairKey(a.Id, b.Id);
        _ignoredBodyPairs.TryGetValue(key, out var n);
        n += ignore ? 1 : -1;
        if (n > 0) _ignoredBodyPairs[key] = n;
        else _ignoredBodyPairs.Remove(key);
    }

    private static void EnsureIds(Collider c)
    {
        if (c.Id == 0) c.Id = ++_nextId;
    }

    // ---- registration -------------------------------------------------------------------

    internal static void ColliderEnabled(Collider c)
    {
        EnsureIds(c);
        c.Registered = true;
        QueueAttach(c);
    }

    /// <summary>
    /// PendingAttach guards against double entries. A collider disabled while waiting stays in the
    /// list, and Flush passes over it.
    /// </summary>
    private static void QueueAttach(Collider c)
    {
        if (c.PendingAttach) return;
        c.PendingAttach = true;
        _pendingColliders.Add(c);
    }

    /// <summary>
    /// Attaching again does the update: a static collider gets a new body, while one on a rigid
    /// body marks that body for Rebuild.
    /// </summary>
    internal static void ColliderChanged(Collider c) => QueueAttach(c);

    internal static void ColliderDisabled(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        Detach(c, true);
    }

    internal static void RigidbodyEnabled(Rigidbody rb)
    {
        // Reading World creates it; without one, Step returns at once.
        _ = World;
        if (!_pendingRigidbodies.Contains(rb)) _pendingRigidbodies.Add(rb);
    }

    /// <summary>
    /// Without a body there is nothing to update, as CreateBody reads the settings later. Otherwise
    /// the motion type changes now, and mass and inertia follow in Rebuild.
    /// </summary>
    internal static void RigidbodyChanged(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        body.Jitter.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        MarkDirty(body);
    }

    internal static void RigidbodyDisabled(Rigidbody rb)
    {
        _pendingRigidbodies.Remove(rb);
        var body = rb.Body;
        if (body == null) return;
        // Called while the Jitter body still exists, since that is where the velocity is held.
        rb.KeepVelocity();
        foreach (var c in body.Colliders)
        {
            // Has to come before c.Body is cleared, because RemoveShapes finds the Jitter body
            // through it.
            RemoveShapes(c);
            c.Body = null;
            // Still enabled colliders fall back to a parent body or become static.
            if (c.Registered) QueueAttach(c);
        }
        body.Colliders.Clear();
        RemoveBody(body);
        rb.Body = null;
    }

    internal static void WheelEnabled(WheelCollider w)
    {
        _ = World;
        if (!_wheels.Contains(w)) _wheels.Add(w);
    }

    internal static void WheelDisabled(WheelCollider w) => _wheels.Remove(w);

    internal static void JointEnabled(Joint j)
    {
        _ = World;
        if (!_joints.Contains(j)) _joints.Add(j);
    }

    internal static void JointDisabled(Joint j)
    {
        // Release runs only for a joint that was listed, so a second call does nothing.
        if (_joints.Remove(j)) j.Release();
    }

    private static void MarkDirty(PhysicsBody body)
    {
        if (body.ShapesDirty) return;
        body.ShapesDirty = true;
        _dirtyBodies.Add(body);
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

    private static void RemoveBody(PhysicsBody body)
    {
        // Comes first because the neighbours are found through the body's contacts, which need it
        // still in the world.
        WakeTouching(body);
        // Flush skips a removed body that is still waiting in the dirty list.
        body.Removed = true;
        if (body.IsStatic) _staticBodies.Remove(body);
        else _rigidBodies.Remove(body);
        // Joints are told before the Jitter body goes.
        foreach (var j in _joints) j.BodyRemoved(body);
        _world?.Remove(body.Jitter);
    }

    private static void RemoveShapes(Collider c)
    {
        if (c.Shapes.Count == 0) return;
        var body = c.Body;
        // A static body's shapes are not taken off one by one, since Detach removes the whole body
        // straight afterwards.
        var removeFromBody = body is { IsStatic: false, Removed: false };
        foreach (var s in c.Shapes)
        {
            ShapeOwners.Remove(s.ShapeId);
            if (removeFromBody) body!.Jitter.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.Shapes.Clear();
    }

    /// <summary>
    /// A static body serves a single collider and goes with it; a rigid body stays and is rebuilt
    /// without the collider. Attach passes false for endContacts because the collider is only
    /// changing bodies and its contacts may go on.
    /// </summary>
    private static void Detach(Collider c, bool endContacts)
    {
        var body = c.Body;
        if (body != null)
        {
            RemoveShapes(c);
            if (body.IsStatic) RemoveBody(body);
            else
            {
                WakeTouching(body);
                body.Colliders.Remove(c);
                MarkDirty(body);
            }
            c.Body = null;
        }
        if (endContacts) Contacts.ColliderRemoved(c);
    }

    /// <summary>
    /// Walks upwards from the collider's own object, so the nearest Rigidbody wins. Inactive ones
    /// are passed over in favour of one higher up.
    /// </summary>
    private static Rigidbody? FindRigidbody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            foreach (var comp in t.SceneObject.Components)
                if (comp is Rigidbody rb && rb.IsAlive && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    /// <summary>Brings pending colliders, bodies and joints into the world (also before queries).</summary>
    internal static void Flush()
    {
        if (_pendingRigidbodies.Count > 0)
        {
            // Each queue is copied and emptied before its loop, so work queued meanwhile goes into
            // the live list and the loop is not disturbed. Bodies made dirty in the first two
            // stages are rebuilt in the third, within the same call.
            var rbs = _pendingRigidbodies.ToArray();
            _pendingRigidbodies.Clear();
            foreach (var rb in rbs)
            {
                // Attach creates a missing body on demand, so this Rigidbody may already have one.
                if (!rb.IsActiveAndEnabled || rb.Body != null) continue;
                CreateBody(rb);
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
                // Cleared before the checks; otherwise a collider skipped here could never be
                // queued again.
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
        if (_dirtyBodies.Count > 0)
        {
            var bs = _dirtyBodies.ToArray();
            _dirtyBodies.Clear();
            foreach (var b in bs)
            {
                // Cleared before Rebuild, so the body can be marked again even if building fails.
                b.ShapesDirty = false;
                if (b.Removed) continue;
                try
                {
                    Rebuild(b);
                }
                catch (Exception ex)
                {
                    Log.Error($"Rigidbody on '{b.Owner.Name}' could not be built: {ex.Message}");
                }
            }
        }
        // Joints come last, when the bodies exist and their centres of mass are known. This runs
        // on every Flush, so Connect must cope with a joint that is already connected.
        foreach (var j in _joints) j.Connect();
    }

    private static PhysicsBody CreateBody(Rigidbody rb)
    {
        var j = World.CreateRigidBody();
        var body = new PhysicsBody(++_nextId, j, rb, rb.SceneObject);
        j.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        j.AffectedByGravity = rb.UseGravity;
        // Only a first placement at the object's origin; Rebuild moves it to the centre of mass.
        j.Position = rb.Transform.Position;
        j.Orientation = rb.Transform.Rotation;
        j.Velocity = rb.InitialVelocity;
        j.AngularVelocity = rb.InitialAngularVelocity;
        rb.Body = body;
        _rigidBodies.Add(body);
        MarkDirty(body);
        return body;
    }

    private static void Attach(Collider c)
    {
        var rb = FindRigidbody(c);
        if (rb != null)
        {
            var body = rb.Body ?? CreateBody(rb);
            // A collider already on this body is not added twice; marking the body dirty is enough
            // to renew its shapes.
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
        CreateStaticBody(c);
    }

    /// <summary>
    /// Builds the shapes at once, without the dirty list. The body sits at the object's origin with
    /// no centre of mass offset, so its pose is the transform's pose.
    /// </summary>
    private static void CreateStaticBody(Collider c)
    {
        var t = c.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var j = World.CreateRigidBody();
        j.MotionType = MotionType.Static;
        j.Position = pos;
        j.Orientation = rot;
        // Recording the pose now keeps the next SyncIn from taking it for a move.
        var body = new PhysicsBody(++_nextId, j, null, c.SceneObject) { SyncedPosition = pos, SyncedRotation = rot };
        body.Colliders.Add(c);
        c.Body = body;
        _builder.Clear();
        // Scale is built into the shapes. SyncIn compares only position and rotation, so a new
        // scale needs ColliderChanged to take effect.
        _builder.Begin(c, Vector3.Zero, Quaternion.Identity, t.LossyScale, false);
        c.Build(_builder);
        var shapes = new List<RigidBodyShape>();
        foreach (var part in _builder.Convex)
            shapes.Add(new ColliderConvexShape(c, part.Shape, part.Position, JMatrix.CreateFromQuaternion(part.Rotation)));
        // Every entry of a mesh's Indices becomes a shape of its own.
        foreach (var (_, mesh) in _builder.Meshes)
            for (var i = 0; i < mesh.Indices.Length; i++)
                shapes.Add(new ColliderTriangleShape(c, mesh, i));
        _builder.Clear();
        AddShapes(body, c, shapes);
        _staticBodies.Add(body);
    }

    /// <summary>
    /// Mass is preserved here because Rebuild sets it explicitly once the shapes are on.
    /// </summary>
    private static void AddShapes(PhysicsBody body, Collider c, List<RigidBodyShape> shapes)
    {
        if (shapes.Count == 0) return;
        foreach (var s in shapes) ShapeOwners[s.ShapeId] = c;
        c.Shapes.AddRange(shapes);
        body.Jitter.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
    }

    /// <summary>Rebuilds a rigid body's shapes, centre of mass and inertia from its colliders.</summary>
    private static void Rebuild(PhysicsBody body)
    {
        // Component is set for every body that gets here, as only rigid bodies are marked dirty.
        var rb = body.Component!;
        var j = body.Jitter;
        // Old shapes go first, so their ids leave ShapeOwners before new ones are entered.
        foreach (var c in body.Colliders) RemoveShapes(c);
        var t = rb.Transform;
        var objPos = t.Position;
        var objRot = t.Rotation;
        var inv = Quaternion.Inverse(objRot);
        _builder.Clear();
        foreach (var c in body.Colliders)
        {
            var ct = c.Transform;
            // Gives the collider's pose relative to the body, in the body's axes but in world
            // units; scale is passed separately.
            _builder.Begin(c, Vector3.Transform(ct.Position - objPos, inv), Quaternion.Normalize(inv * ct.Rotation), ct.LossyScale, true);
            c.Build(_builder);
        }

        // Centre of mass: the shapes' volumes (triggers excluded) unless the game set one.
        Vector3 com;
        if (rb.CustomCenterOfMass is { } custom) com = Vector3.Transform(t.TransformPoint(custom) - objPos, inv);
        else
        {
            var weighted = Vector3.Zero;
            var total = 0f;
            foreach (var part in _builder.Convex)
            {
                if (part.Owner.IsTrigger) continue;
                part.Shape.CalculateMassInertia(out _, out var pc, out var m);
                // A mean weighted by mass: a shape of mass 1 at x = 0 and one of mass 3 at x = 2
                // put the centre at 6 / 4 = 1.5.
                weighted += m * (part.Position + Vector3.Transform(pc, part.Rotation));
                total += m;
            }
            // With triggers only, or no shapes, the centre is the object's origin.
            com = total > 0 ? weighted / total : Vector3.Zero;
        }

        var inertia = JSymmetricMatrix.Zero;
        var shapeMass = 0f;
        var perCollider = new Dictionary<Collider, List<RigidBodyShape>>();
        foreach (var part in _builder.Convex)
        {
            // Shapes move by -com because Jitter turns a body about its position, which is set to
            // the centre of mass below.
            var shape = new ColliderConvexShape(part.Owner, part.Shape, part.Position - com, JMatrix.CreateFromQuaternion(part.Rotation));
            if (!perCollider.TryGetValue(part.Owner, out var list)) perCollider[part.Owner] = list = new List<RigidBodyShape>();
            list.Add(shape);
            // A trigger keeps its shape for overlap tests but adds no mass or inertia.
            if (part.Owner.IsTrigger) continue;
            shape.CalculateMassInertia(out var I, out _, out var m);
            inertia += I;
            shapeMass += m;
        }
        _builder.Clear();
        foreach (var c in body.Colliders)
            if (perCollider.TryGetValue(c, out var list)) AddShapes(body, c, list);

        // Flat or empty shapes have no usable inertia: fall back to that of a unit cube.
        inertia = shapeMass > 0 && JSymmetricMatrix.Inverse(inertia, out _)
            ? JSymmetricMatrix.Multiply(inertia, rb.Mass / shapeMass)
            : JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, rb.Mass / 6f);
        // The summed inertia belongs to the shapes' own mass and is scaled to the body's: with
        // shapes of mass 4 and Mass 1200 the factor is 300. The fallback would give 1200 / 6 = 200
        // about each axis.
        j.SetMassInertia(inertia, rb.Mass);

        body.CenterOfMassOffset = com;
        // This one is in the object's local space, unlike CenterOfMassOffset, which is in world
        // units along the body's axes.
        body.CenterOfMassLocal = rb.CustomCenterOfMass ?? t.InverseTransformPoint(objPos + Vector3.Transform(com, objRot));
        j.Position = objPos + Vector3.Transform(com, objRot);
        j.Orientation = objRot;
        // The body now stands at the transform's pose, so SyncIn must not see a move.
        body.SyncedPosition = objPos;
        body.SyncedRotation = objRot;
        body.Version++;
    }

    // ---- the step -----------------------------------------------------------------------

    /// <summary>
    /// One physics step of <paramref name="dt"/> seconds. The frame calls it after FixedUpdate; it is
    /// public for tools and benchmarks that drive the world without frames.
    /// </summary>
    public static void Step(float dt)
    {
        // A positive dt is required, since SyncIn divides by it.
        if (_world == null || dt <= 0) return;
        Contacts.FlushPendingExits();
        Flush();
        SyncIn(dt);
        // Runs after SyncIn, so the saved velocities are those the solver starts from, including
        // the ones set for kinematic moves.
        foreach (var b in _rigidBodies)
        {
            b.PreviousVelocity = b.Jitter.Velocity;
            b.PreviousAngularVelocity = b.Jitter.AngularVelocity;
            b.GroundedWheels = 0;
        }
        var wheels = _wheels.Count > 0 ? _wheels.ToArray() : [];
        // All wheels probe before any applies force, so no wheel's force affects another's probe.
        // GroundedWheels was set to zero just before for a fresh count.
        foreach (var w in wheels) w.Probe();
        foreach (var w in wheels) w.ApplyForces(dt);
        Contacts.BeginStep();
        _world.Step(dt, false);
        StepCount++;
        // Reports overlaps after BeginStep and before Contacts.Update, so they count towards this
        // step.
        FindKinematicOverlaps();
        foreach (var w in wheels) w.AfterStep(dt);
        // Poses are written back before joints break and contacts are delivered, so code called
        // from there reads the new transforms.
        SyncOut();
        // Looped over a copy, because a joint that breaks may take itself out of the list.
        if (_joints.Count > 0)
            foreach (var j in _joints.ToArray()) j.CheckBreak(dt);
        Contacts.Update(_world, ShapeOwners);
    }

    private static readonly List<IDynamicTreeProxy> _overlapQuery = new();

    /// <summary>
    /// Jitter only tests pairs with a dynamic body; triggers also report a kinematic body meeting
    /// static or kinematic colliders, so those pairs are tested here.
    /// </summary>
    private static void FindKinematicOverlaps()
    {
        foreach (var body in _rigidBodies)
        {
            var j = body.Jitter;
            if (j.MotionType != MotionType.Kinematic) continue;
            foreach (var c in body.Colliders)
            {
                foreach (var shape in c.Shapes)
                {
                    _overlapQuery.Clear();
                    // The bounding box only yields candidates; the exact test comes last, after
                    // the cheaper checks.
                    _world!.DynamicTree.Query(_overlapQuery, shape.WorldBoundingBox);
                    foreach (var proxy in _overlapQuery)
                    {
                        if (proxy is not IColliderShape owned || proxy is not RigidBodyShape other) continue;
                        var oj = other.RigidBody;
                        // Skips the body's own shapes, and dynamic bodies, whose pairs Jitter
                        // tests itself.
                        if (oj == j || oj.MotionType == MotionType.Dynamic) continue;
                        var oc = owned.Owner;
                        // At least one side must be a trigger. Two kinematic bodies are met once
                        // from each side, so ReportOverlap can receive a pair in both orders.
                        if (!c.IsTrigger && !oc.IsTrigger) continue;
                        if (!LayersCollide(c.SceneObject.Layer, oc.SceneObject.Layer) || IsPairIgnored(c, oc)) continue;
                        if (NarrowPhase.Overlap(shape, other, j.Orientation, oj.Orientation, j.Position, oj.Position))
                            Contacts.ReportOverlap(c, oc);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Takes transform changes, drag, pending forces and kinematic targets into Jitter before the
    /// solver runs.
    /// </summary>
    private static void SyncIn(float dt)
    {
        foreach (var b in _rigidBodies)
        {
            var rb = b.Component!;
            var j = b.Jitter;
            var t = rb.Transform;
            var pos = t.Position;
            var rot = t.Rotation;
            // Exact comparison works because the synced pose is the value read back from the
            // transform, not the one computed.
            var moved = pos != b.SyncedPosition || rot != b.SyncedRotation;
            var linear = rb.Drag * dt;
            var angular = rb.AngularDrag * dt;
            // x / (1 + x) stays below 1 however large the drag, so damping cannot reverse a
            // velocity. Drag 2 at dt 0.02 gives 0.04 / 1.04, about 0.038.
            j.Damping = (linear / (1 + linear), angular / (1 + angular));
            if (rb.PendingForce != Vector3.Zero || rb.PendingTorque != Vector3.Zero)
            {
                j.AddForce(rb.PendingForce);
                j.Torque += (JVector)rb.PendingTorque;
                // Cleared so that a force acts for one step only.
                rb.PendingForce = rb.PendingTorque = Vector3.Zero;
            }
            if (j.MotionType == MotionType.Kinematic)
            {
                if (rb.MoveTargetPosition != null || rb.MoveTargetRotation != null)
                {
                    // Start from the transform's present pose, or the velocity would be measured
                    // from an outdated one.
                    if (moved) Teleport(b, pos, rot);
                    var targetRot = rb.MoveTargetRotation ?? rot;
                    var targetPos = rb.MoveTargetPosition ?? pos;
                    var targetCom = targetPos + Vector3.Transform(b.CenterOfMassOffset, targetRot);
                    // The body gets the speed that brings it to the target in one step, so it
                    // pushes what it meets instead of jumping: 0.1 m in 0.02 s is 5 m/s.
                    j.Velocity = (targetCom - (Vector3)j.Position) / dt;
                    j.AngularVelocity = AngularVelocityBetween(j.Orientation, targetRot, dt);
                    // Targets last for one step; without a new one the next SyncIn sets the
                    // velocity to zero.
                    rb.MoveTargetPosition = null;
                    rb.MoveTargetRotation = null;
                }
                else
                {
                    if (moved) Teleport(b, pos, rot);
                    j.Velocity = JVector.Zero;
                    j.AngularVelocity = JVector.Zero;
                }
            }
            else if (moved)
            {
                // Only the pose changes; a dynamic body keeps its velocity.
                Teleport(b, pos, rot);
            }
        }
        foreach (var b in _staticBodies)
        {
            var t = b.Owner.Transform;
            var pos = t.Position;
            var rot = t.Rotation;
            if (pos == b.SyncedPosition && rot == b.SyncedRotation) continue;
            b.Jitter.Position = pos;
            b.Jitter.Orientation = rot;
            b.SyncedPosition = pos;
            b.SyncedRotation = rot;
        }
    }

    /// <summary>
    /// Sets the pose from an object origin, adding the turned centre of mass offset. SyncOut does
    /// the reverse.
    /// </summary>
    private static void Teleport(PhysicsBody b, Vector3 pos, Quaternion rot)
    {
        b.Jitter.Orientation = rot;
        b.Jitter.Position = pos + Vector3.Transform(b.CenterOfMassOffset, rot);
        b.SyncedPosition = pos;
        b.SyncedRotation = rot;
    }

    private static JVector AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        // The rotation that leads from one orientation to the other, in world axes.
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        // A quaternion and its negative are the same rotation; a positive W picks the shorter way,
        // so 270° one way becomes 90° the other.
        if (d.W < 0) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var sinHalf = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        // With almost no rotation the axis is undefined, and the division below would fail.
        if (sinHalf < 1e-7f) return JVector.Zero;
        var angle = 2f * MathF.Atan2(sinHalf, d.W);
        var axis = new Vector3(d.X, d.Y, d.Z) / sinHalf;
        // Radians per second: a quarter turn in 0.02 s gives 1.571 / 0.02, about 78.5.
        return axis * (angle / dt);
    }

    private static void SyncOut()
    {
        // Parents first, so a child body's world pose is written against its parent's new pose.
        if (_syncOrder.Length != _rigidBodies.Count) _syncOrder = new PhysicsBody[_rigidBodies.Count];
        _rigidBodies.CopyTo(_syncOrder);
        var depths = new int[_syncOrder.Length];
        var nested = false;
        for (var i = 0; i < depths.Length; i++)
        {
            depths[i] = _syncOrder[i].Depth();
            if (depths[i] > 0) nested = true;
        }
        // Sorts the bodies by depth, moving both arrays together. Without nesting the order does
        // not matter and the sort is skipped.
        if (nested) Array.Sort(depths, _syncOrder);
        foreach (var b in _syncOrder)
        {
            var j = b.Jitter;
            if (j.MotionType == MotionType.Static) continue;
            var t = b.Component!.Transform;
            Quaternion rot = j.Orientation;
            // Goes from the centre of mass back to the object's origin, using the new rotation.
            var pos = (Vector3)j.Position - Vector3.Transform(b.CenterOfMassOffset, rot);
            t.Position = pos;
            t.Rotation = rot;
            // What the transform reads back (after parent maths) is what later moves are compared with.
            b.SyncedPosition = t.Position;
            b.SyncedRotation = t.Rotation;
        }
    }

    // ---- queries ------------------------------------------------------------------------

    internal static IEnumerable<PhysicsBody> RigidBodies => _rigidBodies;
}
