using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace TruckWorks.Engine.Physics;

/// <summary>
/// The engine's physics world over Jitter2. Once per fixed step (after FixedUpdate) it brings new
/// colliders and bodies in, takes poses that game code changed into the world, applies wheel forces,
/// steps Jitter single-threaded (repeatable runs), writes dynamic poses back to the transforms,
/// breaks overloaded joints and delivers contact callbacks. An engine reset clears it.
/// </summary>
public static class PhysicsWorld
{
    private static readonly Vector3 _defaultGravity = new(0f, -9.81f, 0f);
    private static readonly CollisionFilter _filter = new();
    private static readonly TransformSync _sync = new();
    private static readonly KinematicTriggerQuery _kinematicTriggers = new();
    private static World? _world;
    private static Vector3 _gravity = _defaultGravity;

    internal static readonly LayerMatrix Matrix = new();
    internal static readonly BodyRegistry Registry = new();
    internal static readonly ContactTracker Contacts = new();

    /// <summary>
    /// The Jitter world (created on first use), for the benches that set a bare Jitter world beside
    /// it; the game does not compile against Jitter.
    /// </summary>
    public static World World => _world ??= CreateWorld();

    /// <summary>The build of the physics library underneath: another one may play a run out differently.</summary>
    public static Guid LibraryBuild => typeof(World).Assembly.ManifestModule.ModuleVersionId;

    /// <summary>The Jitter world if one was made, without making one.</summary>
    internal static World? Existing => _world;

    /// <summary>Gravity in m/s², (0, −9.81, 0) by default.</summary>
    public static Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world != null) _world.Gravity = value;
        }
    }

    /// <summary>Steps taken since the last reset.</summary>
    public static int StepCount { get; private set; }

    /// <summary>Rigid bodies and static colliders in the world.</summary>
    public static int BodyCount => Registry.Count;

    /// <summary>
    /// A hash of every rigid body's pose and motion, bit for bit (FNV-1a over the floats' bits, in
    /// the order the bodies entered the world): two runs that ended alike give the same hash.
    /// </summary>
    public static ulong StateHash()
    {
        var hash = 14695981039346656037UL;
        void Add(float v)
        {
            var bits = BitConverter.SingleToUInt32Bits(v);
            for (var i = 0; i < 4; i++)
            {
                hash ^= (bits >> (i * 8)) & 0xFF;
                hash *= 1099511628211UL;
            }
        }
        void AddVector(JVector v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }
        foreach (var b in Registry.Rigid)
        {
            var j = b.Jitter;
            AddVector(j.Position);
            Add(j.Orientation.X);
            Add(j.Orientation.Y);
            Add(j.Orientation.Z);
            Add(j.Orientation.W);
            AddVector(j.Velocity);
            AddVector(j.AngularVelocity);
        }
        return hash;
    }

    private static World CreateWorld()
    {
        var w = new World
        {
            Gravity = _gravity,
            NarrowPhaseFilter = _filter,
            BroadPhaseFilter = _filter,
            SubstepCount = 1,
            AllowDeactivation = true,
            // Jitter meets touching pairs in an order seeded anew in every process; solved in that
            // order, two runs of one level part at the first contact. This mode sorts them first.
            SolveMode = SolveMode.Deterministic,
        };
        w.PostSubStep += _ => Contacts.Gather(w, Registry.ShapeOwners);
        w.IslandDeactivated += FallAsleep;
        JitterLeftovers.Seed(w);
        return w;
    }

    /// <summary>Jitter keeps the small velocities a body falls asleep with; a sleeping body is at rest.</summary>
    private static void FallAsleep(Island island)
    {
        foreach (var b in island.Bodies)
        {
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
    }

    /// <summary>
    /// After a scene change, before memory is collected: drops what the last step left pointing at
    /// the old scene's shapes. Only between steps.
    /// </summary>
    internal static void ReleaseLeftovers()
    {
        if (_world != null) JitterLeftovers.Clear(_world);
    }

    internal static void Reset()
    {
        _world?.Dispose();
        _world = null;
        Registry.Clear();
        Matrix.Clear();
        Contacts.Clear();
        _sync.Clear();
        TransformSync.ForgetMoves();
        _gravity = _defaultGravity;
        StepCount = 0;
    }

    /// <summary>
    /// Just before drawing: moves the bodies to where they are between their last two steps, by the
    /// share of a step the frame's clock has gone past the last one. False when interpolation is off.
    /// </summary>
    internal static bool PoseForDrawing()
    {
        if (!PhysicsApi.Interpolation || _world == null) return false;
        _sync.PoseForDrawing(Core.Time.FixedStepFraction);
        return true;
    }

    /// <summary>Right after drawing: the step poses again, bit for bit, before anything else runs.</summary>
    internal static void RestoreStepPoses() => _sync.RestoreStepPoses();

    /// <summary>Makes sure the world exists, so that steps run once something moves in it.</summary>
    internal static void EnsureWorld() => _ = World;

    /// <summary>Brings pending colliders, bodies and joints into the world (also before queries).</summary>
    internal static void Flush() => Registry.Flush();

    /// <summary>
    /// One physics step of <paramref name="dt"/> seconds. The frame calls it after FixedUpdate; it is
    /// public for tools and benchmarks that drive the world without frames.
    /// </summary>
    public static void Step(float dt)
    {
        if (_world == null || dt <= 0) return;
        var clock = StepProfile.Start();
        Contacts.FlushPendingExits();
        Registry.Flush();
        StepProfile.Lap(StepProfile.Stage.PhysicsFlush, ref clock);
        var rigid = Registry.Rigid;
        _sync.In(rigid, dt);
        StepProfile.Lap(StepProfile.Stage.PhysicsSyncIn, ref clock);
        Registry.CoverTerrain(dt);
        StepProfile.Lap(StepProfile.Stage.TerrainCover, ref clock);
        foreach (var b in rigid)
        {
            b.PreviousVelocity = b.Jitter.Velocity;
            b.PreviousAngularVelocity = b.Jitter.AngularVelocity;
            b.GroundedWheels = 0;
        }
        var wheels = Registry.WheelSnapshot();
        foreach (var w in wheels) w.Probe();
        StepProfile.Lap(StepProfile.Stage.WheelProbe, ref clock);
        foreach (var w in wheels) w.ApplyForces(dt);
        StepProfile.Lap(StepProfile.Stage.WheelForces, ref clock);
        Contacts.BeginStep();
        _world.Step(dt, false);
        StepCount++;
        StepProfile.Lap(StepProfile.Stage.JitterStep, ref clock);
        _kinematicTriggers.Run(_world, rigid, Matrix, Contacts);
        StepProfile.Lap(StepProfile.Stage.KinematicTriggers, ref clock);
        foreach (var w in wheels) w.AfterStep(dt);
        StepProfile.Lap(StepProfile.Stage.WheelAfterStep, ref clock);
        _sync.Out(rigid);
        StepProfile.Lap(StepProfile.Stage.PhysicsSyncOut, ref clock);
        var joints = Registry.Joints;
        if (joints.Count > 0)
            foreach (var j in joints.ToArray()) j.CheckBreak(dt);
        StepProfile.Lap(StepProfile.Stage.Joints, ref clock);
        Contacts.Update(_world);
        StepProfile.Lap(StepProfile.Stage.ContactCallbacks, ref clock);
    }
}
