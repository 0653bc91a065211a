/*
 * Replays are checked in process from bytes, through the in-game viewer, and through the
 * executable's command line. The in-process tests start with record, which lets the autopilot
 * drive a level and picks up the finished recording from RunRecorder.Last. Most then hand its
 * bytes to play, which restarts the simulated process before re-simulating, so the run has to be
 * rebuilt from the file. Tests of divergence change the Replay object before it is written, which
 * keeps the file readable; tests of refusal change the bytes instead.
 */
using TruckWorks.Engine.Storage;
using TruckWorks.Game.Tests.window;
using TruckWorks.Game.Replays;
using TruckWorks.Game.Driving.AutoDrive;
using TruckWorks.Game.Hud;

namespace TruckWorks.Game.Tests.replay;

/// <summary>A recorded run re-simulated from its inputs: the same end, or the step where it parts; unreadable files said so.</summary>
public class ReplayTests : GameTestBase
{
    /// <summary>
    /// Win, hash and time are compared with the autopilot's own result first, so a later mismatch
    /// points at the file or the re-simulation and not at the recording.
    /// </summary>
    private Replay record(string truck, int id)
    {
        GameBoot.RegisterContent();
        var result = AutopilotRun.Run(truck, id);
        var replay = RunRecorder.Last;
        Assert.NotNull(replay);
        Assert.Equal((result.Won, result.Hash, result.Time), (replay.Won, replay.EndHash, replay.Seconds));
        return replay;
    }

    /// <summary>
    /// The restart and the fresh preference store keep state of the recorded run out of the replay.
    /// Content is registered again afterwards, since the replay needs the truck and level in the
    /// restarted game.
    /// </summary>
    private ReplayOutcome play(byte[] file)
    {
        restartProcess();
        Preferences.Store = new MemoryPreferenceStore();
        GameBoot.RegisterContent();
        return ReplayRun.Run(Replay.FromBytes(file));
    }

    [Theory]
    [InlineData("Ford F550", 2)]   // a random checkpoint chain
    [InlineData("Belarus 922", 1)] // a trailer with cargo
    public void a_recorded_run_replays_from_its_file_to_the_same_end(string truck, int id)
    {
        var replay = record(truck, id);
        var file = replay.ToBytes();
        var back = Replay.FromBytes(file);
        // Comparing the lists before playing tells a loss in the file format apart from a
        // simulation that diverges.
        Assert.Equal(replay.Inputs, back.Inputs);
        Assert.Equal(replay.Checks, back.Checks);

        var outcome = play(file);
        Assert.False(outcome.Diverged, outcome.Line);
        Assert.Equal((replay.Won, replay.Stars, replay.Seconds, replay.EndHash), (outcome.Won, outcome.Stars, outcome.Time, outcome.Hash));
        Assert.StartsWith($"replay: {truck}/{id} won stars={replay.Stars} time=", outcome.Line);
    }

    [Fact]
    public void changed_inputs_part_from_the_recording_at_the_next_check_after_the_change()
    {
        var replay = record("Ford F550", 1);
        // Off the gas for a second in the middle of the run.
        var from = replay.EndStep / 2;
        // The whole Buttons value is replaced, so steering bits go along with the gas, while the
        // other input fields keep their recorded values.
        for (var i = from; i < from + 50; i++) replay.Inputs[i] = replay.Inputs[i] with { Buttons = StepInput.Brake };
        var outcome = play(replay.ToBytes());
        Assert.True(outcome.Diverged, outcome.Line);
        // Input at index from acts during the step that ends as from + 1, the earliest place to
        // differ. The last changed step is from + 50, and the next check comes at most CheckEvery
        // steps later.
        Assert.InRange(outcome.DivergedAt, from + 1, from + 50 + Replay.CheckEvery);
        Assert.Equal($"replay: diverged at step {outcome.DivergedAt}", outcome.Line);
    }

    [Fact]
    public void an_end_that_is_not_the_recorded_one_is_a_divergence_at_that_step()
    {
        var replay = record("Ford F550", 1);
        // Flipping the lowest bit leaves inputs and intermediate checks intact, so the final
        // comparison is the one that fails.
        replay.EndHash ^= 1;
        var outcome = play(replay.ToBytes());
        Assert.Equal(replay.EndStep, outcome.DivergedAt);
    }

    [Fact]
    public void watch_replay_on_the_result_panel_plays_the_run_just_ended_to_the_same_end()
    {
        var replay = record("Ford F550", 1);
        var host = new Engine.Hosting.HeadlessHost(1.0 / 50);
        host.Step();
        UI_Control.instance!.WatchReplay();
        // Playback is asked for as well as an end step, so the end of the recorded run cannot by
        // itself satisfy the wait.
        Assert.True(host.RunUntil(() => RunRecorder.IsPlaying && RunClock.EndStep >= 0, 10000), "the replay did not end");
        // -1 means that no check has differed.
        Assert.Equal(-1, RunRecorder.DivergedAt);
        Assert.Equal((replay.EndStep, replay.EndHash), (RunClock.EndStep, RunClock.EndHash));
        Assert.NotNull(Engine.Core.SceneObject.FindObjectOfType<ReplayViewer>());
    }

    /// <summary>
    /// Each row holds a label, a function that spoils good bytes, and a text the refusal must
    /// contain. Byte 8 carries the format version, so writing 2 there must be named in the message.
    /// The last row keeps the length and alters one byte near the end, which has to be reported as
    /// damage and not as truncation.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles() => new()
    {
        { "empty", _ => [], "not a TruckWorks replay" },
        { "garbage", _ => "hello, this is not a replay at all"u8.ToArray(), "not a TruckWorks replay" },
        { "other version", f => { var c = (byte[])f.Clone(); c[8] = 2; return c; }, "format version 2" },
        { "cut in the header", f => f[..14], "truncated" },
        { "cut in the body", f => f[..(f.Length / 2)], "truncated" },
        { "a byte changed", f => { var c = (byte[])f.Clone(); c[^3] ^= 0x5a; return c; }, "damaged" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void a_file_of_another_version_cut_short_or_damaged_is_refused_with_the_reason(string what, Func<byte[], byte[]> spoil, string reason)
    {
        // Two inputs match EndStep = 2. No run is needed, as reading must fail before anything is
        // simulated.
        var good = new Replay { Truck = "Ford F550", LevelId = 1, Scene = "mountains", EndStep = 2 };
        good.Inputs.Add(new StepInput(StepInput.Gas, 2, 0f, 0f, 1f));
        good.Inputs.Add(new StepInput(StepInput.Gas | StepInput.Left, 2, 0f, 0f, 1f));
        var ex = Assert.Throws<ReplayFormatException>(() => Replay.FromBytes(spoil(good.ToBytes())));
        Assert.True(ex.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {ex.Message}");
    }

    /// <summary>
    /// Exit code 0 stands for a finished run or matching replay, 2 for an unreadable file and 3 for
    /// a divergence.
    /// </summary>
    [Fact]
    public void the_command_line_records_replays_and_refuses_headless_with_its_exit_codes()
    {
        var folder = Directory.CreateTempSubdirectory("tw-replay");
        try
        {
            var file = Path.Combine(folder.FullName, "run.twr");
            var (code, text) = ExecutableRunner.Run(false, 300, "--headless", "--autopilot", "Ford F550/1", "--record", file);
            Assert.True(code == 0, text);
            // Lines that are not a result are dropped by OfType, and Single demands that exactly
            // one result was printed.
            var run = text.Split('\n').Select(l => AutopilotResult.Parse(l.Trim())).OfType<AutopilotResult>().Single();

            (code, text) = ExecutableRunner.Run(false, 300, "--headless", "--replay", file);
            Assert.Equal(0, code);
            Assert.Contains(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"replay: Ford F550/1 won stars={run.Stars} time={run.Time:F1}s hash={run.Hash:x16}"), text);

            var bytes = File.ReadAllBytes(file);
            File.WriteAllBytes(file, bytes[..(bytes.Length - 10)]);
            (code, text) = ExecutableRunner.Run(false, 300, "--headless", "--replay", file);
            Assert.Equal(2, code);
            Assert.Contains("truncated", text);

            // The array in memory still holds the full recording; just the file on disk was cut.
            var replay = Replay.FromBytes(bytes);
            replay.EndHash ^= 1;
            replay.Save(file);
            (code, text) = ExecutableRunner.Run(false, 300, "--headless", "--replay", file);
            Assert.Equal(3, code);
            Assert.Contains($"replay: diverged at step {replay.EndStep}", text);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
