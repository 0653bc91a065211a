/*
 * Measures what a frame of real autopilot driving costs and how much of it the engine adds on top
 * of plain Jitter2. Run first restarts itself in a child process with fixed JIT settings, then
 * takes each level through Drive twice, cold and warm, and prints the stage times the warm run
 * left in StepProfile. Compare then reloads the level, copies its physics world with CopyWorld and
 * times both worlds stepping from the same moment. Engine, game statics and StepProfile are
 * process-wide state, so the runs go strictly one after another and Load resets the game before
 * each.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Storage;
using TruckWorks.Game;
using TruckWorks.Game.Driving.AutoDrive;
using TruckWorks.Game.Play;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Data;

namespace TruckWorks.Bench;

/// <summary>
/// Real levels driven by the autopilot in this process, as <c>--autopilot</c> runs them: the speed
/// of a first (cold) run and of a second one with the code compiled (warm), where a warm frame's
/// time goes stage by stage, and the level's physics step against a bare Jitter2 world holding
/// copies of the same bodies (statics, truck, trailer, cargo, the terrain triangles built so far)
/// with the wheels as plain ray springs. Pin it to a core for figures that compare:
/// <c>taskset -c 3 dotnet run -c Release --project bench/TruckWorks.Bench -- headless ["TRUCK/ID;TRUCK/ID"]</c>.
/// </summary>
internal static class HeadlessBench
{
    private const float Dt = 0.02f;

    /// <summary>The contract levels that pull a trailer, and a plain checkpoints level.</summary>
    private static readonly string[] _levels =
        ["Scania R730/5", "Scania R730/1", "Scania R730/2", "Belarus 922/1", "Belarus 922/4", "Ford F550/2"];

    public static void Run(string[] args)
    {
        // Measured in the runtime setup of `--headless --autopilot` (see AutopilotCommand), unless
        // the caller chose the JIT's setup itself.
        if (Environment.GetEnvironmentVariable("DOTNET_TieredCompilation") == null)
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { UseShellExecute = false };
            psi.Environment["DOTNET_TieredCompilation"] = "0";
            // Precompiled code of these assemblies is ignored, so their methods go through the
            // JIT; with tiering off they are compiled once, fully optimised.
            psi.Environment["DOTNET_ReadyToRunExcludeList"] = "Jitter2;TruckWorks.Engine;TruckWorks.Game";
            // Started through the dotnet host, the executable is not the bench itself, so the
            // assembly path must come before the bench's own arguments.
            if (Path.GetFileNameWithoutExtension(psi.FileName) == "dotnet") psi.ArgumentList.Add(typeof(HeadlessBench).Assembly.Location);
            foreach (var a in (string[])["headless", .. args]) psi.ArgumentList.Add(a);
            using var child = Process.Start(psi) ?? throw new InvalidOperationException("could not start the bench again");
            child.WaitForExit();
            return;
        }
        var levels = args.Length > 0 ? args[0].Split(';', StringSplitOptions.RemoveEmptyEntries) : _levels;
        Log.ToConsole = false;
        Console.WriteLine($"headless autopilot runs in one process ({Environment.ProcessorCount} cores visible, " +
                          $"DOTNET_TieredCompilation={Environment.GetEnvironmentVariable("DOTNET_TieredCompilation")})");
        // Indexed by the stage's numeric value, which relies on the stages being numbered from
        // zero without gaps.
        var totals = new double[Enum.GetValues<StepProfile.Stage>().Length];
        var totalFrames = 0;
        foreach (var spec in levels)
        {
            // Splits at the last slash: "Scania R730/5" gives the truck "Scania R730" and level 5.
            var slash = spec.LastIndexOf('/');
            var truck = spec[..slash];
            var id = int.Parse(spec[(slash + 1)..], CultureInfo.InvariantCulture);
            // The order matters: the first run pays for compiling the code it reaches, so the
            // second can show the speed without that cost.
            var cold = Drive(truck, id, profile: false);
            var warm = Drive(truck, id, profile: true);
            Console.WriteLine($"{spec}: cold {cold.Line}");
            Console.WriteLine($"{spec}: warm {warm.Line}");
            Console.WriteLine("  " + _allocation);
            // The profile has to be read here, before Compare below clears it for its own
            // measurements.
            var frames = StepProfile.Frames;
            totalFrames += frames;
            var all = Enum.GetValues<StepProfile.Stage>().Sum(StepProfile.Seconds);
            var physics = Enum.GetValues<StepProfile.Stage>().Where(StepProfile.IsPhysics).Sum(StepProfile.Seconds);
            Console.WriteLine($"  warm frame {all / frames * 1e6:F0} us over {frames} frames: physics step {physics / frames * 1e6:F0} us ({physics / all:P0}), " +
                              $"{PhysicsWorld.BodyCount} bodies in the world");
            foreach (var s in Enum.GetValues<StepProfile.Stage>())
            {
                totals[(int)s] += StepProfile.Seconds(s);
                // Stages under half a percent of the frame are left out of the print, but their
                // time is already in the totals.
                if (StepProfile.Seconds(s) / all < 0.005) continue;
                Console.WriteLine($"    {s,-20} {StepProfile.Seconds(s) / frames * 1e6,7:F1} us  {StepProfile.Seconds(s) / all,6:P1}  {StepProfile.Bytes(s) / (double)frames,7:F0} B");
            }
            StepProfile.Enabled = false;
            Compare(truck, id);
        }
        if (levels.Length > 1)
        {
            // Summed seconds over summed frames weight each level by its length: 2 s over 10,000
            // frames and 1 s over 2,000 give 250 us, not the mean of 200 and 500.
            var sum = totals.Sum();
            Console.WriteLine($"all levels, warm: {sum / totalFrames * 1e6:F0} us a frame");
            foreach (var s in Enum.GetValues<StepProfile.Stage>())
                if (totals[(int)s] / sum >= 0.005)
                    Console.WriteLine($"    {s,-20} {totals[(int)s] / totalFrames * 1e6,7:F1} us  {totals[(int)s] / sum,6:P1}");
        }
    }

    /// <summary>
    /// Puts the process back to a new game with an empty in-memory preference store, so that no
    /// progress or settings carry over from the run before.
    /// </summary>
    private static void Fresh()
    {
        EngineLoop.Reset();
        GameStatics.ResetAll();
        Preferences.Store = new MemoryPreferenceStore();
        GameBoot.RegisterContent();
    }

    /// <summary>Loads the level with the autopilot engaged and runs its first frame, as a run does.</summary>
    private static (HeadlessHost Host, GameManager Game) Load(string truck, int id)
    {
        Fresh();
        var level = GameDriver.SelectLevel(truck, id) ?? throw new ArgumentException($"no level {truck}/{id}");
        // The autopilot is set up after the reset and before the scene loads, because it engages
        // when a scene loads.
        Autopilot.engaged = true;
        Autopilot.pace = 1f;
        Autopilot.EngageOnSceneLoads();
        var host = new HeadlessHost(Dt);
        SceneManager.LoadScene(level.scene);
        host.Step();
        return (host, GameManager.instance);
    }

    /// <summary>
    /// Written by the profiled Drive only and printed by Run right after it.
    /// </summary>
    private static string _allocation = "";

    /// <summary>A whole run, timed like the command's: from the end of the first frame to the end.</summary>
    private static AutopilotResult Drive(string truck, int id, bool profile)
    {
        var (host, gm) = Load(truck, id);
        // Cleared after Load, so that loading and the first frame stay out of the stage times.
        StepProfile.Clear();
        StepProfile.Enabled = profile;
        var start = gm.gameStartTime;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var collections = GC.CollectionCount(0);
        var paused = GC.GetTotalPauseDuration();
        var frames = host.FramesRun;
        var clock = Stopwatch.StartNew();
        // The time limit is turned into a frame count, so a truck that gets stuck ends the run as
        // "gave up" instead of looping forever.
        host.RunUntil(() => gm.isGameFinished, (int)(AutopilotRun.GiveUpAfter / Dt));
        clock.Stop();
        if (profile)
            _allocation = $"allocated {(GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)(host.FramesRun - frames):F0} bytes a frame, " +
                          $"{GC.CollectionCount(0) - collections} collections of the youngest generation, " +
                          $"paused {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:F0} ms of {clock.Elapsed.TotalMilliseconds:F0} ms";
        StepProfile.Enabled = false;
        var time = Time.GameTime - start;
        var won = gm.isGameFinished && gm.isWin;
        // Game seconds over wall seconds is the speed factor: 90 s of driving done in 1.5 s is 60
        // times real time.
        return new AutopilotResult(truck, id, won, won ? PlayerModel.instance.getLevelStars(truck, id) : 0, time,
            time / clock.Elapsed.TotalSeconds, won ? "" : gm.isGameFinished ? gm.failureReason : "gave up");
    }

    private const float DriveFor = 12f;
    /// <summary>
    /// At 0.02 s a step this is 5 s of simulated time per world and round.
    /// </summary>
    private const int Steps = 250;

    /// <summary>
    /// Drives the level for a while, then steps its physics alone (the wheels hold the autopilot's
    /// last inputs) and a bare Jitter2 copy of the same bodies from the same moment. Three loads,
    /// the median ratio: the two worlds drift apart as they step, so single rounds scatter.
    /// </summary>
    private static void Compare(string truck, int id)
    {
        var rounds = new List<(double Engine, double Bare, string Line)>();
        string counts = "", inside = "";
        for (var round = 0; round < 3; round++)
        {
            // Each round loads and drives the level again, because the steps of the round before
            // have moved the engine's world on.
            var (host, _) = Load(truck, id);
            host.StepSeconds(DriveFor);
            var world = PhysicsWorld.World;
            var (bare, wheels, what) = CopyWorld(world);
            counts = what;
            using (bare)
            {
                // The copy steps first, so that the engine's steps do not change where it starts.
                long rays = 0, steps = 0;
                var bareStep = MeanStep(() =>
                {
                    var t0 = Stopwatch.GetTimestamp();
                    // The wheel forces go in before the step that uses them; the two timestamps
                    // split the cost into rays and solver.
                    BareWheels(bare, wheels);
                    var t1 = Stopwatch.GetTimestamp();
                    bare.Step(Dt, false);
                    rays += t1 - t0;
                    steps += Stopwatch.GetTimestamp() - t1;
                });
                // Drops what the drive to this point recorded, so that dividing by Steps below
                // gives a true mean.
                StepProfile.Clear();
                StepProfile.Enabled = true;
                var jitterStages = new double[(int)World.Timings.Last];
                var engineStep = MeanStep(() =>
                {
                    PhysicsWorld.Step(Dt);
                    // The world holds the timings of its latest step only, so they are summed
                    // after each one.
                    for (var i = 0; i < jitterStages.Length; i++) jitterStages[i] += world.DebugTimings[i];
                });
                StepProfile.Enabled = false;
                var (_, pairs) = world.DynamicTree.HashSetInfo;
                var jitterTotal = jitterStages.Sum();
                // Overwritten each round, so the print shows the last one. The timings are in
                // milliseconds, hence the factor of 1e3 to microseconds.
                inside = $"inside the engine's Jitter step ({pairs} pairs in the broad phase, {world.RawData.ActiveContacts.Length} active contact manifolds): " +
                         string.Join(", ", Enumerable.Range(0, jitterStages.Length).Where(i => jitterStages[i] / jitterTotal >= 0.02)
                             .Select(i => $"{(World.Timings)i} {jitterStages[i] / Steps * 1e3:F0} us"));
                double Us(long ticks) => ticks / (double)Stopwatch.Frequency / Steps * 1e6;
                var engineJitter = StepProfile.Seconds(StepProfile.Stage.JitterStep) / Steps * 1e6;
                var engineWheels = (StepProfile.Seconds(StepProfile.Stage.WheelProbe) + StepProfile.Seconds(StepProfile.Stage.WheelForces)) / Steps * 1e6;
                rounds.Add((engineStep, bareStep,
                    $"engine {engineStep * 1e6:F0} us (Jitter's step {engineJitter:F0}, wheels {engineWheels:F0}), " +
                    $"bare Jitter2 {bareStep * 1e6:F0} us (step {Us(steps):F0}, wheel rays {Us(rays):F0}), ratio {engineStep / bareStep:F2}"));
            }
        }
        Console.WriteLine($"  physics step after {DriveFor:F0} s of driving ({counts}), {Steps} steps, 3 rounds:");
        foreach (var r in rounds) Console.WriteLine("    " + r.Line);
        Console.WriteLine("    " + inside);
        // With three rounds sorted, index 1 is the median; another number of rounds would need
        // another index.
        var median = rounds.Select(r => r.Engine / r.Bare).Order().ElementAt(1);
        Console.WriteLine($"  physics step / bare Jitter2, median: {median:F2}");
    }

    /// <summary>Mean seconds of a step over <see cref="Steps"/> steps.</summary>
    private static double MeanStep(Action step)
    {
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < Steps; i++) step();
        return sw.Elapsed.TotalSeconds / Steps;
    }

    /// <summary>
    /// Attach is in the body's own space, relative to its centre of mass, so it stays valid as the
    /// body moves. Length is the whole ray, suspension travel plus wheel radius.
    /// </summary>
    private readonly record struct BareWheel(RigidBody Body, Vector3 Attach, float Length, float Spring, float Damper);

    private static (World World, List<BareWheel> Wheels, string Counts) CopyWorld(World from)
    {
        var to = new World
        {
            Gravity = from.Gravity,
            SubstepCount = from.SubstepCount,
            SolverIterations = from.SolverIterations,
            AllowDeactivation = from.AllowDeactivation,
        };
        // Maps each engine body to its copy; the joints and wheels below find their bodies through
        // it.
        var copies = new Dictionary<RigidBody, RigidBody>();
        int statics = 0, dynamics = 0, shapes = 0;
        foreach (var b in from.RigidBodies)
        {
            // The null body is the world's own anchor and the new world already has one. Bodies
            // without shapes get no copy, so joints to them are dropped below.
            if (b == from.NullBody || b.Shapes.Count == 0) continue;
            var c = to.CreateRigidBody();
            var list = new List<RigidBodyShape>();
            foreach (var s in b.Shapes)
            {
                switch (s)
                {
                    case TransformedShape t: list.Add(new TransformedShape(t.OriginalShape, t.Translation, t.Transformation)); break;
                    case TriangleShape t: list.Add(new TriangleShape(t.Mesh, t.Index)); break;
                    // An unknown shape stops the bench, since leaving it out would make the copy
                    // cheaper and the ratio wrong.
                    default: throw new InvalidOperationException($"no copy for {s.GetType().Name}");
                }
            }
            // Preserve skips working out mass from the shapes; moving bodies get theirs copied
            // explicitly below.
            c.AddShapes(list, MassInertiaUpdateMode.Preserve);
            shapes += list.Count;
            c.MotionType = b.MotionType;
            c.Position = b.Position;
            c.Orientation = b.Orientation;
            c.Friction = b.Friction;
            c.Restitution = b.Restitution;
            c.AffectedByGravity = b.AffectedByGravity;
            if (b.MotionType != MotionType.Static)
            {
                // The body exposes its inverse inertia while the setter takes the inertia itself,
                // so it is inverted back first.
                JSymmetricMatrix.Inverse(b.InverseInertia, out var inertia);
                c.SetMassInertia(inertia, b.Mass);
                c.Velocity = b.Velocity;
                c.AngularVelocity = b.AngularVelocity;
                c.Damping = b.Damping;
                if (!b.IsActive) c.SetActivationState(false);
                dynamics++;
            }
            else
            {
                // A new body starts awake, a static one too; the level's statics fell asleep long ago.
                c.SetActivationState(false);
                statics++;
            }
            copies[b] = c;
        }
        var sockets = 0;
        foreach (var (b, c) in copies)
        {
            foreach (var k in b.Constraints)
            {
                // A constraint is listed by both bodies it joins; taking it only from its first
                // body creates each joint once. Other kinds of constraint are not copied.
                if (k is not BallSocket socket || k.Body1 != b) continue;
                var other = k.Body2 == from.NullBody ? to.NullBody : copies.GetValueOrDefault(k.Body2);
                if (other == null) continue;
                // Runs after the loop above has placed all copies, because the joint fixes its
                // anchor relative to where both bodies stand now.
                to.CreateConstraint<BallSocket>(c, other).Initialize(socket.Anchor1);
                sockets++;
            }
        }
        var wheels = new List<BareWheel>();
        foreach (var w in SceneObject.FindObjectsOfType<WheelCollider>())
        {
            var rb = w.AttachedRigidbody;
            if (rb == null) continue;
            // Finds the Jitter body behind the engine's rigid body by comparing positions exactly,
            // which works because nothing has stepped since the copy was made. A wheel without a
            // match is skipped.
            var body = copies.Keys.FirstOrDefault(b => b.MotionType == MotionType.Dynamic && (Vector3)b.Position == rb.WorldCenterOfMass);
            if (body == null) continue;
            Quaternion rot = body.Orientation;
            // Takes the wheel's world position relative to the body and undoes the body's
            // rotation; BareWheels applies the rotation again on each step.
            var attach = Vector3.Transform(w.Transform.TransformPoint(w.Center) - (Vector3)body.Position, Quaternion.Inverse(rot));
            wheels.Add(new BareWheel(copies[body], attach, w.SuspensionDistance + w.Radius, w.Spring, w.Damper));
        }
        return (to, wheels, $"{statics} static and {dynamics} moving bodies, {shapes} shapes, {sockets} ball joints, {wheels.Count} wheels");
    }

    /// <summary>The wheel work in its plainest form: a ray, a spring and a damper per wheel.</summary>
    private static void BareWheels(World world, List<BareWheel> wheels)
    {
        foreach (var w in wheels)
        {
            var car = w.Body;
            Quaternion rot = car.Orientation;
            var up = Vector3.Transform(Vector3.UnitY, rot);
            JVector origin = (Vector3)car.Position + Vector3.Transform(w.Attach, rot);
            // The filter keeps the ray from hitting the truck it starts in. The direction has unit
            // length, so lambda is the distance in metres; a wheel with nothing within reach adds
            // no force.
            if (!world.DynamicTree.RayCast(origin, -(JVector)up, w.Length, s => ((RigidBodyShape)s).RigidBody != car, null,
                    out _, out _, out var lambda)) continue;
            // Velocity of the attachment point, not of the centre: the turning of the body adds
            // its share, so pitch and roll are damped too.
            Vector3 v = car.Velocity + JVector.Cross(car.AngularVelocity, origin - car.Position);
            // With length 0.9, hit at 0.8, spring 50,000 and damper 3,000, a point sinking at 0.5
            // m/s gets 5,000 + 1,500 = 6,500 N. The floor of zero keeps a fast rebound from
            // pulling the truck down to the ground.
            var load = MathF.Max(0f, w.Spring * (w.Length - lambda) - w.Damper * Vector3.Dot(v, up));
            car.AddForce(up * load, origin);
        }
    }
}
