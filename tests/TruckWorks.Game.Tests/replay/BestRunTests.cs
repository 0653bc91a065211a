/*
 * Checks which run of a level is kept as the best, and that the ghost made from it follows the
 * recorded way. The long tests let the autopilot drive a level and take the run, poses and gates
 * from RunRecorder, directly or through the files of BestRuns. driveBeside then starts afresh and
 * drives the same level with the ghost beside the truck. The drive has to repeat exactly, so
 * positions are compared for equality, without a tolerance. RunRecorder, RunClock and BestRuns are
 * static, so what a later drive needs must be copied or saved before it starts.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Storage;
using TruckWorks.Game.Replays;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Driving;
using TruckWorks.Game.Driving.AutoDrive;
using TruckWorks.Game.Driving.Truck;

namespace TruckWorks.Game.Tests.replay;

/// <summary>The best run of a level kept for its ghost: which run is best, and a kept run that no longer replays is dropped.</summary>
public class BestRunTests : GameTestBase
{
    /// <summary>As a new process: the autopilot drives the level again with the ghost of <paramref name="best"/> beside it.</summary>
    private (Engine.Hosting.HeadlessHost Host, GameScript Driver, GhostTruck Ghost) driveBeside(BestRun best, string truck, int id)
    {
        // The restart comes first because the store, the content and the level selection after it
        // belong to the new process; only the best run passed in is carried over.
        restartProcess();
        Preferences.Store = new MemoryPreferenceStore();
        GameBoot.RegisterContent();
        var level = GameDriver.SelectLevel(truck, id)!;
        // Engaged before the scene loads, so that the autopilot has the truck from the start, as
        // in the recorded run. A late start would make the two drives differ.
        Autopilot.engaged = true;
        Autopilot.EngageOnSceneLoads();
        var host = new Engine.Hosting.HeadlessHost(1.0 / 50);
        SceneManager.LoadScene(level.scene);
        host.Step();
        var driver = SceneObject.FindObjectOfType<GameScript>()!;
        // The best run is handed over while the component is added, and one more step runs before
        // callers read the ghost's body.
        var ghost = driver.SceneObject.AddComponent<GhostTruck>(g => g.best = best);
        host.Step();
        return (host, driver, ghost);
    }

    /// <summary>
    /// Truck and level are the same for each run made here, so only the win, the stars and the
    /// steps can decide.
    /// </summary>
    private static Replay run(bool won, int stars, int steps) => new() { Truck = "Ford F550", LevelId = 1, Won = won, Stars = stars, EndStep = steps };

    [Theory]
    [InlineData(true, 2, 3000, false, 0, 0, true)]    // nothing kept yet
    [InlineData(false, 0, 1000, false, 0, 0, false)]  // a lost run is no best run
    [InlineData(true, 3, 4000, true, 2, 2000, true)]  // more stars beat a faster run
    [InlineData(true, 2, 1000, true, 3, 4000, false)] // fewer stars never do
    [InlineData(true, 2, 1999, true, 2, 2000, true)]  // as many stars, a step less
    [InlineData(true, 2, 2000, true, 2, 2000, false)] // a tie keeps the first
    public void the_best_run_has_the_most_stars_then_the_shortest_time(bool won, int stars, int steps, bool kept, int keptStars, int keptSteps, bool better)
    {
        // When nothing is kept, null is passed and the kept stars and steps of that row are not
        // used.
        Assert.Equal(better, BestRuns.IsBetter(run(won, stars, steps), kept ? run(true, keptStars, keptSteps) : null));
    }

    /// <summary>
    /// The gap is the difference in steps times the step length: 1070 - 1000 = 70 steps of 0.02 s
    /// are 1.4 s behind. A faster run gets a minus, and a zero gap still shows a plus.
    /// </summary>
    [Theory]
    [InlineData(1070, 1000, "+1.4 s")]
    [InlineData(960, 1000, "-0.8 s")]
    [InlineData(1000, 1000, "+0.0 s")]
    public void the_gap_at_a_checkpoint_is_signed_seconds_to_the_best_run(int step, int bestStep, string text)
    {
        Assert.Equal(text, GhostTruck.Gap(step, bestStep, 0.02f));
    }

    [Fact]
    public void the_ghost_of_the_same_run_drives_in_the_truck_s_tracks_and_shows_no_gap_at_the_checkpoints()
    {
        GameBoot.RegisterContent();
        AutopilotRun.Run("Ford F550", 2);
        // The lists are copied because the second drive records into the same static recorder.
        var best = new BestRun(RunRecorder.Last!, RunRecorder.Poses.ToList(), RunRecorder.Gates.ToList());
        Assert.True(best.Gates.Count >= 3, $"{best.Gates.Count} checkpoints");

        var (host, driver, ghost) = driveBeside(best, "Ford F550", 2);
        Assert.NotNull(ghost.body);
        // Without colliders the ghost cannot touch the truck, which would change the drive it is
        // compared with.
        Assert.Empty(ghost.body.GetComponentsInChildren<Collider>());
        var truck = driver.currentVehicleController!.Transform;
        var compared = 0;
        var gaps = new HashSet<string>();
        // EndStep stays below 0 until the run ends; the 20000 steps, or 400 s, stop a drive that
        // never gets there.
        while (RunClock.EndStep < 0 && RunClock.Steps < 20000)
        {
            host.Step();
            // A pose is kept only once in PoseEvery steps, so only on those steps is there a
            // recorded position to compare exactly.
            if (RunClock.Steps % BestRuns.PoseEvery == 0)
            {
                Assert.Equal(truck.Position, ghost.body.Transform.Position);
                compared++;
            }
            if (ghost.gapText.Length > 0) gaps.Add(ghost.gapText);
        }
        Assert.True(compared > 100, $"{compared} poses compared");
        // The text is empty while no gap is shown, so a set with this one entry proves that a gap
        // did appear and that none differed from zero.
        Assert.Equal(["+0.0 s"], gaps);
    }

    [Fact]
    public void the_ghost_s_trailer_hinges_on_the_kept_trailer_s_way_through_the_data_folder()
    {
        var folder = Directory.CreateTempSubdirectory("tw-best");
        try
        {
            GameBoot.RegisterContent();
            BestRuns.Folder = folder.FullName;
            AutopilotRun.Run("Scania R730", 2);
            // The run goes through Consider and Load, so the trailer's poses are tested as read
            // back from the folder and not as they stood in memory.
            BestRuns.Consider(RunRecorder.Last!, RunRecorder.Poses, RunRecorder.Gates, RunRecorder.TrailerPoses);
            var best = BestRuns.Load("Scania R730", 2)!;
            // Truck and trailer poses are paired by index, so the two lists must be equally long.
            Assert.Equal(best.Poses.Count, best.TrailerPoses.Count);
            Assert.True(best.Poses.Count > 500, $"{best.Poses.Count} poses");

            var (host, driver, ghost) = driveBeside(best, "Scania R730", 2);
            Assert.NotNull(ghost.trailerBody);
            Assert.Empty(ghost.trailerBody.GetComponentsInChildren<Collider>());
            var truck = driver.currentVehicleController!.Transform;
            var trailer = truck.SceneObject.GetComponentInChildren<TrailerController>()!.Transform;
            var compared = 0;
            // The limits start reversed, so the first sample sets both.
            float left = float.MaxValue, right = float.MinValue;
            while (RunClock.EndStep < 0 && RunClock.Steps < 20000)
            {
                host.Step();
                if (RunClock.Steps % BestRuns.PoseEvery != 0) continue;
                Assert.Equal(trailer.Position, ghost.trailerBody.Transform.Position);
                compared++;
                // Where the ghost's trailer axles sit seen from the ghost's truck: they swing out in the bends.
                var axles = ghost.trailerBody.Transform.TransformPoint(new System.Numerics.Vector3(0f, 0f, 9f));
                var side = ghost.body!.Transform.InverseTransformPoint(axles).X;
                left = MathF.Min(left, side);
                right = MathF.Max(right, side);
            }
            Assert.True(compared > 500, $"{compared} poses compared");
            // A trailer fixed rigidly to the truck would keep the same sideways offset, leaving
            // left and right equal. A swing of more than 0.5 m shows that it turns on its own.
            Assert.True(right - left > 0.5f, $"the trailer swung {right - left:F2} m from side to side");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void a_kept_run_of_another_build_is_shown_only_while_it_replays_to_its_end(bool spoiled, bool kept)
    {
        var folder = Directory.CreateTempSubdirectory("tw-best");
        try
        {
            GameBoot.RegisterContent();
            BestRuns.Folder = folder.FullName;
            AutopilotRun.Run("Ford F550", 1);
            var replay = RunRecorder.Last!;
            // Flipping one bit makes the recorded end disagree with what a replay reaches, while
            // the inputs and poses stay intact. The run therefore still loads below, as long as
            // the build is the same.
            if (spoiled) replay.EndHash ^= 1;
            BestRuns.Consider(replay, RunRecorder.Poses, RunRecorder.Gates);
            var best = BestRuns.Load("Ford F550", 1);
            Assert.NotNull(best);
            // The division drops the remainder: steps after the last full stretch of PoseEvery add
            // no pose.
            Assert.Equal(replay.EndStep / BestRuns.PoseEvery, best.Poses.Count);

            // A game update: the kept run was made by another build, and is played again before it is shown.
            var way = Directory.GetFiles(folder.FullName, "*.ghost").Single();
            var bytes = File.ReadAllBytes(way);
            var id = System.Text.Encoding.UTF8.GetBytes(BestRuns.BuildId);
            var at = bytes.AsSpan().IndexOf(id);
            // Overwrites the first byte of the build id in the file with a different character.
            // The length stays the same, so the rest of the file can still be read, but the id no
            // longer matches this build.
            bytes[at] = (byte)(bytes[at] == (byte)'0' ? '1' : '0');
            File.WriteAllBytes(way, bytes);

            restartProcess();
            Preferences.Store = new MemoryPreferenceStore();
            GameBoot.RegisterContent();
            // The folder is set again after the restart, so the changed file is found as a new
            // process would find it.
            BestRuns.Folder = folder.FullName;
            // With the background check off, Load has the answer of the validator before it
            // returns, so the result can be asserted at once.
            BestRuns.CheckInBackground = false;
            // Plays the file again from its start; the spoiled end hash makes that replay diverge,
            // and the run is refused.
            BestRuns.Validator = path => !ReplayRun.Run(Replay.Load(path)).Diverged;
            var again = BestRuns.Load("Ford F550", 1);

            // A refused run is gone in three ways: Load returns null, its file is deleted and the
            // drop is logged.
            Assert.Equal(kept, again != null);
            Assert.Equal(kept, File.Exists(way));
            Assert.Equal(!kept, Log.Entries.Any(e => e.Message.Contains("best run of Ford F550/1 dropped", StringComparison.Ordinal)));
            // Once it passed, it is this build's own: shown without another check.
            BestRuns.Validator = null;
            // In the spoiled case the file has already been deleted, so this load finds nothing
            // either.
            Assert.Equal(kept, BestRuns.Load("Ford F550", 1) != null);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
