using System.Diagnostics;
using System.Text.RegularExpressions;
using TruckWorks.Engine.Storage;
using TruckWorks.Game;

namespace TruckWorks.Bench;

/// <summary>
/// Frame work of every world at each quality level of the graphics page: the game runs a level
/// of that world in its own window (needs a display, e.g. under xvfb-run) with --frame-stats, and
/// the table lists the figures it prints. Arguments: [frames] [world ...]; the executable is the
/// Release build of src/TruckWorks. "worlds bare [world ...]" instead compares, in one window,
/// the engine's frame with bare Raylib drawing the frame's recorded draw list; "worlds picked
/// [frames] [world ...]" runs each world once as a first start, at the level the game picks
/// for this machine (and prints which).
/// </summary>
internal static partial class WorldsBench
{
    /// <summary>A level of each world (the menu's own worlds are opened as scenes).</summary>
    private static readonly (string World, string Level)[] _worlds =
    [
        ("city", "Ford F550/0"), ("mountains", "Ford F550/1"), ("winter", "Ford F550/2"), ("forest", "Ford F550/3"),
        ("desert", "Ford F550/4"), ("night city", "Ford F550/5"), ("islands", "Ford F550/6"), ("special", "Mack DM600/6"),
        ("arena", "scene arena"), ("freestyle", "scene freestyle"),
    ];

    public static void Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "bare")
        {
            WorldsBareBench.Run(args[1..]);
            return;
        }
        var picked = args.Length > 0 && args[0] == "picked";
        if (picked) args = args[1..];
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 330;
        var only = args.Skip(1).ToHashSet();
        var exe = FindExecutable();
        if (exe == null)
        {
            Console.WriteLine("worlds: build src/TruckWorks in Release first (dotnet build -c Release src/TruckWorks)");
            return;
        }
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.WriteLine("worlds: needs a display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return;
        }
        Console.WriteLine($"1280x720, {frames} frames per run, figures over the frames after the first 30 (frame work, not the wait)");
        Console.WriteLine($"{"world",-11} {"level",-16} {"quality",-10} {"p50 ms",7} {"p95 ms",7} {"p99 ms",7} {"draws",6}");
        foreach (var (world, level) in _worlds)
        {
            if (only.Count > 0 && !only.Contains(world)) continue;
            var levels = picked ? [(-1, "picked")] : GraphicsPreferences.QualityLevels;
            foreach (var (index, chosen) in levels)
            {
                var line = RunOnce(exe, level, index, frames, out var logged);
                var label = index < 0 ? logged ?? "?" : chosen;
                var m = StatsLine().Match(line ?? "");
                Console.WriteLine(m.Success
                    ? $"{world,-11} {level,-16} {label,-10} {m.Groups["p50"].Value,7} {m.Groups["p95"].Value,7} {m.Groups["p99"].Value,7} {m.Groups["d"].Value,6}"
                    : $"{world,-11} {level,-16} {label,-10} no figures ({line})");
            }
        }
    }

    /// <summary>One run at a quality index, or at the game's own pick for a negative one; <paramref name="logged"/> is the level the game said it uses.</summary>
    private static string? RunOnce(string exe, string level, int quality, int frames, out string? logged)
    {
        logged = null;
        var data = Directory.CreateTempSubdirectory("truckworks-worlds-");
        try
        {
            if (quality >= 0)
                using (var prefs = new SqlitePreferenceStore(data.FullName)) prefs.SetInt(GraphicsPreferences.Quality, quality);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            var open = level.StartsWith("scene ", StringComparison.Ordinal) ? new[] { "--scene", level[6..] } : new[] { "--level", level };
            foreach (var a in new[] { exe, "--data-dir", data.FullName }.Concat(open).Concat(["--frames", frames.ToString(), "--frame-stats"]))
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            string? stats = null;
            while (p.StandardOutput.ReadLine() is { } l)
            {
                if (l.StartsWith("frame-stats:", StringComparison.Ordinal)) stats = l;
                if (QualityLine().Match(l) is { Success: true } q) logged = q.Groups["q"].Value;
            }
            p.WaitForExit();
            return stats ?? $"exit {p.ExitCode}";
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static string? FindExecutable()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "src", "TruckWorks", "bin", "Release", "net10.0", "TruckWorks.dll");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    [GeneratedRegex(@"p50=(?<p50>[\d.]+)ms p95=(?<p95>[\d.]+)ms p99=(?<p99>[\d.]+)ms draws=(?<d>\d+)")]
    private static partial Regex StatsLine();

    [GeneratedRegex(@"quality level (?<q>\w+)")]
    private static partial Regex QualityLine();
}
