/*
 * Puts the game process into hostile surroundings and checks its exit code, its messages and the
 * files it touches. The data folder is held by the test process itself, the display variables are
 * removed or point nowhere, and the log is linked to a device that refuses writes. A held folder
 * and a missing display must end the run with 1, while a failing log must not stop it.
 */
using TruckWorks.Engine.Storage;

namespace TruckWorks.Game.Tests.window;

/// <summary>What the executable does when its surroundings fail it: a held data folder, no display, a full disk.</summary>
public class ProcessFaultTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tw-fault-" + Guid.NewGuid().ToString("N"));

    public ProcessFaultTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void a_second_game_on_a_held_data_folder_says_so_and_exits_1_leaving_the_progress_alone()
    {
        var data = Path.Combine(_dir, "data");
        var (code, output) = ExecutableRunner.Run(false, 120, "--headless", "--frames", "5", "--data-dir", data);
        Assert.True(code == 0, output);
        // The first run creates the preferences file; its bytes are the baseline that the refused
        // start must leave unchanged.
        var prefs = File.ReadAllBytes(Path.Combine(data, SqlitePreferenceStore.FileName));

        // This test process is the first game.
        using (var held = DataFolderLock.Acquire(data))
        {
            // Without this check, a lock that was not obtained would make the refusal below fail
            // for a misleading reason.
            Assert.Equal(DataFolderLockState.Held, held.State);
            (code, output) = ExecutableRunner.Run(false, 120, "--headless", "--frames", "5", "--data-dir", data);
            Assert.Equal(1, code);
            Assert.Contains("Another TruckWorks is already using the data folder " + data, output);
            Assert.DoesNotContain("TruckWorks starting", output);
            // The refusal must reach the log in the held folder as well as the output.
            Assert.Contains("error Another TruckWorks is already using the data folder", File.ReadAllText(Path.Combine(data, "truckworks.log")));
            Assert.Equal(prefs, File.ReadAllBytes(Path.Combine(data, SqlitePreferenceStore.FileName)));
        }

        (code, output) = ExecutableRunner.Run(false, 120, "--headless", "--frames", "5", "--data-dir", data);
        // Leaving the using block releases the lock, so the same command must succeed again: the
        // refusal lasts only as long as the holder.
        Assert.True(code == 0, output);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":97")]
    [InlineData("no-such-host.invalid:0")]
    public void without_a_display_the_window_game_says_so_and_exits_1(string? display)
    {
        // The window flag is false although the game is started without --headless: with true, the
        // runner could start an Xvfb and overwrite the DISPLAY under test. The null for
        // WAYLAND_DISPLAY removes it, as does a null DISPLAY in the first case.
        var (code, output) = ExecutableRunner.Run(false, 120, new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null },
            "--frames", "5", "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(code == 1, $"exit {code}\n{output}");
        Assert.Contains("no display; use --headless or start it from a desktop", output);
    }

    [SkippableFact]
    public void a_log_on_a_full_disk_is_reported_once_and_the_game_runs_on()
    {
        Skip.IfNot(File.Exists("/dev/full"), "no /dev/full here");
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // The device can be opened, but every write to it fails with "no space left", which
        // imitates a full disk for the log alone.
        File.CreateSymbolicLink(Path.Combine(data, "truckworks.log"), "/dev/full");

        var (code, output) = ExecutableRunner.Run(false, 120, "--headless", "--frames", "20", "--data-dir", data);

        Assert.True(code == 0, output);
        // Exactly one line may report the failure, however many log writes fail over the 20
        // frames.
        Assert.Single(output.Split('\n'), l => l.Contains("cannot write the log file", StringComparison.Ordinal));
        Assert.Contains("Ran 20 headless frames", output);
    }
}
