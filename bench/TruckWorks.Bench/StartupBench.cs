using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Storage;
using TruckWorks.Game;

namespace TruckWorks.Bench;

/// <summary>
/// Start-up and memory. First, the game's Release build is started afresh a few times (each with
/// an empty data folder) and the time to its first drawn menu frame is read from its log line and
/// from outside (process start to the line on its output). Then this process boots the game as
/// the executable does, opens the window on the menu and plays level after level with the
/// autopilot, as the menu's loading page loads them: per load the time from its start to its first
/// whole frame, and the resident memory after each level and at its peak. Needs a display (e.g.
/// xvfb-run). Arguments: [starts] [seconds in the city] [level changes] [executable].
/// </summary>
internal static partial class StartupBench
{
    public static void Run(string[] args)
    {
        var starts = Arg(args, 0, 5);
        var citySeconds = Arg(args, 1, 60);
        var changes = Arg(args, 2, 20);
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.WriteLine("startup: needs a display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return;
        }
        var exe = args.Length > 3 ? args[3] : FindExecutable();
        if (exe == null) Console.WriteLine("startup: build src/TruckWorks in Release first for the start-up figures");
        else FirstFrames(exe, starts);
        Levels(citySeconds, changes);
    }

    private static int Arg(string[] args, int i, int fallback) =>
        args.Length > i && int.TryParse(args[i], CultureInfo.InvariantCulture, out var v) ? v : fallback;

    // ---- first menu frame, in a new process each time ----------------------------------

    private static void FirstFrames(string exe, int runs)
    {
        var inside = new List<double>();
        var outside = new List<double>();
        string? last = null;
        for (var i = 0; i < runs; i++)
        {
            var data = Directory.CreateTempSubdirectory("truckworks-startup-");
            try
            {
                var psi = exe.EndsWith(".dll", StringComparison.Ordinal) ? new ProcessStartInfo("dotnet") : new ProcessStartInfo(exe);
                if (exe.EndsWith(".dll", StringComparison.Ordinal)) psi.ArgumentList.Add(exe);
                foreach (var a in new[] { "--data-dir", data.FullName, "--frames", "3" }) psi.ArgumentList.Add(a);
                psi.RedirectStandardOutput = true;
                psi.RedirectStandardError = true;
                psi.UseShellExecute = false;
                var clock = Stopwatch.StartNew();
                using var p = Process.Start(psi)!;
                p.ErrorDataReceived += (_, _) => { };
                p.BeginErrorReadLine();
                while (p.StandardOutput.ReadLine() is { } line)
                {
                    var m = FirstFrameLine().Match(line);
                    if (!m.Success) continue;
                    outside.Add(clock.Elapsed.TotalMilliseconds);
                    inside.Add(double.Parse(m.Groups["ms"].Value, CultureInfo.InvariantCulture));
                    last = m.Groups["marks"].Value;
                }
                p.WaitForExit();
            }
            finally
            {
                data.Delete(recursive: true);
            }
        }
        Console.WriteLine($"first menu frame ({exe}), {inside.Count} of {runs} starts with a fresh data folder:");
        Console.WriteLine($"  logged by the game   {Figures(inside)}");
        Console.WriteLine($"  seen from outside    {Figures(outside)}");
        if (last != null) Console.WriteLine($"  marks of the last run (ms since start): {last}");
    }

    private static string Figures(List<double> ms)
    {
        if (ms.Count == 0) return "no figures";
        var sorted = ms.Order().ToList();
        return string.Create(CultureInfo.InvariantCulture,
            $"median {sorted[sorted.Count / 2],6:F0} ms  min {sorted[0],6:F0}  max {sorted[^1],6:F0}");
    }

    private static string? FindExecutable()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "src", "TruckWorks", "bin", "Release", "net10.0", "TruckWorks");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    [GeneratedRegex(@"First frame drawn (?<ms>\d+) ms after start \((?<marks>.*)\)")]
    private static partial Regex FirstFrameLine();

    // ---- level loads and memory, in this process ---------------------------------------

    /// <summary>The levels played in turn: the city first, then one level of every other world.</summary>
    private static readonly (string Truck, int Id)[] _tour =
    [
        ("Ford F550", 0), ("Ford F550", 1), ("Ford F550", 2), ("Ford F550", 3), ("Ford F550", 4),
        ("Ford F550", 5), ("Ford F550", 6), ("Mack DM600", 6), ("Scania R730", 5), ("Scania R730", 2),
    ];

    private static void Levels(int citySeconds, int changes)
    {
        var data = Directory.CreateTempSubdirectory("truckworks-levels-");
        try
        {
            GameBoot.Initialize(data.FullName);
            Log.ToConsole = false;
            (Preferences.Store as IDisposable)?.Dispose();
            Preferences.Store = new MemoryPreferenceStore();
            Autopilot.engaged = true;
            Autopilot.EngageOnSceneLoads();
            GraphicsPreferences.applyAtStart();
            // As the game's window does.
            SceneManager.StageBudgetPerFrame = TimeSpan.FromMilliseconds(50);
            SceneManager.LoadScene(GameBoot.FirstScene);
            using var host = new WindowHost(new WindowOptions());
            host.Open();
            var tour = new LevelTour(citySeconds, changes);
            host.BeforeFrame += tour.Frame;
            host.Run();
            tour.Print();
        }
        finally
        {
            GameBoot.Shutdown();
            try { data.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Drives the window frame by frame: menu, then the levels of the tour one after another.</summary>
    private sealed class LevelTour(int citySeconds, int changes)
    {
        private readonly List<(string Level, string Scene, double LoadMs, string Parts, long RssMb, long ManagedMb, long CommittedMb)> _loads = [];
        private readonly Stopwatch _inLevel = new();
        private int _frames;
        private int _done;
        private int _playable;
        private AsyncOperation? _load;
        private string _level = "";
        private long _menuRssMb;
        private long _cityPeakMb;

        public void Frame()
        {
            _frames++;
            if (_load != null)
            {
                // A load counts once its scene has run a whole frame.
                if (SceneManager.PlayableLoads > _playable)
                {
                    var rss = Memory.ResidentMb();
                    // What is still referenced, for finding the holders (the collection comes after the RSS reading).
                    var m = Log.Entries.LastOrDefault(e => e.Message.StartsWith("Scene '", StringComparison.Ordinal)).Message ?? "";
                    var parts = m.IndexOf('(') is var open and >= 0 ? m[(open + 1)..^1] : "";
                    var live = GC.GetTotalMemory(forceFullCollection: true) >> 20;
                    _loads.Add((_level, _load.SceneName, SceneManager.LastLoadToPlayableMs, parts, rss, live, GC.GetGCMemoryInfo().TotalCommittedBytes >> 20));
                    _load = null;
                    _playable = SceneManager.PlayableLoads;
                    _inLevel.Restart();
                }
                return;
            }
            if (_done == 0 && _frames < 30) return;
            if (_done == 0 && _menuRssMb == 0) _menuRssMb = Memory.ResidentMb();
            var stay = _done == 1 ? citySeconds : 3.0;
            if (_done > 0 && _inLevel.Elapsed.TotalSeconds < stay)
            {
                if (_done == 1) _cityPeakMb = Math.Max(_cityPeakMb, Memory.ResidentMb());
                return;
            }
            if (_done > changes)
            {
                Application.Quit();
                return;
            }
            var (truck, id) = _tour[_done % _tour.Length];
            var level = GameDriver.SelectLevel(truck, id)!;
            _level = $"{truck}/{id}";
            _done++;
            _load = SceneManager.LoadSceneAsync(level.scene);
        }

        public void Print()
        {
            Console.WriteLine($"level loads (start of the load to the end of the scene's first frame) and resident memory after them:");
            Console.WriteLine($"  {"#",2} {"level",-14} {"world",-11} {"load ms",8} {"of which",-26} {"RSS MB",7} {"live GC MB",10} {"GC committed MB",15}");
            for (var i = 0; i < _loads.Count; i++)
            {
                var (level, scene, ms, parts, rss, managed, committed) = _loads[i];
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {i + 1,2} {level,-14} {scene,-11} {ms,8:F0} {parts,-26} {rss,7} {managed,10} {committed,15}"));
            }
            if (_loads.Count == 0) return;
            var sorted = _loads.Select(l => l.LoadMs).Order().ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"load to playable: median {sorted[sorted.Count / 2]:F0} ms, max {sorted[^1]:F0} ms over {sorted.Count} loads"));
            Console.WriteLine($"resident memory: menu {_menuRssMb} MB, city peak over {citySeconds} s {_cityPeakMb} MB, " +
                $"after the first change {_loads[0].RssMb} MB, after the last {_loads[^1].RssMb} MB, process peak {Memory.PeakMb()} MB");
        }
    }

    /// <summary>Resident memory of this process, from /proc (Linux).</summary>
    private static class Memory
    {
        public static long ResidentMb() => Field("VmRSS:");

        public static long PeakMb() => Field("VmHWM:");

        private static long Field(string name)
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(name, StringComparison.Ordinal))
                    return long.Parse(line[name.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
            return -1;
        }
    }
}
