/*
 * Times the menu in two settings: first frames in separate game processes, then level loads and
 * memory inside this process on a headless host. Run finishes the child processes first, then
 * resets the engine loop, the game's statics and the preference store and registers the content
 * before it creates the host. LevelLoads and RoundTrips share that host and the static game state,
 * and both are built on MenuToLevel, which goes from the menu into a level and returns the seconds
 * taken. Memory reads /proc, so the last part needs Linux.
 */
using System.Diagnostics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Storage;
using TruckWorks.Game;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Data;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Menu;
using TruckWorks.Game.Play;

namespace TruckWorks.Bench;

/// <summary>
/// The menu's figures: process start to the first drawn menu frame (needs a display), the choice
/// of a level to the level playable (the 1.5 s delay included), and memory after 20 menu ↔ level round trips.
/// </summary>
internal static class MenuBench
{
    public static void Run(string[] args)
    {
        FirstFrame();
        // Keeps log lines out of the printed tables.
        Log.ToConsole = false;
        EngineLoop.Reset();
        GameStatics.ResetAll();
        Preferences.Store = new MemoryPreferenceStore();
        GameBoot.RegisterContent();
        var host = new HeadlessHost(0.02);
        LevelLoads(host);
        RoundTrips(host);
    }

    private static void FirstFrame()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("first menu frame: needs a display (xvfb-run -a -s \"-screen 0 1280x720x24\"); skipped");
            return;
        }
        var dll = GameDll();
        if (dll == null)
        {
            Console.WriteLine("first menu frame: build src/TruckWorks first; skipped");
            return;
        }
        var times = new List<double>();
        // The three times are printed side by side and not averaged, so a slow cold start stays
        // visible.
        for (var run = 0; run < 3; run++)
        {
            // A new path per run, so no start finds data left by an earlier one.
            var data = Path.Combine(Path.GetTempPath(), "tw-bench-menu-" + Guid.NewGuid().ToString("N"));
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { dll, "--data-dir", data, "--frames", "1", "--screenshot", Path.Combine(data, "first.png") }) psi.ArgumentList.Add(a);
            // Started before the process, so the runtime's own startup counts.
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            // Reads standard error away so that a full pipe cannot block the game.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            string? line;
            // Stays NaN if the line never comes, so a failed run shows as NaN and not as a time.
            double seconds = double.NaN;
            // The screenshot is written right after the first frame was drawn.
            while ((line = p.StandardOutput.ReadLine()) != null)
                if (line.Contains("Screenshot saved")) { seconds = clock.Elapsed.TotalSeconds; break; }
            p.WaitForExit();
            // A directory that was never created raises an IOException subclass, so this also
            // covers a run that ended early.
            try { Directory.Delete(data, true); } catch (IOException) { }
            times.Add(seconds);
        }
        // The build name is the folder two levels above the file: for
        // bin/Release/net10.0/TruckWorks.dll it is "Release".
        Console.WriteLine($"first menu frame: process start to first drawn frame {string.Join(" / ", times.Select(t => t.ToString("F2") + " s"))} ({Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(dll)))} build)");
    }

    private static string? GameDll()
    {
        // Climbs from the bench's output folder to the directory with the solution file; without
        // one there is no game to start.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "TruckWorks.slnx"))) dir = dir.Parent;
        if (dir == null) return null;
        // The newer build wins, so a fresh Debug build is taken over an older Release one; the
        // printed build name shows which it was.
        return new[] { "Release", "Debug" }.Select(c => Path.Combine(dir.FullName, "src", "TruckWorks", "bin", c, "net10.0", "TruckWorks.dll"))
            .Where(File.Exists).OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();
    }

    /// <summary>Seconds from the choice of a level (its 1.5 s delay included, the scene built during it) to a truck at the start.</summary>
    private static double MenuToLevel(HeadlessHost host, int level)
    {
        SceneManager.LoadScene(MenuScene.Name);
        // The menu is entered before the clock starts, so its own loading is not part of the
        // figure.
        host.Step(2);
        var clock = Stopwatch.StartNew();
        MenuPageManager.openGame(level);
        var pages = SceneObject.FindObjectOfType<MenuPageManager>()!;
        if (!host.RunUntil(() => pages.async != null, 500)) throw new InvalidOperationException("no load started");
        var scene = GameManager.instance.currentLevel!.scene;
        // Both conditions are needed: the scene's name alone does not show that a truck is there
        // to drive.
        if (!host.RunUntil(() => SceneManager.ActiveSceneName == scene && SceneObject.FindObjectOfType<TruckController>() != null, 5000))
            throw new InvalidOperationException("the level never became playable");
        // Stopwatch time, not the host's simulated time.
        return clock.Elapsed.TotalSeconds;
    }

    private static void LevelLoads(HeadlessHost host)
    {
        GameDriver.SelectLevel("Ford F550", 6);
        Console.WriteLine($"{"choice -> playable level (headless)",-40} {"first",8} {"again",8}");
        for (var level = 0; level < 6; level++)
        {
            var first = MenuToLevel(host, level);
            // The same level once more: by now its code has been compiled, so the gap between the
            // two columns shows the one-time cost.
            var again = MenuToLevel(host, level);
            var l = Levels.instance.getByIndex(level)!;
            Console.WriteLine($"  {l.name + " (" + l.scene + ")",-38} {first * 1e3,6:F0} ms {again * 1e3,6:F0} ms");
        }
    }

    private static void RoundTrips(HeadlessHost host)
    {
        // Warm-up trips, so that what is allocated only once is already in the baseline and does
        // not pass for growth.
        for (var i = 0; i < 5; i++) MenuToLevel(host, 0);
        var (rss0, heap0) = Memory();
        // Twenty trips over six levels: levels 0 and 1 load four times, the others three.
        for (var i = 0; i < 20; i++) MenuToLevel(host, i % 6);
        var (rss1, heap1) = Memory();
        Console.WriteLine($"after 5 warm-up round trips: resident {rss0:F0} MB, managed heap {heap0:F1} MB");
        Console.WriteLine($"after 20 more round trips:   resident {rss1:F0} MB, managed heap {heap1:F1} MB (change {rss1 - rss0:+0;-0} MB / {heap1 - heap0:+0.0;-0.0} MB)");
    }

    private static (double Rss, double Heap) Memory()
    {
        // The full collection leaves only live objects in the heap figure, and it runs before the
        // resident size is read.
        var heap = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
        var rss = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        // The line is padded with spaces, so empty parts are dropped and index 1 is the number in
        // kB: 204800 gives 200 MB.
        return (double.Parse(rss.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) / 1024.0, heap);
    }
}
