using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Storage;
using TruckWorks.Game;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Driving.AutoDrive;
using TruckWorks.Game.Hud;
using TruckWorks.Game.Menu;
using TruckWorks.Game.UserSettings;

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
            // TRUCKWORKS_BENCH_QUALITY=fastest|good|fantastic: the level for this run, as --quality gives it.
            if (Environment.GetEnvironmentVariable("TRUCKWORKS_BENCH_QUALITY") is { Length: > 0 } quality)
                GraphicsPreferences.runQuality = GraphicsPreferences.qualityByName(quality) ?? throw new ArgumentException("no quality level " + quality);
            GraphicsPreferences.applyAtStart();
            // As the game's window does.
            SceneManager.StageBudgetPerFrame = TimeSpan.FromMilliseconds(50);
            SceneManager.LoadScene(GameBoot.FirstScene);
            using var host = new WindowHost(new WindowOptions());
            host.Open();
            var tour = new LevelTour(citySeconds, changes);
            tour.Listen();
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

    /// <summary>
    /// Drives the window frame by frame: menu, then the levels of the tour one after another. Before
    /// each frame it reads the process's high-water mark and resets it, so every frame's peak is
    /// known and is put to the phase of the load that frame belonged to.
    /// </summary>
    private sealed class LevelTour(int citySeconds, int changes)
    {
        /// <summary>What a frame was doing: a load's build stages (the old level still drawn), the frame
        /// that activated the new scene, its first frame, or playing the level until the next load.</summary>
        private enum Phase { Build, Activate, First, Play }

        private sealed class Load(string level, string scene)
        {
            public readonly string Level = level;
            public readonly string Scene = scene;
            public double LoadMs;
            /// <summary>From the choice in the menu to the end of the level's first whole frame; NaN for a load not chosen there.</summary>
            public double ClickMs = double.NaN;
            public string Parts = "";
            public long RssMb, ManagedMb, CommittedMb;
            /// <summary>Resident memory at the start of the new scene's first frame: the old level gone, nothing drawn yet.</summary>
            public long FloorMb;
            public readonly long[] PeakMb = new long[4];
            public readonly int[] Frames = new int[4];
        }

        private readonly List<Load> _loads = [];
        private readonly Stopwatch _inLevel = new();
        private int _frames;
        private int _done;
        private int _playable;
        private AsyncOperation? _load;
        private Phase _phase = Phase.Play;
        private long _menuRssMb;
        private long _menuPeakMb;
        private long _cityPeakMb;
        private readonly bool _trace = Environment.GetEnvironmentVariable("TRUCKWORKS_BENCH_TRACE") == "1";
        private readonly bool _live = Environment.GetEnvironmentVariable("TRUCKWORKS_BENCH_LIVE") == "1";
        private readonly bool _direct = Environment.GetEnvironmentVariable("TRUCKWORKS_BENCH_DIRECT") == "1";
        // TRUCKWORKS_BENCH_MENU=1 goes back to the menu after each level and chooses the next one there, timing each
        // level from the choice (the tap) to its first whole frame, the menu's wait included.
        private readonly bool _viaMenu = Environment.GetEnvironmentVariable("TRUCKWORKS_BENCH_MENU") == "1";
        private Stopwatch? _click;
        // TRUCKWORKS_BENCH_SHOT_FRAME=N: which frame of the load the shot is of (the second by default).
        private readonly int _shotFrame = int.TryParse(Environment.GetEnvironmentVariable("TRUCKWORKS_BENCH_SHOT_FRAME"), CultureInfo.InvariantCulture, out var sf) ? sf : 2;
        private readonly List<double> _clicks = [];
        private int _errors;
        // TRUCKWORKS_BENCH_FIRST=N starts the tour at its Nth level (0 is the city), e.g. to load the forest from the menu.
        private readonly int _first = int.TryParse(Environment.GetEnvironmentVariable("TRUCKWORKS_BENCH_FIRST"), CultureInfo.InvariantCulture, out var f) ? f : 0;

        /// <summary>Counts the errors the game logs during the tour, as a check on what a load leaves running.</summary>
        public void Listen() => Log.Written += e =>
        {
            if (e.Level != LogLevel.Error) return;
            if (_errors++ < 5) Console.WriteLine($"    error logged: {e.Message.Split('\n')[0]}");
        };

        public void Frame()
        {
            _frames++;
            // The frame that just ran: its peak (and the time between frames) goes to its phase.
            var peak = Memory.TakePeakMb();
            var ran = _phase == Phase.Build && _load is { IsDone: true } ? Phase.Activate : _phase;
            if (_loads.Count == 0) _menuPeakMb = Math.Max(_menuPeakMb, peak);
            else
            {
                var current = _loads[^1];
                current.PeakMb[(int)ran] = Math.Max(current.PeakMb[(int)ran], peak);
                current.Frames[(int)ran]++;
                if (ran == Phase.Activate) current.FloorMb = Memory.ResidentMb();
                if (ran == Phase.Build && current.Frames[0] == _shotFrame && Environment.GetEnvironmentVariable("TRUCKWORKS_BENCH_SHOT") == _loads.Count.ToString(CultureInfo.InvariantCulture))
                    WindowHost.SaveScreenshot(Path.Combine(Path.GetTempPath(), $"loading{_loads.Count}.png"));
                if (ran == Phase.Activate && _live)
                    Console.WriteLine($"    load {_loads.Count}: heap after the swap's collection {GC.GetGCMemoryInfo().HeapSizeBytes >> 20} MB, live a frame later {GC.GetTotalMemory(true) >> 20} MB");
                if (ran == Phase.Activate && Environment.GetEnvironmentVariable("TRUCKWORKS_BENCH_DUMP") == _loads.Count.ToString(CultureInfo.InvariantCulture))
                    HeapDump($"swap{_loads.Count}.dmp");
                if (_trace && ran != Phase.Play)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"    trace {_loads.Count,2} {current.Scene,-11} {ran,-8} progress {_load?.Progress ?? 1f,4:F2} peak {peak,4} rss {Memory.ResidentMb(),4} heap {GC.GetTotalMemory(false) >> 20,4} committed {GC.GetGCMemoryInfo().TotalCommittedBytes >> 20,4}"));
            }
            _phase = Next();
        }

        private Phase Next()
        {
            if (_click != null && _load == null)
            {
                // The menu starts the load itself, now or after its wait.
                _load = SceneObject.FindObjectOfType<MenuPageManager>()?.async;
                if (_load == null) return Phase.Build;
            }
            if (_load != null)
            {
                // A load counts once its scene has run a whole frame.
                if (SceneManager.PlayableLoads > _playable)
                {
                    var l = _loads[^1];
                    l.RssMb = Memory.ResidentMb();
                    var m = Log.Entries.LastOrDefault(e => e.Message.StartsWith("Scene '", StringComparison.Ordinal)).Message ?? "";
                    l.Parts = m.IndexOf('(') is var open and >= 0 ? m[(open + 1)..^1] : "";
                    // A forced collection here would tidy up after the game and flatter every later figure;
                    // TRUCKWORKS_BENCH_LIVE=1 asks for one, to see what is still referenced.
                    if (_live) GC.Collect();
                    var gc = GC.GetGCMemoryInfo();
                    l.ManagedMb = gc.HeapSizeBytes >> 20;
                    l.CommittedMb = gc.TotalCommittedBytes >> 20;
                    l.LoadMs = SceneManager.LastLoadToPlayableMs;
                    if (_click != null)
                    {
                        l.ClickMs = _click.Elapsed.TotalMilliseconds;
                        _clicks.Add(l.ClickMs);
                        _click = null;
                    }
                    if (_trace) Console.WriteLine($"    meshes {l.Scene}: {MeshBytes()}");
                    _load = null;
                    _playable = SceneManager.PlayableLoads;
                    _inLevel.Restart();
                    return Phase.Play;
                }
                return _load.IsDone ? Phase.First : Phase.Build;
            }
            if (_done == 0 && _frames < 30) return Phase.Play;
            if (_done == 0 && _menuRssMb == 0) _menuRssMb = Memory.ResidentMb();
            var inMenu = SceneManager.ActiveSceneName == MenuScene.Name;
            var stay = _done == 1 && !inMenu ? citySeconds : _viaMenu && inMenu ? 1.0 : 3.0;
            if ((_done > 0 || _viaMenu && _loads.Count > 0) && _inLevel.Elapsed.TotalSeconds < stay)
            {
                if (_done == 1) _cityPeakMb = Math.Max(_cityPeakMb, Memory.ResidentMb());
                return Phase.Play;
            }
            if (_done > changes)
            {
                Application.Quit();
                return Phase.Play;
            }
            if (_viaMenu && !inMenu && UI_Control.instance is { } back)
            {
                back.MenuButton();
                _load = back.progressBar?.operation;
                _loads.Add(new Load("menu", MenuScene.Name));
                return Phase.Build;
            }
            var (truck, id) = _tour[(_done + _first) % _tour.Length];
            var level = GameDriver.SelectLevel(truck, id)!;
            _done++;
            if (_viaMenu && inMenu)
            {
                // As a tap on the level's icon does.
                MenuPageManager.openGame(level);
                _click = Stopwatch.StartNew();
                _loads.Add(new Load($"{truck}/{id}", level.scene));
                return Phase.Build;
            }
            // From a level, as the game goes on: its loading panel, which lets the old level go first
            // (TRUCKWORKS_BENCH_DIRECT=1 loads straight, with the old level drawn until the swap).
            if (!_direct && UI_Control.instance is { progressBar: { } bar } ui)
            {
                ui.Restart();
                _load = bar.operation;
            }
            _load ??= SceneManager.LoadSceneAsync(level.scene);
            _loads.Add(new Load($"{truck}/{id}", level.scene));
            // The load's first stage runs at the end of the coming frame.
            return Phase.Build;
        }

        // A heap dump right after a swap, for `dotnet-dump analyze FILE` (gcroot finds what holds an old level).
        private static void HeapDump(string file)
        {
            var tool = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".dotnet", "tools", "dotnet-dump");
            var path = Path.Combine(Path.GetTempPath(), file);
            try
            {
                Process.Start(tool, ["collect", "--type", "Heap", "-p", Environment.ProcessId.ToString(CultureInfo.InvariantCulture), "-o", path])!.WaitForExit();
                Console.WriteLine($"    heap dump {path}");
            }
            catch (System.ComponentModel.Win32Exception)
            {
                Console.WriteLine("    no heap dump: dotnet tool install -g dotnet-dump");
            }
        }

        // What the drawn meshes hold on the CPU; a draw-only mesh lets its arrays go once uploaded.
        private static string MeshBytes()
        {
            var seen = new HashSet<TruckWorks.Engine.Rendering.Geometry.Mesh>(ReferenceEqualityComparer.Instance);
            long bytes = 0, released = 0;
            foreach (var r in Registered<TruckWorks.Engine.Rendering.MeshRenderer>.All)
                if (r.Mesh is { } m && seen.Add(m))
                {
                    bytes += m.CpuBytes;
                    if (m.Released) released++;
                }
            return $"{seen.Count} meshes, {released} on the GPU alone, {bytes >> 20} MB of arrays on the CPU";
        }

        public void Print()
        {
            Console.WriteLine("level loads (start of the load to the end of the scene's first frame) and resident memory after them;");
            Console.WriteLine("peak: the process's high-water mark while the new level was built (build; the old one, or what stays of it");
            Console.WriteLine("behind the loading panel, still there), in the frame that swapped them (swap), the new scene's first frame");
            Console.WriteLine("(first) and while playing it (play); floor: RSS after the swap, before the first frame; heap: the managed");
            Console.WriteLine("heap after the collector's last run, comm: what the collector holds; all in MB:");
            Console.WriteLine($"  {"#",2} {"level",-14} {"world",-11} {"load ms",7} {"click",6} {"of which",-33} {"RSS",4} {"heap",4} {"comm",4} {"floor",5} {"build",5} {"swap",4} {"first",5} {"play",4}");
            for (var i = 0; i < _loads.Count; i++)
            {
                var l = _loads[i];
                var p = l.PeakMb;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {i + 1,2} {l.Level,-14} {l.Scene,-11} {l.LoadMs,7:F0} {l.ClickMs,6:F0} {l.Parts,-33} {l.RssMb,4} {l.ManagedMb,4} {l.CommittedMb,4} {l.FloorMb,5} {p[0],5} {p[1],4} {p[2],5} {p[3],4}"));
            }
            if (_loads.Count == 0) return;
            var sorted = _loads.Select(l => l.LoadMs).Order().ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"load to playable: median {sorted[sorted.Count / 2]:F0} ms, max {sorted[^1]:F0} ms over {sorted.Count} loads"));
            if (_clicks.Count > 0)
            {
                var c = _clicks.Order().ToList();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"click to playable (choice in the menu to the level's first whole frame): median {c[c.Count / 2]:F0} ms, min {c[0]:F0}, max {c[^1]:F0} over {c.Count} levels"));
            }
            var (top, topLoad, topPhase) = (_menuPeakMb, "the menu", "");
            for (var i = 0; i < _loads.Count; i++)
                for (var ph = 0; ph < 4; ph++)
                    if (_loads[i].PeakMb[ph] > top) (top, topLoad, topPhase) = (_loads[i].PeakMb[ph], $"load {i + 1} ({_loads[i].Scene})", " " + (Phase)ph);
            Console.WriteLine($"resident memory: menu {_menuRssMb} MB (peak {_menuPeakMb}), city peak over {citySeconds} s {_cityPeakMb} MB, " +
                $"after the first change {_loads[0].RssMb} MB, after the last {_loads[^1].RssMb} MB, highest after a load {_loads.Max(l => l.RssMb)} MB");
            Console.WriteLine($"errors logged during the tour: {_errors}; levels loaded {(_direct ? "straight" : "through the level's loading panel")}");
            Console.WriteLine($"process peak {top} MB, in {topLoad}{topPhase.ToLowerInvariant()}; highest peak per phase: build {_loads.Max(l => l.PeakMb[0])}, " +
                $"swap {_loads.Max(l => l.PeakMb[1])}, first {_loads.Max(l => l.PeakMb[2])}, play {_loads.Max(l => l.PeakMb[3])} MB");
        }
    }

    /// <summary>Resident memory of this process, from /proc (Linux).</summary>
    private static class Memory
    {
        public static long ResidentMb() => Field("VmRSS:");

        /// <summary>The high-water mark since the last call (or the start), then resets it to the resident size.</summary>
        public static long TakePeakMb()
        {
            var peak = Field("VmHWM:");
            try
            {
                File.WriteAllText("/proc/self/clear_refs", "5");
            }
            catch (IOException)
            {
                // A kernel without the reset: the mark then runs over the whole process.
            }
            catch (UnauthorizedAccessException)
            {
            }
            return peak;
        }

        private static long Field(string name)
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(name, StringComparison.Ordinal))
                    return long.Parse(line[name.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
            return -1;
        }
    }
}
