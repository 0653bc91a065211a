using System.Diagnostics;
using Raylib_cs;

namespace TruckWorks.Game.Tests.window;

/// <summary>A player's first start: the game with no options, Enter twice, and the first level runs.</summary>
public class MenuWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tw-menu-window-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Holds the short-lived xdotool processes as well as the game; Dispose kills only those still
    /// running.
    /// </summary>
    private readonly List<Process> _started = new();
    private XvfbDisplay? _xvfb;

    public MenuWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Games first, then the X server.
        foreach (var p in _started)
        {
            try
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.WaitForExit(10000);
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        _xvfb?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string? onPath(string name) => ExecutableRunner.FindOnPath(name);

    private Process start(string file, IEnumerable<string> args, string display)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        // The game is started without --data-dir, so this variable is what brings its log and
        // screenshots under _dir, in the TruckWorks folder the tests read.
        psi.Environment["XDG_DATA_HOME"] = _dir;
        var p = Process.Start(psi)!;
        // The output is read and thrown away. Without a reader a redirected pipe fills up, and the
        // child would then block on its next write.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        _started.Add(p);
        return p;
    }

    private void key(string display, string name)
    {
        // Down and up are separate xdotool calls with a pause after each, so the key stays down
        // for at least 150 ms.
        foreach (var action in new[] { "keydown", "keyup" })
        {
            var p = start("xdotool", [action, name], display);
            p.WaitForExit(10000);
            // A key held for a few frames, as a finger presses it.
            Thread.Sleep(150);
        }
    }

    /// <summary>What the log says after the first line holding <paramref name="marker"/>; empty until then.</summary>
    private static string after(string log, string marker) => log.IndexOf(marker, StringComparison.Ordinal) is var at and >= 0 ? log[at..] : "";

    // Polls what the game writes (its log, its files); the game's own pace decides when they come.
    private static bool waitFor(Func<bool> condition, int seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Sleep(200);
        }
        // One last check after the deadline catches a condition that came true during the final
        // sleep. It also means the condition is evaluated at least once, even with zero seconds.
        return condition();
    }

    /// <summary>The game on an Xvfb of its own, from a fresh start to its first drawn menu frames.</summary>
    private (string Display, Func<string> Log) openMenu()
    {
        Skip.If(XvfbDisplay.Executable == null || onPath("xdotool") == null, "needs Xvfb and xdotool");
        _xvfb = XvfbDisplay.Start();
        var display = _xvfb.Name;

        start("dotnet", [ExecutableRunner.GameDll], display);
        var log = Path.Combine(_dir, "TruckWorks", "truckworks.log");
        string text() => File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(waitFor(() => text().Contains("menu: ") && text().Contains("First frame drawn"), 90), "the menu was never drawn:\n" + text());
        return (display, text);
    }

    [SkippableFact]
    public void enter_twice_from_a_fresh_start_plays_the_first_level_of_the_first_truck()
    {
        var (display, text) = openMenu();

        key(display, "Return");
        Thread.Sleep(300);
        key(display, "Return");

        Assert.True(waitFor(() => text().Contains("analytics: Level Start Ford F550 0"), 90), "no level started:\n" + text());
        Assert.Single(text().Split('\n'), l => l.Contains("analytics: Level Start "));

        // F12 saves what the window shows: the level once it plays, not the menu or the loading panel.
        Assert.True(waitFor(() => after(text(), "analytics: Level Start ").Contains("' playable "), 90), "the level never became playable:\n" + text());
        key(display, "F12");
        var shots = Path.Combine(_dir, "TruckWorks", "screenshots");
        Assert.True(waitFor(() => text().Contains("Screenshot saved to "), 30), "no screenshot:\n" + text());
        var image = Raylib.LoadImage(Directory.GetFiles(shots, "*.png")[0]);
        try
        {
            Assert.Equal(1280, image.Width);
            var colours = new HashSet<(byte, byte, byte)>();
            for (var y = 0; y < image.Height; y += 16)
            for (var x = 0; x < image.Width; x += 16)
            {
                var c = Raylib.GetImageColor(image, x, y);
                colours.Add((c.R, c.G, c.B));
            }
            Assert.True(colours.Count > 50, $"only {colours.Count} colours: not a drawn level");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [SkippableFact]
    public void quick_taps_that_go_down_and_up_between_two_frames_still_press_enter()
    {
        var (display, text) = openMenu();

        // Press and release sent together, as a fast typist or a slow frame gives them.
        start("xdotool", ["key", "--delay", "0", "F12"], display).WaitForExit(10000);
        var shots = Path.Combine(_dir, "TruckWorks", "screenshots");
        Assert.True(waitFor(() => text().Contains("Screenshot saved to "), 30), "a tapped F12 saved no screenshot of the menu:\n" + text());
        Assert.Single(Directory.GetFiles(shots, "*.png"));
        foreach (var _ in new[] { 1, 2 })
        {
            start("xdotool", ["key", "--delay", "0", "Return"], display).WaitForExit(10000);
            Thread.Sleep(400);
        }
        Assert.True(waitFor(() => text().Contains("analytics: Level Start Ford F550 0"), 90), "the taps were lost:\n" + text());
    }
}
