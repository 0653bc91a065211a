/*
 * Times window frames for a list of scenes and prints one table row for each. Run opens a single
 * window and walks Rows, which pairs a name with an action that builds the scene. Measure has
 * MeasureOnce reset the engine, load that scene and time its frames, three times over. Most
 * figures in a row come from the renderer's counters and the live particle systems, which still
 * describe the last run when Measure returns. Scene is the common base, to which some rows add
 * lights, projectors, labels or smoke.
 */
using System.Diagnostics;
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Rendering.Quality;
using TruckWorks.Engine.Rendering.Geometry;
using TruckWorks.Engine.Rendering.Particles;

namespace TruckWorks.Bench;

/// <summary>
/// Window frame cost (run under xvfb-run at 1280 × 720): boxes as separate draw calls with and
/// without the sun's shadow map, point lights, particle systems, and the same boxes merged by
/// the static batcher. Multisampling is off so the figures compare with the bare Raylib costs;
/// the ground casts no shadow, as ground should not. An argument picks the rows whose name
/// contains it ("render shadows").
/// </summary>
internal static class RenderBench
{
    private const int Warmup = 60;
    private const int Frames = 120;

    public static void Run(string[] args)
    {
        // Opening the window would need a display. Returning instead of throwing lets the
        // remaining benches go on when all of them are run.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("render bench needs a display: run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return;
        }
        Log.ToConsole = false;
        EngineLoop.Reset();
        using var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false, Msaa = false, Title = "render bench" });
        host.Open();
        var renderer = host.Renderer!;

        var filter = args.Length > 0 ? args[0] : "";
        Console.WriteLine($"{"scene",-44} {"draws",6} {"shadow",6} {"ms/frame",9} {"fps",6} {"meshes on GPU",14}");
        foreach (var (name, build) in Rows())
        {
            // A substring match that ignores case: "shadows" also picks the "no shadows" rows, and
            // "merged" picks just the two batched ones.
            if (!name.Contains(filter, StringComparison.OrdinalIgnoreCase)) continue;
            var seconds = Measure(renderer, build);
            // The engine is reset at the start of a run and not at its end, so the last run's
            // particle systems are still registered here.
            var particles = Registered<ParticleSystem>.All.Sum(p => p.ParticleCount);
            Console.WriteLine($"{name,-44} {renderer.LastDrawCalls,6} {renderer.LastShadowDrawCalls,6} {seconds * 1e3,9:F2} {1 / seconds,6:F0} {renderer.UploadedMeshes,14}"
                + (particles > 0 ? $"  ({particles} particles)" : ""));
        }
    }

    /// <summary>
    /// The actions are only called from MeasureOnce, once per run, so each must build its whole
    /// scene from an empty one.
    /// </summary>
    private static IEnumerable<(string Name, Action Build)> Rows()
    {
        // The baseline for the box rows: camera and sun without ground or boxes.
        yield return ("camera only", () => Scene(0, ShadowQuality.Disable));
        foreach (var n in new[] { 200, 1000, 3000 })
        {
            yield return ($"{n} boxes, no shadows", () => Scene(n, ShadowQuality.Disable));
            yield return ($"{n} boxes, hard shadows", () => Scene(n, ShadowQuality.HardOnly));
            yield return ($"{n} boxes, soft shadows", () => Scene(n, ShadowQuality.All));
        }
        yield return ("200 boxes, 8 point lights", () =>
        {
            Scene(200, ShadowQuality.Disable);
            // Eight lamps 4 m apart from x = -14 to 14, above the middle of the box field.
            for (var i = 0; i < 8; i++)
            {
                var l = new SceneObject("lamp" + i);
                l.Transform.Position = new Vector3(-14f + i * 4f, 3f, -20f);
                l.AddComponent<Light>(x => { x.Type = LightType.Point; x.Range = 12f; x.Color = new Color32(255, 200, 120); });
            }
        });
        yield return ("200 boxes, 4 projectors", () =>
        {
            Scene(200, ShadowQuality.Disable);
            for (var i = 0; i < 4; i++)
            {
                var p = new SceneObject("pool" + i);
                p.Transform.Position = new Vector3(-12f + i * 8f, 6f, -22f);
                // The projector looks straight down, so the up hint must be another axis: UnitY
                // would be parallel to the view direction. From 6 m up, the 12 m far plane reaches
                // past the ground.
                p.Transform.Rotation = Transform.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
                p.AddComponent<SpotProjector>(x => { x.FieldOfView = 60f; x.FarClipPlane = 12f; });
            }
        });
        // The baseline to subtract from the label and particle rows, which stand on the same
        // ground.
        yield return ("ground only", () => Scene(0, ShadowQuality.Disable, ground: true));
        yield return ("ground + 50 text labels", () =>
        {
            Scene(0, ShadowQuality.Disable, ground: true);
            for (var i = 0; i < 50; i++)
            {
                var o = new SceneObject("label" + i);
                // Ten labels to a row, with integer division choosing the row: label 37 is in
                // column 7 and row 3, at x = 8 and y = 5.5.
                o.Transform.Position = new Vector3(-20f + i % 10 * 4f, 1f + i / 10 * 1.5f, -20f);
                o.Transform.Rotation = Transform.LookRotation(new Vector3(0f, -0.5f, -1f), Vector3.UnitY);
                o.AddComponent<TextMesh>(t => { t.Text = $"Level {i}\n75%"; t.FontSize = 50; t.CharacterSize = 0.1f; t.Anchor = TextAnchor.MiddleCenter; });
            }
        });
        yield return ("ground + 10 x 200 particles", () =>
        {
            Scene(0, ShadowQuality.Disable, ground: true);
            for (var i = 0; i < 10; i++) Smoke(new Vector3(-18f + i * 4f, 1f, -20f));
        });
        // Scene returns the parent of the boxes, so the ground stays out of the merge. Merging
        // belongs to building the scene and so is not part of the timed frames.
        yield return ("3000 boxes merged, no shadows", () => StaticBatcher.Combine(Scene(3000, ShadowQuality.Disable)));
        yield return ("3000 boxes merged, soft shadows", () => StaticBatcher.Combine(Scene(3000, ShadowQuality.All)));
    }

    /// <summary>
    /// Seconds per window frame: the median of a run after a warm-up, the best of three runs
    /// (other work on the machine shares llvmpipe's threads and only ever adds time).
    /// </summary>
    private static double Measure(RaylibRenderer renderer, Action build)
    {
        var best = double.MaxValue;
        for (var run = 0; run < 3; run++) best = Math.Min(best, MeasureOnce(renderer, build));
        return best;
    }

    /// <summary>
    /// One run: build the scene afresh, draw the warm-up frames untimed, then time each of the
    /// following frames. The log and screen settings are applied again after every reset.
    /// </summary>
    private static double MeasureOnce(RaylibRenderer renderer, Action build)
    {
        EngineLoop.Reset();
        Log.ToConsole = false;
        Screen.SetSize(1280, 720);
        SceneManager.Register("bench", _ => build());
        SceneManager.LoadScene("bench");
        // Each frame advances the engine by a fixed 1/60 s however long it takes to draw, so a
        // slow machine simulates the same 60 + 120 frames, 3 s in all, as a fast one.
        for (var i = 0; i < Warmup; i++) EngineLoop.Run(1.0 / 60, renderer);
        var times = new double[Frames];
        var sw = new Stopwatch();
        for (var i = 0; i < Frames; i++)
        {
            sw.Restart();
            EngineLoop.Run(1.0 / 60, renderer);
            times[i] = sw.Elapsed.TotalSeconds;
        }
        Array.Sort(times);
        // The median, entry 60 of the 120 sorted times, so a few slow frames do not move the
        // result as they would an average.
        return times[Frames / 2];
    }

    /// <summary>A camera over a field of small boxes, every one in view and within shadow distance.</summary>
    private static SceneObject Scene(int boxes, ShadowQuality shadows, bool ground = false)
    {
        // The quality level is set first, so that the row's own shadow choice is the one that
        // stands.
        QualitySettings.SetQualityLevel(5);
        QualitySettings.Shadows = shadows;
        var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        cam.Transform.Position = new Vector3(0f, 18f, 12f);
        // The direction depends on where the camera is, so the position has to be set before this.
        cam.Transform.LookAt(new Vector3(0f, 0f, -22f));
        cam.AddComponent<Camera>();
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(-0.5f, -1f, -0.35f), Vector3.UnitY);
        // The light asks for soft shadows in every row. Whether they come out soft, hard or not at
        // all is left to the quality setting above.
        sun.AddComponent<Light>(l => l.Shadows = LightShadows.Soft);
        if (ground || boxes > 0)
        {
            var g = new SceneObject("Ground");
            g.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = MeshBuilder.Plane("ground", 120f, 120f, new Color32(100, 140, 80));
                r.Material = new Material("ground", Color32.White);
                r.CastShadows = false;
            });
        }
        var root = new SceneObject("Boxes");
        // One mesh and one material serve all the boxes, so the box rows differ in the number of
        // objects and not in what each is made of. The 0.8 m height matches the 0.4 m centre
        // below, which rests the boxes on the ground.
        var mesh = MeshBuilder.Box("box", new Vector3(0.6f, 0.8f, 0.6f), Color32.White);
        var material = new Material("box", new Color32(200, 80, 60));
        // The smallest square grid that holds them all: 200 boxes need 15 a side, as 14 × 14 is
        // only 196. The 36 m patch is shared out among them, 2.4 m apart here and about 0.65 m for
        // 3000, still more than a box's 0.6 m width. With no boxes side is 0, but the loop that
        // divides by it does not run.
        var side = (int)MathF.Ceiling(MathF.Sqrt(boxes));
        for (var i = 0; i < boxes; i++)
        {
            var o = new SceneObject("box" + i);
            o.Transform.SetParent(root.Transform, false);
            // Packed into a patch the camera sees whole, so every box is a draw call.
            o.Transform.LocalPosition = new Vector3((i % side - side / 2f) * 36f / side, 0.4f, -40f + i / side * 36f / side);
            o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
        }
        return root;
    }

    private static void Smoke(Vector3 at)
    {
        var o = new SceneObject("smoke");
        o.Transform.Position = at;
        // Turns the emitter's forward axis upwards, with UnitZ as the up hint because UnitY would
        // be parallel to it.
        o.Transform.Rotation = Transform.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        o.AddComponent<ParticleSystem>(p =>
        {
            // At 200 a second the cap is reached by the end of the one-second warm-up. The 4 s
            // lifetime outlasts the 3 s run, so the count holds at 200 per system through the
            // timed frames.
            p.MaxParticles = 200;
            p.EmissionRate = 200f;
            p.StartLifetime = 4f;
            p.StartSpeed = new FloatRange(0.5f, 1.5f);
            p.StartSize = new FloatRange(0.4f, 0.8f);
            p.EndSize = 2.5f;
            p.EndAlpha = 0f;
            p.StartColor = new Color32(120, 120, 120, 180);
            p.SimulationSpace = ParticleSimulationSpace.World;
        });
    }
}
