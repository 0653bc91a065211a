using System.Diagnostics;
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Physics;
using TruckWorks.Game;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Content.Trucks;
using TruckWorks.Game.Data;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Play;

namespace TruckWorks.Bench;

/// <summary>
/// The cost of driving trucks: one truck and ten trucks (the first ten of the table, each with its
/// cargo on board) driving circles on a 256 × 256 terrain. Prints the headless frame (one fixed step
/// with the truck models' physics work) and the bare physics step, per frame and per truck.
/// </summary>
internal static class TruckBench
{
    private const float Dt = 0.02f;
    private const int Grid = 256;
    private const float Cell = BenchTerrain.Cell;
    private const int Warmup = 200;
    private const int Steps = 500;

    public static void Run(string[] args)
    {
        Log.ToConsole = false;
        Console.WriteLine($"terrain {Grid} x {Grid} cells, trucks driving circles with their cargo, {Dt} s steps");
        Measure(1, quiet: true);
        var (oneFrame, oneStep, oneBodies) = Measure(1, quiet: false);
        var (tenFrame, tenStep, tenBodies) = Measure(10, quiet: false);
        Console.WriteLine($"1 truck ({oneBodies} bodies): frame {oneFrame * 1e3:F3} ms, physics step {oneStep * 1e3:F3} ms");
        Console.WriteLine($"10 trucks ({tenBodies} bodies): frame {tenFrame * 1e3:F3} ms, physics step {tenStep * 1e3:F3} ms, " +
                          $"{tenFrame / 10 * 1e3:F3} ms per truck; ten cost {tenFrame / oneFrame:F1}x one");
    }

    private static (double Frame, double Step, int Bodies) Measure(int trucks, bool quiet)
    {
        EngineLoop.Reset();
        GameStatics.ResetAll();
        GameLayers.Register();
        TruckTemplates.Register();
        GameManager.instance.setCurrentLevel(new Level(2, "bench", "free", "city") { itemIndex = 0 });

        var half = Grid * Cell / 2;
        var heights = BenchTerrain.Heights(Grid);
        var terrain = SceneObject.Create("Terrain", new Vector3(-half, 0, -half), Quaternion.Identity);
        var ground = terrain.AddComponent<TerrainCollider>(c => c.SetHeights(heights, Cell));

        var models = new List<TruckController>();
        for (var i = 0; i < trucks; i++)
        {
            var spec = TruckTable.rows[i % TruckTable.rows.Length];
            var at = new Vector3((i % 5 - 2) * 60f, 0f, (i / 5 - 0.5f) * 80f);
            // Dropped from 2 m above the ground, as a game scene places a truck.
            at.Y = ground.SampleHeight(at.X + half, at.Z + half) + 2f;
            models.Add(Resources.Instantiate(TruckTemplates.ResourcePrefix + spec.Name, at, Quaternion.Identity).GetComponent<TruckController>()!);
        }

        var host = new HeadlessHost(Dt);
        void Drive(int frames)
        {
            for (var f = 0; f < frames; f++)
            {
                foreach (var t in models) t.Move(0.6f, t.CurrentSpeed < 15f ? 1f : 0f, 0f);
                host.Step();
            }
        }
        Drive(Warmup);
        var frame = Best(() => Drive(Steps)) / Steps;
        // Counted while driven: the bare steps below hold the last throttle and lock with no driver,
        // so the trucks circle ever faster until they roll.
        if (!quiet)
        {
            var upright = models.Count(t => t.Transform.Up.Y > 0.5f);
            Console.WriteLine($"  {trucks} truck(s): mean speed {models.Average(t => t.CurrentSpeed):F1} mph, {upright} upright, " +
                              $"{models.Sum(t => t.itemsCurrentCount)} cargo items on board");
        }
        var step = Best(() =>
        {
            for (var i = 0; i < Steps; i++) PhysicsWorld.Step(Dt);
        }) / Steps;
        return (frame, step, PhysicsWorld.BodyCount);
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
