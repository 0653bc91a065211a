/*
 * Drives SceneManager and Resources through a headless host, where each host.Step runs one frame.
 * Builders are registered under a name first, then loaded either at once or as a staged build that
 * the engine pulls forward frame by frame. Tests read the returned operation's progress, the
 * active scene name and which objects are still alive after each frame. Several swap in a fake
 * clock that the build stages themselves advance, which makes time budgets and load times exact.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;

namespace TruckWorks.Engine.Tests.Core;

public class SceneManagerTests : EngineTestBase
{
    private sealed class Marker : Behaviour
    {
        /// <summary>
        /// Static, so it counts the Awake calls of every Marker and keeps its value between tests;
        /// a test that reads it must zero it first.
        /// </summary>
        public static int Awakes;
        protected internal override void Awake() => Awakes++;
    }

    /// <summary>
    /// An iterator, so nothing is built until the loader asks for the next value. Each pull creates
    /// one piece and yields the fraction built so far: 0.25, 0.5, 0.75, 1.
    /// </summary>
    private static IEnumerable<float> Staged(Scene s)
    {
        for (var i = 1; i <= 4; i++)
        {
            new SceneObject($"piece {i}").AddComponent<Marker>();
            yield return i / 4f;
        }
    }

    [Fact]
    public void Async_load_reports_progress_then_swaps_scenes_keeping_marked_objects()
    {
        Marker.Awakes = 0;
        SceneManager.Register("first", _ => new SceneObject("old thing"));
        SceneManager.RegisterStaged("second", Staged);
        SceneManager.LoadScene("first");
        var keeper = new SceneObject("keeper");
        SceneObject.DontDestroyOnLoad(keeper);
        var old = SceneObject.Find("old thing")!;

        var op = SceneManager.LoadSceneAsync("second");
        var progress = new List<float>();
        // The limit of ten frames turns a load that never finishes into a failed assertion instead
        // of an endless loop.
        for (var i = 0; i < 10 && !op.IsDone; i++)
        {
            host.Step();
            progress.Add(op.Progress);
            if (!op.IsDone)
            {
                // The old scene runs on while the new one builds asleep.
                Assert.Equal("first", SceneManager.ActiveSceneName);
                Assert.Equal(0, Marker.Awakes);
            }
        }
        Assert.True(op.IsDone);
        // Build progress is scaled to end at 0.9, so the first stage gives 0.25 * 0.9 = 0.225.
        // Four frames build, a fifth still shows 0.9, and 1.0 appears only in the frame that swaps
        // the scenes.
        Assert.Equal(new[] { 0.225, 0.45, 0.675, 0.9, 0.9, 1.0 }, progress.Select(p => Math.Round(p, 4)).ToArray());
        Assert.Equal("second", SceneManager.ActiveSceneName);
        // All four pieces wake with the swap; the loop above saw none awake while they were being
        // built.
        Assert.Equal(4, Marker.Awakes);
        Assert.False(old.IsAlive);
        Assert.True(keeper.IsAlive);
        Assert.Same(keeper, SceneObject.Find("keeper"));
    }

    [Theory]
    // Stages of 5 ms on the engine's clock: a budget of seconds builds the whole scene in the first
    // frame, one below a stage's length still runs one stage a frame, 12 ms runs stages until it is passed.
    [InlineData(10_000, new[] { 0.9, 1.0 })]
    [InlineData(1, new[] { 0.225, 0.45, 0.675, 0.9, 0.9, 1.0 })]
    [InlineData(12, new[] { 0.675, 0.9, 1.0 })]
    public void A_frame_budget_runs_build_stages_until_it_is_spent(int budgetMs, double[] expected)
    {
        // The stages move this clock themselves, so the budget is measured against exact 5 ms
        // steps and not the speed of the machine.
        var clock = UseFakeClock();
        SceneManager.RegisterStaged("slow", _ => SlowStages());
        SceneManager.StageBudgetPerFrame = TimeSpan.FromMilliseconds(budgetMs);
        var op = SceneManager.LoadSceneAsync("slow");
        var progress = new List<float>();
        for (var i = 0; i < 10 && !op.IsDone; i++)
        {
            host.Step();
            progress.Add(op.Progress);
        }
        // With 12 ms the stages end at 5, 10 and 15 ms, so three run in the first frame (0.675)
        // and the fourth in the next (0.9). The repeated 0.9 shows up only for 1 ms, where the
        // fourth stage has already used up its frame's budget.
        Assert.Equal(expected, progress.Select(p => Math.Round(p, 4)).ToArray());

        IEnumerable<float> SlowStages()
        {
            for (var i = 1; i <= 4; i++)
            {
                // The time passes before the yield, so a stage has already cost its 5 ms when the
                // loader regains control and looks at the budget.
                clock.Advance(TimeSpan.FromMilliseconds(5));
                yield return i / 4f;
            }
        }
    }

    [Fact]
    public void A_load_counts_as_playable_once_its_scene_has_run_a_whole_frame()
    {
        var clock = UseFakeClock();
        SceneManager.RegisterStaged("s", Stages);
        var op = SceneManager.LoadSceneAsync("s");
        Assert.True(host.RunUntil(() => op.IsDone, 10));
        // Done is not yet playable: the scene has been swapped in but has not run a whole frame,
        // so there is no count and the time is still NaN.
        Assert.Equal(0, SceneManager.PlayableLoads);
        Assert.True(double.IsNaN(SceneManager.LastLoadToPlayableMs));

        // The first whole frame of the new scene takes 30 ms more.
        clock.Advance(TimeSpan.FromMilliseconds(30));
        host.Step();
        Assert.Equal(1, SceneManager.PlayableLoads);
        // Four stages of 7 ms make 28 ms of building, and the 30 ms added before the next frame
        // bring the total to 58 ms.
        Assert.Equal(4 * 7 + 30, SceneManager.LastLoadToPlayableMs, 6);
        // Built and active are both 28 ms because the fake clock stands still between the last
        // stage and the swap.
        Assert.Contains(Log.Entries, e => e.Message == "Scene 's' playable 58 ms after its load began (built 28 ms, active 28 ms)");

        // A load done outside a frame is not a loading page's: it is not counted.
        SceneManager.LoadScene("s");
        // Three frames are more than the one whole frame a counted load would need, so an
        // unchanged count shows the load was left out.
        host.Step(3);
        Assert.Equal(1, SceneManager.PlayableLoads);

        IEnumerable<float> Stages(Scene s)
        {
            for (var i = 1; i <= 4; i++)
            {
                clock.Advance(TimeSpan.FromMilliseconds(7));
                new SceneObject($"piece {i}");
                yield return i / 4f;
            }
        }
    }

    [Fact]
    public void The_first_frame_of_a_new_scene_does_not_catch_up_on_the_time_its_load_took()
    {
        SceneManager.Register("a", _ => new SceneObject("in a"));
        SceneManager.LoadScene("a");
        // Uses up the first frame of scene "a", which is treated differently, so that the slow
        // frame after it is an ordinary one.
        EngineLoop.Run(0.02);
        EngineLoop.Run(0.3);
        // A slow frame of the same scene catches up as usual.
        Assert.Equal(15, Frame.LastFixedSteps);

        var op = SceneManager.LoadSceneAsync("a");
        while (!op.IsDone) EngineLoop.Run(0.02);
        var before = Time.GameTime;
        // The frame is 0.3 s long, yet as the first of the new scene it runs one fixed step and
        // moves game time by 0.02 s only.
        EngineLoop.Run(0.3);
        Assert.Equal(1, Frame.LastFixedSteps);
        Assert.Equal(0.02f, Time.GameTime - before, 4);
        EngineLoop.Run(0.3);
        // Catching up resumes with the second frame: 0.3 s at 0.02 s a step is 15 steps.
        Assert.Equal(15, Frame.LastFixedSteps);
    }

    [Fact]
    public void Activation_can_be_held_at_ninety_percent()
    {
        SceneManager.RegisterStaged("s", Staged);
        var op = SceneManager.LoadSceneAsync("s");
        // Has to be set before the build is finished, or the scenes would swap on their own.
        op.AllowSceneActivation = false;
        // Twenty frames are far more than the four stages need, so only the hold can be keeping
        // the load open.
        host.Step(20);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        op.AllowSceneActivation = true;
        // One frame is enough, since the build is complete and only the swap is left.
        host.Step();
        Assert.True(op.IsDone);
    }

    [Fact]
    public void Sync_load_inside_a_frame_completes_at_its_end()
    {
        SceneManager.Register("a", _ => new SceneObject("in a"));
        SceneManager.Register("b", _ => new SceneObject("in b"));
        SceneManager.LoadScene("a");
        var loader = new SceneObject("loader");
        SceneObject.DontDestroyOnLoad(loader);
        string? seenDuringFrame = null;
        loader.AddComponent<Probe>(p => p.OnUpdate = _ =>
        {
            // Lets the load be requested once only; the loader survives the swap and would
            // otherwise ask again in a later frame.
            if (seenDuringFrame != null) return;
            SceneManager.LoadScene("b");
            // Read right after the call, inside the same Update: the name is still "a" because the
            // swap waits for the end of the frame.
            seenDuringFrame = SceneManager.ActiveSceneName;
        });
        host.Step();
        Assert.Equal("a", seenDuringFrame);
        Assert.Equal("b", SceneManager.ActiveSceneName);
        Assert.NotNull(SceneObject.Find("in b"));
        Assert.Null(SceneObject.Find("in a"));
    }

    [Fact]
    public void Unknown_scene_is_an_error()
    {
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("nowhere"));
    }

    [Fact]
    public void Resources_create_fresh_object_trees()
    {
        // The factory runs for each Instantiate call, so two calls give two separate trees, each
        // with its own wheel.
        Resources.Register("Trucks/Test", () =>
        {
            var root = new SceneObject("Test");
            new SceneObject("Wheel").Transform.SetParent(root.Transform);
            return root;
        });
        var a = Resources.Instantiate("Trucks/Test", new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        var b = Resources.Instantiate("Trucks/Test", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        Assert.NotSame(a, b);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), a.Transform.Position);
        Assert.NotNull(a.Transform.Find("Wheel"));
        Assert.Throws<KeyNotFoundException>(() => Resources.Instantiate("Trucks/None", default, default));
    }
}
