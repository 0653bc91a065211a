using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Rendering;
using TruckWorks.Game;
using TruckWorks.Engine.Rendering.Quality;
using TruckWorks.Game.Content.Scenes;

namespace TruckWorks.Bench;

/// <summary>
/// One window, one world at a time at the current quality level: the engine's whole frame
/// (p50 work time) against bare Raylib drawing the meshes the engine drew in one frame, the two
/// in turn frame by frame, with Raylib's default shader and material, and the ratio of the two.
/// "quality=N" picks the level.
/// </summary>
internal static class WorldsBareBench
{
    private const int Frames = 240;

    private static readonly (string World, string Level)[] _levels =
    [
        ("city", "Ford F550/0"), ("mountains", "Ford F550/1"), ("winter", "Ford F550/2"), ("forest", "Ford F550/3"),
        ("desert", "Ford F550/4"), ("night city", "Ford F550/5"), ("islands", "Ford F550/6"), ("special", "Mack DM600/6"),
    ];

    public static void Run(string[] args)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.WriteLine("worlds bare: needs a display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return;
        }
        var only = args.Where(a => !a.StartsWith("quality=", StringComparison.Ordinal)).ToHashSet();
        Log.ToConsole = false;
        EngineLoop.Reset();
        GameStatics.ResetAll();
        GameBoot.RegisterContent();
        var level = args.FirstOrDefault(a => a.StartsWith("quality=", StringComparison.Ordinal)) is { } q && int.TryParse(q[8..], out var l) ? l : 0;
        QualitySettings.SetQualityLevel(level);
        // Both sides draw every pixel of the window.
        RenderScale.Fixed = 1f;
        using var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false, Title = "worlds bare bench" });
        host.Open();
        var renderer = host.Renderer!;
        var material = Raylib.LoadMaterialDefault();
        Console.WriteLine($"quality {QualitySettings.Names[QualitySettings.CurrentLevel]}, 1280x720, {Frames} frames each, in turn, after a 60-frame warm-up");
        Console.WriteLine($"{"world",-11} {"engine p50",11} {"bare p50",9} {"ratio",6} {"meshes",7}");
        foreach (var (world, name) in _levels)
        {
            if (only.Count > 0 && !only.Contains(world)) continue;
            var slash = name.LastIndexOf('/');
            var chosen = GameDriver.SelectLevel(name[..slash], int.Parse(name[(slash + 1)..]))!;
            SceneManager.LoadScene(chosen.scene);
            var engine = new List<double>();
            var list = new List<(Raylib_cs.Mesh Mesh, Matrix4x4 World, Engine.Core.Color32 Color)>();
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < 60; i++)
            {
                if (i == 59) renderer.CaptureDrawList = list;
                EngineLoop.Run(1.0 / 50, renderer);
            }
            var camera = renderer.CapturedCamera;
            var bare = new List<double>();
            // The engine draws "Fantastic" into a multisampled target of its own: so does bare Raylib here.
            using var multisample = new MultisampleTarget();
            // Engine and bare frames in turn, so a change in the machine's load falls on both alike.
            for (var i = 0; i < Frames; i++)
            {
                var start = clock.Elapsed.TotalMilliseconds;
                EngineLoop.Run(1.0 / 50, renderer);
                engine.Add(clock.Elapsed.TotalMilliseconds - start);
                start = clock.Elapsed.TotalMilliseconds;
                Raylib.BeginDrawing();
                var multisampled = renderer.Multisamples > 1
                    && multisample.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), renderer.Multisamples, 0);
                Raylib.ClearBackground(new Color(135, 190, 235, 255));
                Raylib.BeginMode3D(camera);
                // Raylib's default material (white): the colours change the picture, not the cost.
                foreach (var (mesh, worldMatrix, _) in list) Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(worldMatrix));
                Raylib.EndMode3D();
                if (multisampled) multisample.End();
                Raylib.EndDrawing();
                bare.Add(clock.Elapsed.TotalMilliseconds - start);
            }
            var e = Median(engine);
            var b = Median(bare);
            Console.WriteLine($"{world,-11} {e,9:0.00}ms {b,7:0.00}ms {e / b,6:0.00} {list.Count,7}");
        }
    }

    private static double Median(List<double> v)
    {
        v.Sort();
        // Sorting reorders the caller's list. With 240 samples this takes index 120, the upper of
        // the two middle values; an empty list would throw.
        return v[v.Count / 2];
    }
}
