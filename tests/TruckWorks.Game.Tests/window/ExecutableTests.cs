/*
 * Runs the built game as a separate process through ExecutableRunner and judges it only by its
 * exit code, its printed output and the files it leaves behind. The tests cover a windowed run
 * with a screenshot, two headless starts on one data folder, refused command lines and the help
 * text. xUnit builds a new instance for each test case, so each gets a temporary folder of its
 * own, which Dispose deletes afterwards.
 */
using System.Text.Json;
using Raylib_cs;

namespace TruckWorks.Game.Tests.window;

public class ExecutableTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tw-exe-" + Guid.NewGuid().ToString("N"));

    public ExecutableTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // An IOException while deleting is swallowed, so a leftover folder does not fail a test
        // that has passed; other exceptions still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [SkippableFact]
    public void Window_shows_a_rendered_scene_and_saves_a_screenshot()
    {
        Skip.If(!ExecutableRunner.CanOpenWindow, "neither a display nor Xvfb is available");
        var png = Path.Combine(_dir, "shot.png");
        // The first argument asks for a window, so the runner starts an Xvfb when DISPLAY is
        // unset. The output serves as the assertion message, so a failed start shows what the game
        // printed.
        var (code, output) = ExecutableRunner.Run(true, 120, "--data-dir", Path.Combine(_dir, "data"), "--frames", "30", "--screenshot", png);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(png), "no screenshot written\n" + output);

        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);
            // Samples every 16th pixel both ways, 80 by 45 or 3600 points, and keeps the distinct
            // colours. A blank window would leave a single entry in the set.
            var colours = new HashSet<(byte, byte, byte)>();
            for (var y = 0; y < image.Height; y += 16)
            for (var x = 0; x < image.Width; x += 16)
            {
                var c = Raylib.GetImageColor(image, x, y);
                colours.Add((c.R, c.G, c.B));
            }
            // Not one flat colour: the garage, the lit stage and the level icons.
            Assert.True(colours.Count > 8, $"only {colours.Count} distinct colours");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        // A first start opens the menu on the first truck of the real catalogue.
        Assert.Contains("menu: levels page of Ford F550, 0 points", output);
    }

    [Fact]
    public void Headless_run_exits_cleanly_and_keeps_progress_in_the_data_folder()
    {
        var data = Path.Combine(_dir, "data");
        var (code, output) = ExecutableRunner.Run(false, 120, "--headless", "--frames", "20", "--data-dir", data);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(Path.Combine(data, "prefs.db")));
        Assert.Equal(1, InstallEvents(data));
        Assert.Contains("analytics: Install", File.ReadAllText(Path.Combine(data, "truckworks.log")));

        // Second start: not a first run any more.
        (code, output) = ExecutableRunner.Run(false, 120, "--headless", "--frames", "5", "--data-dir", data);
        Assert.True(code == 0, output);
        // Both starts share one data folder, so the count must stay at 1: a second Install event
        // here would mean the stored progress was not recognised.
        Assert.Equal(1, InstallEvents(data));
    }

    /// <summary>
    /// Each line of the file is a JSON document of its own. Empty lines are dropped first because
    /// parsing one would throw, and a line without a "name" property fails the test with an
    /// exception.
    /// </summary>
    private static int InstallEvents(string data) =>
        File.ReadLines(Path.Combine(data, "analytics.jsonl"))
            .Where(line => line.Length > 0)
            .Count(line => JsonDocument.Parse(line).RootElement.GetProperty("name").GetString() == "Install");

    /// <summary>
    /// The first string is the option the error must name; the rest form the command line. In the
    /// fifth case, for example, --data-dir is followed directly by --headless, and the complaint
    /// must be about --data-dir.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--frames", "--frames", "zero")]
    [InlineData("--headless", "--headless")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--data-dir", "--data-dir", "--headless", "--frames", "3")]
    [InlineData("--server", "--server", "localhost:99999")]
    [InlineData("--level", "--level", "Ford F550/7")]
    [InlineData("--autopilot", "--autopilot", "Ford F550/x")]
    [InlineData("--autopilot", "--autopilot", "Ford F550/9", "--headless")]
    [InlineData("--autopilot", "--autopilot", "Ford F550/x", "--headless")]
    public void Bad_options_name_the_option_print_usage_and_exit_2(string named, params string[] args)
    {
        var (code, output) = ExecutableRunner.Run(false, 60, args);
        Assert.Equal(2, code);
        // One single line must carry both the prefix and the option, so an option that appears
        // only in the usage text does not satisfy the check.
        Assert.Contains(output.Split('\n'), l => l.StartsWith("TruckWorks: ", StringComparison.Ordinal) && l.Contains(named, StringComparison.Ordinal));
        Assert.Contains("Usage:", output);
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        var (code, output) = ExecutableRunner.Run(false, 60, "--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--data-dir", "--headless", "--frames", "--screenshot", "--server", "--scene", "--level" })
            Assert.Contains(option, output);
    }
}
