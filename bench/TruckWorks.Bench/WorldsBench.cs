using System.Diagnostics;
using System.Text.RegularExpressions;
using TruckWorks.Engine.Storage;
using TruckWorks.Game.UserSettings;

namespace TruckWorks.Bench;

/// <summary>
/// Frame work of every world at each quality level of the graphics page: the game runs a level
/// of that world in its own window (needs a display, e.g. under xvfb-run) with --frame-stats, and
/// the table lists the figures it prints. Arguments: [frames] [world ...]; the executable is the
/// Release build of src/TruckWorks. "worlds bare [world ...]" instead compares, in one window,
/// the engine's frame with bare Raylib drawing the frame's recorded draw list; "worlds picked
/// [frames] [world ...]" runs each world once as a first start, at the level the game picks
/// for this machine (and prints which). Options anywhere after "worlds": vs=PATH runs another
/// build's TruckWorks.dll in turn with this one, runs=N prints medians of N runs each, bare adds
/// the ratio to bare Raylib, scale=auto|50|75|100 sets this build's render scale, quality=NAME
/// keeps one level; every row carries the render scale and the load average.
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
        // Options: vs=PATH runs a second build's TruckWorks.dll in turn with this one, runs=N takes medians of N runs,
        // bare adds the ratio to bare Raylib drawing the same meshes (at 100 % scale).
        string? vs = null;
        var runs = 1;
        var bare = false;
        string? scale = null, onlyQuality = null;
        var rest = new List<string>();
        foreach (var a in args)
        {
            if (a.StartsWith("vs=", StringComparison.Ordinal)) vs = a[3..];
            else if (a.StartsWith("runs=", StringComparison.Ordinal) && int.TryParse(a[5..], out var r)) runs = Math.Max(1, r);
            else if (a == "bare") bare = true;
            else if (a.StartsWith("scale=", StringComparison.Ordinal)) scale = a[6..];
            else if (a.StartsWith("quality=", StringComparison.Ordinal)) onlyQuality = a[8..];
            else rest.Add(a);
        }
        var frames = rest.Count > 0 && int.TryParse(rest[0], out var f) ? f : 330;
        var only = rest.Skip(1).ToHashSet();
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
        var builds = vs == null ? [("", exe)] : new[] { ("this", exe), ("vs", vs) };
        var levels = picked ? [(-1, "picked")] : GraphicsPreferences.QualityLevels
            .Where(q => onlyQuality == null || q.Label.Equals(onlyQuality, StringComparison.OrdinalIgnoreCase)).ToArray();
        var ratios = bare && !picked ? BareRatios(levels.Select(l => l.Index), only) : new();
        Console.WriteLine($"1280x720, {frames} frames per run, figures over the frames after the first 30 (frame work, not the wait), medians of {runs} run(s)");
        Console.WriteLine("scale: the render scale at the end of the run (mean over the counted frames); bare: engine p50 / bare Raylib p50 with the same meshes at 100 %; load: 1-minute load average");
        Console.WriteLine($"{"world",-11} {"build",-5} {"quality",-10} {"p50 ms",7} {"p95 ms",7} {"p99 ms",7} {"draws",6} {"scale",12} {"bare",5} {"load",5}");
        foreach (var (world, level) in _worlds)
        {
            if (only.Count > 0 && !only.Contains(world)) continue;
            foreach (var (index, chosen) in levels)
            {
                var results = builds.ToDictionary(b => b.Item1, _ => new List<Match>());
                string? logged = null;
                var load = new List<double>();
                for (var run = 0; run < runs; run++)
                    foreach (var (name, path) in builds)
                    {
                        load.Add(LoadAverage());
                        var line = RunOnce(path, level, index, frames, out var l, name == "vs" ? null : scale);
                        logged ??= l;
                        var m = StatsLine().Match(line ?? "");
                        if (m.Success) results[name].Add(m);
                        else Console.WriteLine($"{world,-11} {name,-5} {chosen,-10} no figures ({line})");
                    }
                var label = index < 0 ? logged ?? "?" : chosen;
                foreach (var (name, _) in builds)
                {
                    var ms = results[name];
                    if (ms.Count == 0) continue;
                    string Med(string g) => Median(ms.Select(m => double.Parse(m.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture))).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
                    var chosenScale = ms.All(m => m.Groups["s"].Success)
                        ? $"{Median(ms.Select(m => double.Parse(m.Groups["s"].Value, System.Globalization.CultureInfo.InvariantCulture))) * 100:0}% ({Median(ms.Select(m => double.Parse(m.Groups["ms"].Value, System.Globalization.CultureInfo.InvariantCulture))) * 100:0}%)"
                        : "-";
                    var ratio = name != "vs" && ratios.TryGetValue((world, index), out var rr) ? rr.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) : "-";
                    Console.WriteLine($"{world,-11} {name,-5} {label,-10} {Med("p50"),7} {Med("p95"),7} {Med("p99"),7} {Med("d"),6} {chosenScale,12} {ratio,5} {load.Min():0}-{load.Max():0}");
                }
            }
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        return v.Count == 0 ? double.NaN : v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    private static double LoadAverage()
    {
        try
        {
            return double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return double.NaN;
        }
    }

    /// <summary>Runs "worlds bare" in a child per quality level and keeps its ratio column by world.</summary>
    private static Dictionary<(string World, int Quality), double> BareRatios(IEnumerable<int> qualities, HashSet<string> only)
    {
        var result = new Dictionary<(string, int), double>();
        var bench = typeof(WorldsBench).Assembly.Location;
        foreach (var q in qualities)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { bench, "worlds", "bare", $"quality={q}" }.Concat(only)) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            while (p.StandardOutput.ReadLine() is { } l)
            {
                var m = BareLine().Match(l);
                if (m.Success) result[(m.Groups["w"].Value, q)] = double.Parse(m.Groups["r"].Value, System.Globalization.CultureInfo.InvariantCulture);
            }
            p.WaitForExit();
        }
        return result;
    }

    /// <summary>One run at a quality index, or at the game's own pick for a negative one; <paramref name="logged"/> is the level the game said it uses.</summary>
    private static string? RunOnce(string exe, string level, int quality, int frames, out string? logged, string? scale = null)
    {
        logged = null;
        var data = Directory.CreateTempSubdirectory("truckworks-worlds-");
        try
        {
            if (quality >= 0)
                using (var prefs = new SqlitePreferenceStore(data.FullName)) prefs.SetInt(GraphicsPreferences.Quality, quality);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            var open = level.StartsWith("scene ", StringComparison.Ordinal) ? new[] { "--scene", level[6..] } : new[] { "--level", level };
            var scaleArgs = scale == null ? Array.Empty<string>() : ["--render-scale", scale];
            foreach (var a in new[] { exe, "--data-dir", data.FullName }.Concat(open).Concat(scaleArgs).Concat(["--frames", frames.ToString(), "--frame-stats"]))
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

    [GeneratedRegex(@"p50=(?<p50>[\d.]+)ms p95=(?<p95>[\d.]+)ms p99=(?<p99>[\d.]+)ms draws=(?<d>\d+)(?: scale=(?<s>[\d.]+) mean-scale=(?<ms>[\d.]+))?")]
    private static partial Regex StatsLine();

    [GeneratedRegex(@"^(?<w>[a-z ]+?)\s+(?<e>[\d.]+)ms\s+(?<b>[\d.]+)ms\s+(?<r>[\d.]+)\s+\d+$")]
    private static partial Regex BareLine();

    [GeneratedRegex(@"quality level (?<q>\w+)")]
    private static partial Regex QualityLine();
}
