/*
 * Launches the game executable as a child process once per workload, configuration and round, and
 * reads its figures from the text it prints. Run chooses the executable, goes through rounds and
 * configurations, and files each parsed number through Add under a figure name in that
 * configuration's dictionary. Output does the launching: it turns the knobs into DOTNET_
 * variables, collects standard output and takes processor time from /proc, which ties the bench to
 * Linux. The generated patterns depend on the exact wording of the game's output; where nothing
 * matches, no value is stored and Median prints a dash.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace TruckWorks.Bench;

/// <summary>
/// The game under each JIT configuration, set through the runtime's environment knobs (they
/// override what the build wrote into its runtime configuration): headless autopilot speed of a
/// contract level and a checkpoints level, and with a display the first menu frame and the
/// city's frame work over 300 frames. Rounds run the configurations in turn, so a busy machine
/// weighs on all alike; the table shows medians. Arguments: [rounds] [executable].
/// </summary>
internal static partial class JitBench
{
    /// <summary>
    /// Each entry sets all four knobs, so a value inherited from the calling shell cannot leak into
    /// a run. Keys lack the DOTNET_ prefix, which Output adds. The position here is also the index
    /// into figures and the row of the table.
    /// </summary>
    private static readonly (string Name, (string Key, string Value)[] Knobs)[] _configs =
    [
        ("tiered (runtime default)", [("TieredCompilation", "1"), ("TieredPGO", "1"), ("TC_QuickJitForLoops", "1"), ("TC_QuickJit", "1")]),
        ("tiered, no PGO", [("TieredCompilation", "1"), ("TieredPGO", "0"), ("TC_QuickJitForLoops", "1"), ("TC_QuickJit", "1")]),
        ("tiered, loops optimised", [("TieredCompilation", "1"), ("TieredPGO", "1"), ("TC_QuickJitForLoops", "0"), ("TC_QuickJit", "1")]),
        ("tiered, no PGO, loops optimised", [("TieredCompilation", "1"), ("TieredPGO", "0"), ("TC_QuickJitForLoops", "0"), ("TC_QuickJit", "1")]),
        ("no quick JIT", [("TieredCompilation", "1"), ("TieredPGO", "0"), ("TC_QuickJitForLoops", "0"), ("TC_QuickJit", "0")]),
        ("tiering off", [("TieredCompilation", "0"), ("TieredPGO", "0"), ("TC_QuickJitForLoops", "0"), ("TC_QuickJit", "0")]),
    ];

    /// <summary>
    /// Each string is both the game's level argument and a key in figures. The table header in Run
    /// spells the two out by hand in this order, so change them together.
    /// </summary>
    private static readonly string[] _levels = ["Scania R730/5", "Ford F550/2"];

    public static void Run(string[] args)
    {
        // A missing or non-numeric first argument gives 3 rounds. Zero or less runs nothing and
        // prints a table of dashes.
        var rounds = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var r) ? r : 3;
        var exe = args.Length > 1 ? args[1] : FindExecutable();
        if (exe == null)
        {
            Console.WriteLine("jit: build src/TruckWorks in Release first (dotnet build -c Release src/TruckWorks)");
            return;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };
        if (!display) Console.WriteLine("jit: no display, so no first-frame or frame-work figures (run under xvfb-run for them)");
        var figures = _configs.Select(_ => new Dictionary<string, List<double>>()).ToArray();
        for (var round = 0; round < rounds; round++)
            for (var k = 0; k < _configs.Length; k++)
            {
                // Each round starts at another configuration, so a load that comes and goes spreads over all.
                var c = (k + round) % _configs.Length;
                // With six configurations, round 1 visits them as 1, 2, 3, 4, 5, 0.
                var env = _configs[c].Knobs;
                foreach (var level in _levels)
                {
                    var output = Output(exe, env, ["--headless", "--autopilot", level], out var cpu);
                    var line = output.FirstOrDefault(l => l.StartsWith("autopilot: ", StringComparison.Ordinal));
                    // A run that printed no autopilot line is matched as an empty string and
                    // fails, so neither its speed nor its CPU time is stored and the two lists
                    // keep the same length.
                    var m = SpeedField().Match(line ?? "");
                    if (!m.Success) continue;
                    Add(figures[c], level, double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                    Add(figures[c], level + " cpu", cpu);
                }
                if (!display) continue;
                // The menu run and the city run share this directory, and the menu run goes first
                // so that it meets an empty one. Each configuration gets a new directory in each
                // round, so none profits from files left by another.
                var data = Directory.CreateTempSubdirectory("truckworks-jit-");
                try
                {
                    var first = Output(exe, env, ["--data-dir", data.FullName, "--frames", "3"], out _).Select(l => FirstFrame().Match(l)).FirstOrDefault(x => x.Success);
                    if (first != null) Add(figures[c], "first frame", double.Parse(first.Groups[1].Value, CultureInfo.InvariantCulture));
                    var stats = Output(exe, env, ["--data-dir", data.FullName, "--level", "Ford F550/0", "--frames", "300", "--frame-stats"], out _)
                        .Select(l => FrameStats().Match(l)).FirstOrDefault(x => x.Success);
                    if (stats != null) Add(figures[c], "frame p50", double.Parse(stats.Groups[1].Value, CultureInfo.InvariantCulture));
                }
                finally
                {
                    data.Delete(recursive: true);
                }
            }

        Console.WriteLine($"{rounds} rounds, medians; speed = game time / wall time of the autopilot run (load excluded); " +
            "CPU = processor seconds of the whole process (start, load, JIT threads and run)");
        // The column widths are repeated in the row format below and must stay equal to it.
        Console.WriteLine($"{"configuration",-32} {"Scania R730/5",14} {"CPU",7} {"Ford F550/2",12} {"CPU",7} {"first frame",12} {"city frame p50",15}");
        for (var c = 0; c < _configs.Length; c++)
            Console.WriteLine($"{_configs[c].Name,-32} {Median(figures[c], _levels[0], "x"),14} {Median(figures[c], _levels[0] + " cpu", " s"),7} " +
                $"{Median(figures[c], _levels[1], "x"),12} {Median(figures[c], _levels[1] + " cpu", " s"),7} " +
                $"{Median(figures[c], "first frame", " ms"),12} {Median(figures[c], "frame p50", " ms"),15}");
    }

    private static void Add(Dictionary<string, List<double>> f, string key, double v)
    {
        // A list comes into being with its first value, so a missing key means that no run gave
        // this figure.
        if (!f.TryGetValue(key, out var list)) f[key] = list = [];
        list.Add(v);
    }

    private static string Median(Dictionary<string, List<double>> f, string key, string unit)
    {
        if (!f.TryGetValue(key, out var list) || list.Count == 0) return "-";
        var sorted = list.Order().ToList();
        // With an even count this takes the upper of the two middle values: of 4 sorted values,
        // index 2, the third. Speeds print without decimals, other units with one.
        return sorted[sorted.Count / 2].ToString(unit == "x" ? "F0" : "F1", CultureInfo.InvariantCulture) + unit;
    }

    private static List<string> Output(string exe, (string Key, string Value)[] knobs, string[] args, out double cpuSeconds)
    {
        var dll = exe.EndsWith(".dll", StringComparison.Ordinal);
        // Without the shell, the streams can be redirected and the environment changed for this
        // child alone.
        var psi = new ProcessStartInfo(dll ? "dotnet" : exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (dll) psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (key, value) in knobs) psi.Environment["DOTNET_" + key] = value;
        // The counter covers all children reaped so far, so the difference belongs to this child
        // only as long as children run one at a time.
        var before = ChildrenCpuSeconds();
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background; otherwise a child that fills that pipe
        // would block while this thread waits on standard output.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var lines = new List<string>();
        while (p.StandardOutput.ReadLine() is { } l) lines.Add(l);
        // The kernel adds a child's time to the parent's counters only when it is reaped, so the
        // second reading has to follow this wait.
        p.WaitForExit();
        cpuSeconds = ChildrenCpuSeconds() - before;
        return lines;
    }

    // User and system time of the reaped children, from /proc (clock ticks of 1/100 s).
    private static double ChildrenCpuSeconds()
    {
        var stat = File.ReadAllText("/proc/self/stat");
        // The process name stands in parentheses and may hold spaces, so the split begins after
        // the last one. Index 0 is then field 3, and field n sits at n - 3: 16 at 13, 17 at 14.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // After the name: state is field 3, cutime 16 and cstime 17.
        return (long.Parse(fields[13], CultureInfo.InvariantCulture) + long.Parse(fields[14], CultureInfo.InvariantCulture)) / 100.0;
    }

    /// <summary>
    /// Climbs from the bench's own output folder towards the root and takes the first ancestor that
    /// holds a Release build; null if none does.
    /// </summary>
    private static string? FindExecutable()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "src", "TruckWorks", "bin", "Release", "net10.0", "TruckWorks");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>
    /// Takes whole numbers only: "speed=812x" gives 812, while "speed=12.5x" would not match and
    /// the run would be dropped.
    /// </summary>
    [GeneratedRegex(@"speed=(\d+)x")]
    private static partial Regex SpeedField();

    [GeneratedRegex(@"First frame drawn (\d+) ms")]
    private static partial Regex FirstFrame();

    /// <summary>
    /// The greedy ".*" makes the last "p50=" on the line count if there are several.
    /// </summary>
    [GeneratedRegex(@"frame-stats: .*p50=([\d.]+)ms")]
    private static partial Regex FrameStats();
}
