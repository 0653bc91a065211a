using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Physics;

/// <summary>
/// Turns Jitter's contacts (read inside the step, after the solver) and the trigger overlaps seen by
/// the narrow phase into Enter/Stay/Exit callbacks per pair of colliders. A resting pair lasts through
/// sleep and wake-up unless game code moves one of its bodies. A collider that goes away (disabled,
/// deactivated, destroyed) ends its pairs; those exits are delivered at the end of the frame or the
/// start of the next step, to the receivers that are still there.
/// </summary>
internal sealed class ContactTracker
{
    private const int MaxPointsPerPair = 16;

    private sealed class Pair
    {
        public Collider A = null!, B = null!; // A has the lower id
        public bool Trigger;
        public bool SleptBefore; // both bodies were asleep when the step began
        public int Moved;        // the step in which game code moved one of the bodies
        public int Seen;
        public bool Entered;
        public bool Removed;
        public readonly List<(Vector3 Point, Vector3 NormalOnA, float Separation)> Points = new();
        public Vector3 ImpulseOnA;
        public Vector3 RelativeVelocityOfB; // B's contact point relative to A's, before the step
        public bool HasRelativeVelocity;
    }

    private enum Phase { Enter, Stay, Exit }

    private readonly record struct Event(Pair Pair, Phase Phase, Rigidbody? BodyA, Rigidbody? BodyB);

    private readonly Dictionary<long, Pair> _pairs = new();
    private readonly List<Pair> _active = new();
    private readonly List<Event> _events = new();
    private readonly List<Event> _pendingExits = new();
    private readonly List<(ulong Key1, ulong Key2, int Index)> _order = new();
    private bool _unsorted;
    private int _step;

    public int ActivePairCount => _active.Count;

    public void Clear()
    {
        _pairs.Clear();
        _active.Clear();
        _events.Clear();
        _pendingExits.Clear();
        _order.Clear();
        _unsorted = false;
        _step = 0;
        _dispatching = false;
    }

    /// <summary>Before the world steps: notes which pairs rest asleep going into it.</summary>
    public void BeginStep()
    {
        _step++;
        _staleArbiters.Clear();
        foreach (var p in _active) p.SleptBefore = Sleeping(p.A.Body, p.B.Body);
    }

    private static long Key(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private Pair GetPair(Collider a, Collider b, bool trigger)
    {
        var key = Key(a, b);
        if (_pairs.TryGetValue(key, out var p)) return p;
        p = new Pair { A = a.Id < b.Id ? a : b, B = a.Id < b.Id ? b : a, Trigger = trigger };
        _pairs.Add(key, p);
        _active.Add(p);
        _unsorted = true;
        return p;
    }

    /// <summary>Called by the narrow-phase filter while the world steps.</summary>
    public void ReportOverlap(Collider a, Collider b)
    {
        var p = GetPair(a, b, true);
        p.Trigger = true;
        p.Seen = _step;
    }

    /// <summary>After the world step (and the contacts gathered in it): sends Enter/Stay/Exit.</summary>
    public void Update(World world)
    {
        if (_staleArbiters.Count > 0) RemoveStale(world);
        _events.Clear();
        if (_unsorted)
        {
            // Jitter meets new pairs in an order of its own that differs from process to process:
            // callbacks go by collider ids instead.
            _active.Sort(static (x, y) => Key(x.A, x.B).CompareTo(Key(y.A, y.B)));
            _unsorted = false;
        }
        var removed = false;
        foreach (var p in _active)
        {
            var sleeping = Sleeping(p.A.Body, p.B.Body);
            if (p.Seen == _step)
            {
                if (!p.Entered) { p.Entered = true; _events.Add(new Event(p, Phase.Enter, p.A.AttachedRigidbody, p.B.AttachedRigidbody)); }
                else if (!sleeping) _events.Add(new Event(p, Phase.Stay, p.A.AttachedRigidbody, p.B.AttachedRigidbody));
            }
            else if ((sleeping || p.SleptBefore) && p.Entered && p.Moved != _step)
            {
                // Jitter does not test pairs of sleeping or static bodies, nor a pair in the step
                // that wakes it: the overlap holds.
            }
            else if (p.SleptBefore && p.Entered && p.Trigger && p.A.Body!.MovedInStep == _step && p.B.Body!.MovedInStep == _step &&
                     Overlapping(p.A, p.B))
            {
                // Both moved together while asleep (a reset carrying the load along): Jitter wakes
                // them only after its narrow phase, so this step's test was skipped and is made here.
                if (!sleeping) _events.Add(new Event(p, Phase.Stay, p.A.AttachedRigidbody, p.B.AttachedRigidbody));
            }
            else
            {
                p.Removed = true;
                removed = true;
                _pairs.Remove(Key(p.A, p.B));
                if (p.Entered) _events.Add(new Event(p, Phase.Exit, p.A.AttachedRigidbody, p.B.AttachedRigidbody));
            }
        }
        if (removed) _active.RemoveAll(static p => p.Removed);
        Dispatch(_events);
    }

    /// <summary>Whether two colliders' shapes overlap where their bodies stand now.</summary>
    private static bool Overlapping(Collider a, Collider b)
    {
        foreach (var sa in a.Shapes)
        {
            if (sa.RigidBody is not { } ja) continue;
            foreach (var sb in b.Shapes)
            {
                if (sb.RigidBody is not { } jb) continue;
                if (NarrowPhase.Overlap(sa, sb, ja.Orientation, jb.Orientation, ja.Position, jb.Position)) return true;
            }
        }
        return false;
    }

    /// <summary>A resting pair Jitter stops testing: neither body awake, at least one of them dynamic.</summary>
    private static bool Sleeping(PhysicsBody? a, PhysicsBody? b) =>
        a != null && b != null && !a.Jitter.IsActive && !b.Jitter.IsActive &&
        (a.Jitter.MotionType == MotionType.Dynamic || b.Jitter.MotionType == MotionType.Dynamic);

    private readonly List<ulong> _staleArbiters = new();

    /// <summary>
    /// Reads the contacts while the world steps, after the solver and before Jitter drops the points
    /// that slid too far (a contact sliding at a few m/s lasts a single step).
    /// </summary>
    public void Gather(World world, Dictionary<ulong, Collider> owners)
    {
        var contacts = world.RawData.Contacts;
        // The contacts lie in the order Jitter met their pairs, which differs from process to
        // process; read in key order, a pair's points and its first point's speed come out the same.
        _order.Clear();
        for (var i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if ((cd.UsageMask & ContactData.MaskContactAll) != 0) _order.Add((cd.Key.Key1, cd.Key.Key2, i));
        }
        _order.Sort(static (x, y) => x.Key1 != y.Key1 ? x.Key1.CompareTo(y.Key1) : x.Key2.CompareTo(y.Key2));
        foreach (var (_, _, i) in _order)
        {
            ref var cd = ref contacts[i];
            var mask = cd.UsageMask & ContactData.MaskContactAll;
            if (!owners.TryGetValue(cd.Key.Key1, out var c1) || !owners.TryGetValue(cd.Key.Key2, out var c2)) continue;
            if (c1.Body == null || c2.Body == null) continue;
            if (!PhysicsWorld.Matrix.MayTouch(c1, c2))
            {
                // The layers stopped colliding (or the pair is ignored now): drop the contact
                // instead of letting the solver keep it alive.
                _staleArbiters.Add(cd.Key.Key1);
                _staleArbiters.Add(cd.Key.Key2);
                continue;
            }
            var p = GetPair(c1, c2, false);
            if (p.Seen != _step)
            {
                p.Seen = _step;
                p.Points.Clear();
                p.ImpulseOnA = Vector3.Zero;
                p.HasRelativeVelocity = false;
            }
            var firstIsA = p.A == c1;
            var bodyA = p.A.Body!;
            var bodyB = p.B.Body!;
            ref var d1 = ref cd.Body1.Data;
            ref var d2 = ref cd.Body2.Data;
            for (var k = 0; k < 4; k++)
            {
                if ((mask & (1u << k)) == 0) continue;
                ref var c = ref ContactAt(ref cd, k);
                Vector3 p1 = d1.Position + c.RelativePosition1;
                Vector3 p2 = d2.Position + c.RelativePosition2;
                Vector3 n = c.Normal; // from body 1 towards body 2
                var point = (p1 + p2) * 0.5f;
                var separation = -Vector3.Dot(p1 - p2, n);
                var normalOnA = firstIsA ? -n : n;
                p.ImpulseOnA += normalOnA * c.Impulse;
                if (p.Points.Count < MaxPointsPerPair) p.Points.Add((point, normalOnA, separation));
                if (!p.HasRelativeVelocity)
                {
                    p.HasRelativeVelocity = true;
                    p.RelativeVelocityOfB = bodyB.PreviousPointVelocity(point) - bodyA.PreviousPointVelocity(point);
                }
            }
        }
    }

    private void RemoveStale(World world)
    {
        for (var i = 0; i < _staleArbiters.Count; i += 2)
            if (world.GetArbiter(_staleArbiters[i], _staleArbiters[i + 1], out var arbiter)) world.Remove(arbiter);
        _staleArbiters.Clear();
    }

    private static ref ContactData.Contact ContactAt(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    /// <summary>
    /// Game code put <paramref name="body"/> somewhere else (before the step numbered by the next
    /// <see cref="BeginStep"/>): its resting pairs must be seen again to last.
    /// </summary>
    public void BodyMoved(PhysicsBody body)
    {
        body.MovedInStep = _step + 1;
        foreach (var p in _active)
            if (p.A.Body == body || p.B.Body == body) p.Moved = _step + 1;
    }

    /// <summary>Ends every pair of a collider that left the world.</summary>
    public void ColliderRemoved(Collider c)
    {
        var any = false;
        foreach (var p in _active)
        {
            if (p.A != c && p.B != c) continue;
            p.Removed = true;
            any = true;
            _pairs.Remove(Key(p.A, p.B));
            if (p.Entered) _pendingExits.Add(new Event(p, Phase.Exit, p.A.AttachedRigidbody, p.B.AttachedRigidbody));
        }
        if (any) _active.RemoveAll(static p => p.Removed);
    }

    public void FlushPendingExits()
    {
        if (_pendingExits.Count == 0) return;
        var exits = _pendingExits.ToArray();
        _pendingExits.Clear();
        Dispatch(exits);
    }

    // The events of a batch are copied before the callbacks run, into this kept array unless a
    // callback started another batch inside the first.
    private Event[] _snapshot = new Event[32];
    private bool _dispatching;

    private void Dispatch(IReadOnlyList<Event> events)
    {
        var count = events.Count;
        if (count == 0) return;
        var nested = _dispatching;
        var snapshot = nested ? new Event[count] : _snapshot.Length >= count ? _snapshot : _snapshot = new Event[Math.Max(count, _snapshot.Length * 2)];
        for (var i = 0; i < count; i++) snapshot[i] = events[i];
        _dispatching = true;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var e = snapshot[i];
                // A pair ended by an earlier callback of this batch gets its exit later instead.
                if (e.Phase != Phase.Exit && e.Pair.Removed) continue;
                Send(e, true);
                Send(e, false);
            }
        }
        finally
        {
            _dispatching = nested;
            if (!nested) Array.Clear(snapshot, 0, count);
        }
    }

    private static void Send(in Event e, bool sideA)
    {
        var p = e.Pair;
        var self = sideA ? p.A : p.B;
        var other = sideA ? p.B : p.A;
        var selfBody = sideA ? e.BodyA : e.BodyB;
        var kind = (p.Trigger, e.Phase) switch
        {
            (true, Phase.Enter) => ContactTraits.Kind.TriggerEnter,
            (true, Phase.Stay) => ContactTraits.Kind.TriggerStay,
            (true, _) => ContactTraits.Kind.TriggerExit,
            (false, Phase.Enter) => ContactTraits.Kind.CollisionEnter,
            (false, Phase.Stay) => ContactTraits.Kind.CollisionStay,
            _ => ContactTraits.Kind.CollisionExit,
        };
        var receivers = Receivers(self.SceneObject, kind);
        if (selfBody != null && selfBody.SceneObject != self.SceneObject)
        {
            var more = Receivers(selfBody.SceneObject, kind);
            if (more != null) receivers = receivers == null ? more : [.. receivers, .. more];
        }
        if (receivers == null) return;
        Collision? collision = null;
        if (!p.Trigger) collision = BuildCollision(e, sideA);
        foreach (var b in receivers)
        {
            if (!b.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case ContactTraits.Kind.TriggerEnter: b.OnTriggerEnter(other); break;
                    case ContactTraits.Kind.TriggerStay: b.OnTriggerStay(other); break;
                    case ContactTraits.Kind.TriggerExit: b.OnTriggerExit(other); break;
                    case ContactTraits.Kind.CollisionEnter: b.OnCollisionEnter(collision!); break;
                    case ContactTraits.Kind.CollisionStay: b.OnCollisionStay(collision!); break;
                    default: b.OnCollisionExit(collision!); break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{b.GetType().Name}.{kind} on '{self.SceneObject.Name}': {ex}");
            }
        }
    }

    private static Collision BuildCollision(in Event e, bool sideA)
    {
        var p = e.Pair;
        var self = sideA ? p.A : p.B;
        var other = sideA ? p.B : p.A;
        var otherBody = sideA ? e.BodyB : e.BodyA;
        if (e.Phase == Phase.Exit) return new Collision(self, other, otherBody, Vector3.Zero, Vector3.Zero, []);
        var points = new ContactPoint[p.Points.Count];
        for (var i = 0; i < points.Length; i++)
        {
            var (point, normalOnA, sep) = p.Points[i];
            points[i] = new ContactPoint(point, sideA ? normalOnA : -normalOnA, self, other, sep);
        }
        var rel = sideA ? p.RelativeVelocityOfB : -p.RelativeVelocityOfB;
        var impulse = sideA ? p.ImpulseOnA : -p.ImpulseOnA;
        return new Collision(self, other, otherBody, rel, impulse, points);
    }

    /// <summary>The live behaviours of an object that listen for <paramref name="kind"/>, or null.</summary>
    internal static Behaviour[]? Receivers(SceneObject obj, ContactTraits.Kind kind)
    {
        if (!obj.IsAlive) return null;
        var comps = obj.Components;
        Behaviour? first = null;
        List<Behaviour>? more = null;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || (ContactTraits.Of(b.GetType()) & kind) == 0 || !b.IsActiveAndEnabled) continue;
            if (first == null) first = b;
            else (more ??= [first]).Add(b);
        }
        return more != null ? more.ToArray() : first != null ? [first] : null;
    }
}
