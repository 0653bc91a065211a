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
    /// <summary>The physics world of one engine context; disposing it lets go of the Jitter world.</summary>
    internal sealed class State : IDisposable
    {
        public readonly CollisionFilter Filter = new();
        public readonly TransformSync Sync = new();
        public readonly KinematicTriggerQuery KinematicTriggers = new();
        public World? World;

        /// <summary>Whether a Jitter world was made (and not yet let go).</summary>
        public bool HasWorld => World != null;
        public Vector3 Gravity = new(0f, -9.81f, 0f);
        public readonly LayerMatrix Matrix = new();
        public readonly BodyRegistry Registry = new();
        public readonly ContactTracker Contacts = new();
        public int StepCount;

        public void Dispose()
        {
            World?.Dispose();
            World = null;
        }
    }

    private static State S => Core.EngineContext.Current.PhysicsState;

    internal static LayerMatrix Matrix => S.Matrix;
    internal static BodyRegistry Registry => S.Registry;
    internal static ContactTracker Contacts => S.Contacts;

    /// <summary>
    /// The Jitter world (created on first use), for the benches that set a bare Jitter world beside
    /// it; the game does not compile against Jitter.
    /// </summary>
    public static World World => S.World ??= CreateWorld(S);

    /// <summary>The build of the physics library underneath: another one may play a run out differently.</summary>
    public static Guid LibraryBuild => typeof(World).Assembly.ManifestModule.ModuleVersionId;

    /// <summary>The Jitter world if one was made, without making one.</summary>
    internal static World? Existing => S.World;

    /// <summary>Gravity in m/s², (0, −9.81, 0) by default.</summary>
    public static Vector3 Gravity
    {
        get => S.Gravity;
        set
        {
            var s = S;
            s.Gravity = value;
            if (s.World != null) s.World.Gravity = value;
        }
    }

    /// <summary>Steps taken since the last reset.</summary>
    public static int StepCount => S.StepCount;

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

    private static World CreateWorld(State s)
    {
        var w = new World
        {
            Gravity = s.Gravity,
            NarrowPhaseFilter = s.Filter,
            BroadPhaseFilter = s.Filter,
            SubstepCount = 1,
            AllowDeactivation = true,
            // Jitter meets touching pairs in an order seeded anew in every process; solved in that
            // order, two runs of one level part at the first contact. This mode sorts them first.
            SolveMode = SolveMode.Deterministic,
        };
        w.PostSubStep += _ => s.Contacts.Gather(w, s.Registry.ShapeOwners);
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
        if (S.World != null) JitterLeftovers.Clear(S.World);
    }

    /// <summary>
    /// Just before drawing: moves the bodies to where they are between their last two steps, by the
    /// share of a step the frame's clock has gone past the last one. False when interpolation is off.
    /// </summary>
    internal static bool PoseForDrawing()
    {
        if (!PhysicsApi.Interpolation || S.World == null) return false;
        S.Sync.PoseForDrawing(Core.Time.FixedStepFraction);
        return true;
    }

    /// <summary>Right after drawing: the step poses again, bit for bit, before anything else runs.</summary>
    internal static void RestoreStepPoses() => S.Sync.RestoreStepPoses();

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
        var s = S;
        var world = s.World;
        if (world == null || dt <= 0) return;
        var registry = s.Registry;
        var contacts = s.Contacts;
        var clock = StepProfile.Start();
        contacts.FlushPendingExits();
        registry.Flush();
        StepProfile.Lap(StepProfile.Stage.PhysicsFlush, ref clock);
        var rigid = registry.Rigid;
        s.Sync.In(rigid, dt);
        StepProfile.Lap(StepProfile.Stage.PhysicsSyncIn, ref clock);
        registry.CoverTerrain(dt);
        StepProfile.Lap(StepProfile.Stage.TerrainCover, ref clock);
        foreach (var b in rigid)
        {
            b.PreviousVelocity = b.Jitter.Velocity;
            b.PreviousAngularVelocity = b.Jitter.AngularVelocity;
            b.GroundedWheels = 0;
        }
        var wheels = registry.WheelSnapshot();
        foreach (var w in wheels) w.Probe();
        StepProfile.Lap(StepProfile.Stage.WheelProbe, ref clock);
        foreach (var w in wheels) w.ApplyForces(dt);
        StepProfile.Lap(StepProfile.Stage.WheelForces, ref clock);
        contacts.BeginStep();
        world.Step(dt, false);
        s.StepCount++;
        StepProfile.Lap(StepProfile.Stage.JitterStep, ref clock);
        s.KinematicTriggers.Run(world, rigid, s.Matrix, contacts);
        StepProfile.Lap(StepProfile.Stage.KinematicTriggers, ref clock);
        foreach (var w in wheels) w.AfterStep(dt);
        StepProfile.Lap(StepProfile.Stage.WheelAfterStep, ref clock);
        s.Sync.Out(rigid);
        StepProfile.Lap(StepProfile.Stage.PhysicsSyncOut, ref clock);
        var joints = registry.Joints;
        if (joints.Count > 0)
            foreach (var j in joints.ToArray()) j.CheckBreak(dt);
        StepProfile.Lap(StepProfile.Stage.Joints, ref clock);
        contacts.Update(world);
        StepProfile.Lap(StepProfile.Stage.ContactCallbacks, ref clock);
    }
}
