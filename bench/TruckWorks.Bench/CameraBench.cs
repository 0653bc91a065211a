using System.Globalization;
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Storage;
using TruckWorks.Game;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Data;
using TruckWorks.Game.Driving;
using TruckWorks.Game.Driving.AutoDrive;
using TruckWorks.Game.Driving.Controls;
using TruckWorks.Game.Play;
using TruckWorks.Game.Tests.driving;

namespace TruckWorks.Bench;

/// <summary>
/// How well the chase camera keeps the truck in sight on wooded levels the autopilot drives: each
/// frame, whether the line from the camera to the point it looks at passes through a tree as it is
/// drawn (a tree's crown or trunk, a building, a rock; or the camera stands inside one), and how close the camera was pulled
/// in. One line per level:
/// <c>camera: TRUCK/ID frames=N hidden=P% close=P% distance=M</c>
/// (<c>dotnet run -c Release --project bench/TruckWorks.Bench -- camera ["TRUCK/ID;TRUCK/ID"]</c>).
/// </summary>
internal static class CameraBench
{
    private const float Dt = 0.02f;

    private static readonly string[] _levels =
        ["Ford F550/3", "Belarus 922/2", "Cargostar 1710/1", "Man TGX/4", "Mack Superliner/0", "Ford F550/1", "Man TGM/0"];

    private const float WanderSeconds = 120f;

    public static void Run(string[] args)
    {
        // "wander": a driver who keeps the gas down and swerves now and then, off the road into the trees.
        var wander = args.Contains("wander");
        args = args.Where(a => a != "wander").ToArray();
        var levels = args.Length > 0 ? args[0].Split(';', StringSplitOptions.RemoveEmptyEntries) : _levels;
        Console.WriteLine(wander ? "camera: a wandering driver, 120 s a level" : "camera: the autopilot's runs");
        Log.ToConsole = false;
        long allFrames = 0, allHidden = 0, allClose = 0;
        foreach (var spec in levels)
        {
            var slash = spec.LastIndexOf('/');
            var truck = spec[..slash];
            var id = int.Parse(spec[(slash + 1)..], CultureInfo.InvariantCulture);
            EngineLoop.Reset();
            GameStatics.ResetAll();
            Preferences.Store = new MemoryPreferenceStore();
            GameBoot.RegisterContent();
            var level = GameDriver.SelectLevel(truck, id) ?? throw new ArgumentException($"no level {spec}");
            if (!wander)
            {
                Autopilot.engaged = true;
                Autopilot.pace = 1f;
                Autopilot.EngageOnSceneLoads();
            }
            var host = new HeadlessHost(Dt);
            SceneManager.LoadScene(level.scene);
            host.Step();
            // The scenery as drawn near the camera: the chunks' prop meshes, in world space.
            var scenery = SceneObject.FindObjectsOfType<MeshRenderer>(includeInactive: true)
                .Where(r => r.SceneObject.Name == "Props" && r.Mesh != null)
                .Select(r => (r.Mesh!.Vertices, Triangles: r.Mesh.CopyTriangles(), r.Mesh.Bounds.Min, r.Mesh.Bounds.Max))
                .ToList();
            Console.WriteLine($"  {spec}: {scenery.Count} scenery meshes, {scenery.Sum(m => m.Triangles.Length / 3)} triangles");
            var gm = GameManager.instance;
            int frames = 0, hidden = 0, close = 0;
            double distance = 0;
            var limit = wander ? (int)(WanderSeconds / Dt) : (int)(AutopilotRun.GiveUpAfter / Dt);
            var stuck = 0f;
            var stepClock = new System.Diagnostics.Stopwatch();
            var backing = 0f;
            while (!gm.isGameFinished && frames < limit)
            {
                if (wander) steer(frames * Dt, ref stuck, ref backing);
                stepClock.Start();
                host.Step();
                stepClock.Stop();
                var cam = SceneObject.FindObjectOfType<SmoothFollow>();
                if (cam?.target == null || !cam.target.SceneObject.IsAlive) continue;
                var look = cam.target.Position + cam.targetAltitudeFixer;
                var seen = cam.Transform.Position;
                frames++;
                var d = Vector3.Distance(seen, look);
                distance += d;
                if (d < 0.45f * cam.distance) close++;
                var lo = Vector3.Min(seen, look);
                var hi = Vector3.Max(seen, look);
                foreach (var m in scenery)
                {
                    if (hi.X < m.Min.X || lo.X > m.Max.X || hi.Y < m.Min.Y || lo.Y > m.Max.Y || hi.Z < m.Min.Z || lo.Z > m.Max.Z) continue;
                    if (crosses(seen, look, m.Vertices, m.Triangles))
                    {
                        hidden++;
                        break;
                    }
                }
            }
            allFrames += frames;
            allHidden += hidden;
            allClose += close;
            Console.WriteLine($"camera: {spec} frames={frames} hidden={100.0 * hidden / Math.Max(frames, 1):F1}% " +
                              $"close={100.0 * close / Math.Max(frames, 1):F1}% distance={distance / Math.Max(frames, 1):F1}m " +
                              $"frame={stepClock.Elapsed.TotalMilliseconds / Math.Max(frames, 1):F2}ms");
        }
        Console.WriteLine($"camera: all frames={allFrames} hidden={100.0 * allHidden / Math.Max(allFrames, 1):F1}% close={100.0 * allClose / Math.Max(allFrames, 1):F1}%");
    }

    // Gas down; right for 1.2 s every 7 s and left for 0.9 s every 11 s; backs out for 2 s when stuck.
    private static void steer(float t, ref float stuck, ref float backing)
    {
        var speed = MathF.Abs(Registry.vehicleSpeed);
        if (backing > 0f)
        {
            backing -= Dt;
            InputManager.SetButton("Gas Pedal", false);
            InputManager.SetButton("Reverse Pedal", true);
            InputManager.SetButton("Right", false);
            InputManager.SetButton("Left", true);
            return;
        }
        stuck = t > 3f && speed < 1.5f ? stuck + Dt : 0f;
        if (stuck > 2f)
        {
            backing = 2f;
            stuck = 0f;
        }
        InputManager.SetButton("Reverse Pedal", false);
        InputManager.SetButton("Gas Pedal", true);
        InputManager.SetButton("Right", t % 7f > 5.8f);
        InputManager.SetButton("Left", t % 11f > 10.1f);
    }

    private static bool crosses(Vector3 a, Vector3 b, Vector3[] v, int[] t)
    {
        for (var i = 0; i + 2 < t.Length; i += 3)
            if (SegmentCrossing.Crosses(a, b, v[t[i]], v[t[i + 1]], v[t[i + 2]])) return true;
        return false;
    }
}
