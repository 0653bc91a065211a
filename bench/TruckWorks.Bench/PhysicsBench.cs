using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Physics;

namespace TruckWorks.Bench;

/// <summary>
/// The engine's physics step against a bare Jitter2 step on the same bodies: a 256 × 256 terrain,
/// 30 boxes, one four-wheeled vehicle and as many static props (trunks, posts, walls) as the real
/// levels hold. Also the terrain build time of each. Argument: grid size.
/// </summary>
internal static class PhysicsBench
{
    private const float Dt = 0.02f;
    private const float Cell = BenchTerrain.Cell;
    private const int Boxes = 30;
    private const int Warmup = 150;
    private const int Steps = 500;

    private static Vector3 BoxStart(int i) => new((i % 6 - 2.5f) * 6f, 6f + i % 3, (i / 6 - 2.5f) * 6f);

    private static readonly Vector3 CarStart = new(20f, 8f, 20f);

    /// <summary>Static props of the bench runs: none, and the fewest and most a level has.</summary>
    private static readonly int[] PropCounts = [0, 1150, 7500];

    /// <summary>A prop: a 1 × 4 × 1 box on a grid of 7 m cells across the terrain, clear of the middle.</summary>
    private static Vector3 PropAt(int i, int grid)
    {
        var side = (int)(grid * Cell / 7f);
        var x = (i % side - side / 2) * 7f + 3.5f;
        var z = (i / side % side - side / 2) * 7f + 3.5f;
        if (MathF.Abs(x) < 40f && MathF.Abs(z) < 40f) x += 80f;
        return new Vector3(x, 2f, z);
    }

    public static void Run(string[] args)
    {
        var grid = args.Length > 0 && int.TryParse(args[0], out var g) ? g : 256;
        Log.ToConsole = false;
        Console.WriteLine($"terrain {grid} x {grid} cells ({grid * grid * 2} triangles), {Boxes} boxes, one 4-wheel vehicle, {Dt} s steps");

        // A small run of each first, so JIT compilation counts against neither.
        Engine(8, true, 10);
        Bare(8, true, 10);
        double engineBuild = double.MaxValue, bareBuild = double.MaxValue, engineFirst = double.MaxValue;
        foreach (var props in PropCounts)
        {
            foreach (var sleep in new[] { false, true })
            {
                var (eb, first, engineStep, engineFrame, engineRay) = Engine(grid, sleep, props);
                var (bb, bareStep, bareRay) = Bare(grid, sleep, props);
                if (props == 0)
                {
                    engineBuild = Math.Min(engineBuild, eb);
                    bareBuild = Math.Min(bareBuild, bb);
                    engineFirst = Math.Min(engineFirst, first);
                }
                Console.WriteLine($"-- {props} static props, " + (sleep ? "resting bodies may sleep" : "every body kept awake"));
                Console.WriteLine($"step: engine {engineStep * 1e3:F3} ms, bare Jitter {bareStep * 1e3:F3} ms, ratio {engineStep / bareStep:F2}; " +
                                  $"headless frame with one fixed step: {engineFrame * 1e3:F3} ms");
                Console.WriteLine($"short ray down to the terrain: engine {engineRay * 1e6:F2} us, bare Jitter {bareRay * 1e6:F2} us, ratio {engineRay / bareRay:F2}");
            }
        }
        // Best of the two builds each: the first large build pays for growing the heap.
        Console.WriteLine($"terrain build: engine {engineBuild * 1e3:F1} ms, bare Jitter {bareBuild * 1e3:F0} ms, ratio {engineBuild / bareBuild:F3}; " +
                          $"engine's first step with the bodies in: {engineFirst * 1e3:F1} ms");
    }

    private const int Rays = 4096;

    /// <summary>A spot on the terrain for the i-th ray probe, spread over the whole grid.</summary>
    private static Vector3 RayAt(int i, int grid)
    {
        var span = grid * Cell * 0.98f;
        var x = (i * 0.6180339f % 1f - 0.5f) * span;
        var z = (i * 0.7548776f % 1f - 0.5f) * span;
        return new Vector3(x, 5f, z);
    }

    /// <summary>Seconds per ray of short downward probes from just above the ground, as a wheel casts.</summary>
    private static double RayTime(int grid, Func<Vector3, bool> cast)
    {
        var origins = new Vector3[Rays];
        for (var i = 0; i < Rays; i++) origins[i] = RayAt(i, grid);
        var hits = 0;
        var t = Best(() =>
        {
            hits = 0;
            foreach (var o in origins) if (cast(o)) hits++;
        }) / Rays;
        if (hits != Rays) Console.WriteLine($"  ({Rays - hits} of {Rays} probes missed the ground)");
        return t;
    }

    private static (double Build, double FirstStep, double Step, double Frame, double Ray) Engine(int grid, bool sleep, int props)
    {
        EngineLoop.Reset();
        var half = grid * Cell / 2;
        var terrain = SceneObject.Create("Terrain", new Vector3(-half, 0, -half), Quaternion.Identity);
        var heights = BenchTerrain.Heights(grid);
        var sw = Stopwatch.StartNew();
        terrain.AddComponent<TerrainCollider>(c => c.SetHeights(heights, Cell));
        PhysicsApi.Raycast(new Vector3(0, 100, 0), -Vector3.UnitY); // the first query builds the world
        var build = sw.Elapsed.TotalSeconds;

        for (var i = 0; i < props; i++)
        {
            var prop = SceneObject.Create("Prop" + i, PropAt(i, grid), Quaternion.Identity);
            prop.AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 4, 1));
        }
        for (var i = 0; i < Boxes; i++)
        {
            var box = SceneObject.Create("Box" + i, BoxStart(i), Quaternion.Identity);
            box.AddComponent<BoxCollider>();
            box.AddComponent<Rigidbody>(r => r.Mass = 50);
        }
        var car = SceneObject.Create("Car", CarStart, Quaternion.Identity);
        car.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 0.5f, 4));
        car.AddComponent<Rigidbody>(r => r.Mass = 1000);
        var wheels = new List<WheelCollider>();
        foreach (var at in WheelPositions())
        {
            var w = SceneObject.Create("Wheel", at, Quaternion.Identity, car.Transform);
            wheels.Add(w.AddComponent<WheelCollider>(c => { c.Radius = 0.4f; c.Spring = 40000; c.Damper = 4000; }));
        }

        var host = new HeadlessHost(Dt);
        sw.Restart();
        host.Step(1);
        var first = sw.Elapsed.TotalSeconds;
        // Jitter keeps static bodies active when deactivation is off world-wide, so stay awake per body.
        if (!sleep) KeepAwake(PhysicsWorld.World);
        host.Step(Warmup);
        foreach (var w in wheels) { w.MotorTorque = 200; w.SteerAngle = 5; }

        var frame = Best(() => host.Step(Steps)) / Steps;
        var step = Best(() =>
        {
            for (var i = 0; i < Steps; i++) PhysicsWorld.Step(Dt);
        }) / Steps;
        // Heights of the bench terrain lie within ±3.5 m, so rays from 5 m up that reach 9 m always land.
        var ray = RayTime(grid, o => PhysicsApi.Raycast(o, -Vector3.UnitY, 9f));
        return (build, first, step, frame, ray);
    }

    private static Vector3[] WheelPositions() =>
        [new(-0.9f, -0.25f, -1.5f), new(0.9f, -0.25f, -1.5f), new(-0.9f, -0.25f, 1.5f), new(0.9f, -0.25f, 1.5f)];

    private static (double Build, double Step, double Ray) Bare(int grid, bool sleep, int props)
    {
        using var world = new World { Gravity = new JVector(0, -9.81f, 0), SubstepCount = 1 };
        var half = grid * Cell / 2;
        var sw = Stopwatch.StartNew();
        var vertices = new JVector[(grid + 1) * (grid + 1)];
        for (var z = 0; z <= grid; z++)
            for (var x = 0; x <= grid; x++)
                vertices[z * (grid + 1) + x] = new JVector(x * Cell - half, BenchTerrain.Height(x, z), z * Cell - half);
        var indices = new List<int>();
        for (var z = 0; z < grid; z++)
        {
            for (var x = 0; x < grid; x++)
            {
                int i00 = z * (grid + 1) + x, i10 = i00 + 1, i01 = i00 + grid + 1, i11 = i01 + 1;
                indices.AddRange([i00, i01, i10, i10, i01, i11]);
            }
        }
        var mesh = new TriangleMesh(vertices, indices.ToArray());
        var ground = world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        ground.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
        var build = sw.Elapsed.TotalSeconds;

        for (var i = 0; i < props; i++)
        {
            var prop = world.CreateRigidBody();
            prop.MotionType = MotionType.Static;
            prop.AddShape(new BoxShape(1, 4, 1));
            prop.Position = PropAt(i, grid);
        }
        for (var i = 0; i < Boxes; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(1));
            b.Position = BoxStart(i);
            b.SetMassInertia(50);
        }
        var car = world.CreateRigidBody();
        car.AddShape(new BoxShape(2, 0.5f, 4));
        car.Position = CarStart;
        car.SetMassInertia(1000);

        // The same wheel work in its plainest form: one ray and a spring per wheel.
        void Wheels()
        {
            Quaternion rot = car.Orientation;
            var up = Vector3.Transform(Vector3.UnitY, rot);
            foreach (var p in WheelPositions())
            {
                JVector origin = (Vector3)car.Position + Vector3.Transform(p, rot);
                if (!world.DynamicTree.RayCast(origin, -(JVector)up, 0.7f, s => ((RigidBodyShape)s).RigidBody != car, null,
                        out _, out _, out var lambda)) continue;
                JVector force = up * (40000f * (0.7f - lambda));
                car.AddForce(force, origin);
            }
        }

        if (!sleep) KeepAwake(world);
        for (var i = 0; i < Warmup; i++) { Wheels(); world.Step(Dt, false); }
        var step = Best(() =>
        {
            for (var i = 0; i < Steps; i++) { Wheels(); world.Step(Dt, false); }
        }) / Steps;
        var down = -JVector.UnitY;
        var ray = RayTime(grid, o => world.DynamicTree.RayCast(o, down, 9f, null, null, out _, out _, out _));
        return (build, step, ray);
    }

    private static void KeepAwake(World world)
    {
        foreach (var b in world.RigidBodies)
            if (b.MotionType == MotionType.Dynamic) b.DeactivationTime = TimeSpan.FromDays(1);
    }

    /// <summary>Seconds of the fastest of three runs.</summary>
    private static double Best(Action run)
    {
        var best = double.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            var sw = Stopwatch.StartNew();
            run();
            best = Math.Min(best, sw.Elapsed.TotalSeconds);
        }
        return best;
    }
}
