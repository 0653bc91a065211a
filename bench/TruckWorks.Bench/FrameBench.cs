/*
 * Times batches of headless frames and turns the differences between them into a cost per object.
 * Run measures an empty scene, one full of Idle objects and one full of Spinner objects through
 * Measure, then subtracts the empty frame so that only the objects' share remains.
 * AllocatedPerFrame builds its own scenes for the memory figures. Both helpers reset the engine
 * loop before adding objects, since the scene is shared by the whole process.
 */
using System.Diagnostics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;

namespace TruckWorks.Bench;

/// <summary>Engine frame overhead: headless frames with many objects each running a trivial Update.</summary>
internal static class FrameBench
{
    private sealed class Spinner : Behaviour
    {
        public float Angle;
        protected override void Update() => Angle += Time.DeltaTime;
    }

    private sealed class Idle : Behaviour
    {
    }

    public static void Run(string[] args)
    {
        // A missing or non-numeric argument falls back to 10,000 objects instead of failing.
        var count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 10_000;
        const int frames = 600;
        Log.ToConsole = false;

        var empty = Measure(0, frames, _ => { });
        var idle = Measure(count, frames, o => o.AddComponent<Idle>());
        var busy = Measure(count, frames, o => o.AddComponent<Spinner>());

        Console.WriteLine($"frames per run            {frames} at 0.02 s (one fixed step each)");
        Console.WriteLine($"empty frame               {empty * 1e6:F2} µs  ({1 / empty:F0} fps)");
        Console.WriteLine($"{count} objects, no Update  {idle * 1e6:F2} µs  ({1 / idle:F0} fps)");
        Console.WriteLine($"{count} objects with Update {busy * 1e6:F2} µs  ({1 / busy:F0} fps)");
        // Busy 510 µs less empty 10 µs over 10,000 objects gives 50 ns each.
        Console.WriteLine($"per object with Update    {(busy - empty) / count * 1e9:F1} ns");
        Console.WriteLine($"per idle object           {(idle - empty) / count * 1e9:F1} ns");
        Console.WriteLine($"ratio busy/empty frame    {busy / empty:F1}");
        Console.WriteLine($"allocated per empty frame {AllocatedPerFrame(0, frames):F0} bytes");
        Console.WriteLine($"allocated per busy frame  {AllocatedPerFrame(count, frames):F0} bytes ({count} objects with Update and a repeating call)");
    }

    /// <summary>Seconds per frame, best of three runs.</summary>
    private static double Measure(int objects, int frames, Action<SceneObject> fill)
    {
        var best = double.MaxValue;
        for (var run = 0; run < 3; run++)
        {
            EngineLoop.Reset();
            for (var i = 0; i < objects; i++) fill(new SceneObject("o" + i));
            var host = new HeadlessHost(0.02);
            host.Step(30); // warm up, run Start
            var sw = Stopwatch.StartNew();
            host.Step(frames);
            // The minimum is kept because interruptions from other work can only make a run
            // slower.
            best = Math.Min(best, sw.Elapsed.TotalSeconds / frames);
        }
        return best;
    }

    /// <summary>Bytes the engine allocates per frame once objects run Update and repeating calls.</summary>
    private static double AllocatedPerFrame(int objects, int frames)
    {
        EngineLoop.Reset();
        for (var i = 0; i < objects; i++)
        {
            var s = new SceneObject("o" + i).AddComponent<Spinner>();
            // At 0.02 s a frame the call comes due about every fifth frame, so the 30 warm-up
            // frames already include some.
            s.InvokeRepeating(() => s.Angle = 0f, 0.1f, 0.1f);
        }
        var host = new HeadlessHost(0.02);
        host.Step(30);
        // Counts this thread's allocations only, and starts after the warm-up so that building the
        // scene stays out of the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }
}
