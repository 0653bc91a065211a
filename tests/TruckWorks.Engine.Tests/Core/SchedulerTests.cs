/*
 * Checks the two kinds of deferred work a behaviour can own: calls by delay or interval, and
 * coroutines with their waits. Owner writes what ran, and often the game time, into its Calls
 * list, and the tests step frames and compare it. Delayed calls and WaitForSeconds follow the game
 * clock, so time scale zero holds them, while realtime waits go on. The later tests cover what
 * ends the work, whether the scheduler keeps a dead owner in memory, and running it from a
 * hand-set clock without frames.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Tests.Core;

public class SchedulerTests : EngineTestBase
{
    private sealed class Owner : Behaviour
    {
        public readonly List<string> Calls = new();
        public void Tick() => Calls.Add($"Tick@{Time.GameTime:0.00}");
        public void Boom() => Calls.Add("Boom");

        /// <summary>
        /// Passes through the wait kinds in turn, with a line after each. Yielding Nested() runs
        /// that iterator to its end before this one goes on.
        /// </summary>
        public IEnumerator Sequence()
        {
            Calls.Add("begin");
            yield return null;
            Calls.Add($"frame {Time.FrameCount}");
            yield return new WaitForSeconds(1f);
            Calls.Add($"waited@{Time.GameTime:0.00}");
            yield return new WaitForEndOfFrame();
            Calls.Add("end of frame");
            yield return Nested();
            Calls.Add("after nested");
        }

        private IEnumerator Nested()
        {
            Calls.Add("nested");
            yield return new WaitUntil(() => Time.GameTime >= 2f);
            Calls.Add($"until@{Time.GameTime:0.00}");
        }
    }

    [Fact]
    public void Delayed_and_repeating_calls_fire_on_the_game_clock()
    {
        var o = new SceneObject("o").AddComponent<Owner>();
        o.Invoke(nameof(Owner.Boom), 0.5f);
        o.InvokeRepeating(nameof(Owner.Tick), 0.2f, 0.3f);
        host.StepSeconds(1.0);
        // The repeating call first fires after its delay of 0.2 s and then every 0.3 s. Both calls
        // are due at 0.5 s, and Boom, scheduled first, is expected first.
        Assert.Equal(new[] { "Tick@0.20", "Boom", "Tick@0.50", "Tick@0.80" }, o.Calls);
        Assert.True(o.IsInvoking(nameof(Owner.Tick)));
        o.CancelInvoke(nameof(Owner.Tick));
        host.StepSeconds(1.0);
        // Still the three ticks and one Boom from before, so the cancelled call did not fire
        // again.
        Assert.Equal(4, o.Calls.Count);
    }

    [Fact]
    public void Time_scale_zero_holds_game_timers_and_sequences_but_not_realtime_waits()
    {
        var o = new SceneObject("o").AddComponent<Owner>();
        var realtimeDone = false;
        o.Invoke(nameof(Owner.Boom), 0.1f);
        o.StartCoroutine(Realtime(() => realtimeDone = true));
        Time.TimeScale = 0f;
        // Two real seconds pass the 0.5 s realtime wait, but the game clock stands still, so the
        // call due at 0.1 s stays pending and is not lost.
        host.StepSeconds(2.0);
        Assert.Empty(o.Calls);
        Assert.True(realtimeDone);
        Time.TimeScale = 1f;
        host.StepSeconds(0.2);
        Assert.Equal(new[] { "Boom" }, o.Calls);
    }

    private static IEnumerator Realtime(Action done)
    {
        yield return new WaitForSecondsRealtime(0.5f);
        done();
    }

    [Fact]
    public void Timed_sequence_steps_through_every_kind_of_wait()
    {
        var o = new SceneObject("o").AddComponent<Owner>();
        o.StartCoroutine(o.Sequence());
        Assert.Equal(new[] { "begin" }, o.Calls); // runs to the first yield at once
        host.Step(200);
        // The first yield resumes in frame 1 at 0.02 s, so the one-second wait ends at 1.02. The
        // nested wait then holds until the clock reaches 2.00, well inside the 4 s that 200 frames
        // cover.
        Assert.Equal(new[] { "begin", "frame 1", "waited@1.02", "end of frame", "nested", "until@2.00", "after nested" }, o.Calls);
    }

    [Fact]
    public void Work_is_cancelled_with_its_owner()
    {
        var obj = new SceneObject("o");
        var o = obj.AddComponent<Owner>();
        o.InvokeRepeating(nameof(Owner.Tick), 0.1f, 0.1f);
        o.StartCoroutine(o.Sequence());
        host.Step();
        SceneObject.Destroy(obj);
        // Destruction takes effect at the end of a frame, so the count is taken only after this
        // step.
        host.Step();
        var before = o.Calls.Count;
        host.StepSeconds(3);
        Assert.Equal(before, o.Calls.Count);
        // The scheduler must also have dropped its entries, not merely skipped them.
        Assert.Equal(0, Scheduler.PendingTimers);
        Assert.Equal(0, Scheduler.RunningCoroutines);
    }

    [Fact]
    public void A_destroyed_owner_is_not_kept_alive_by_a_call_due_much_later()
    {
        // A repeating call first due in a minute: its owner, and all the owner holds, go when it is destroyed.
        var gone = DestroyedOwnerWithCallDueIn(60f);
        // Carries out the destruction requested in the helper. The calls are due in 60 s, so they
        // cannot have left the scheduler by firing.
        host.Step();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.TryGetTarget(out _), "the scheduler still holds the destroyed owner");
        Assert.Equal(0, Scheduler.PendingTimers);
    }

    /// <summary>
    /// Kept out of line so that obj and o do not linger on the test's stack, where they would keep
    /// the owner alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference<Owner> DestroyedOwnerWithCallDueIn(float delay)
    {
        var obj = new SceneObject("o");
        var o = obj.AddComponent<Owner>();
        o.InvokeRepeating(nameof(Owner.Tick), delay, 10f);
        o.Invoke(nameof(Owner.Boom), delay);
        host.Step();
        SceneObject.Destroy(obj);
        return new WeakReference<Owner>(o);
    }

    [Fact]
    public void Deactivation_stops_sequences_but_keeps_delayed_calls()
    {
        var obj = new SceneObject("o");
        var o = obj.AddComponent<Owner>();
        o.Invoke(nameof(Owner.Boom), 0.5f);
        o.StartCoroutine(o.Sequence());
        obj.SetActive(false);
        host.StepSeconds(3);
        // The coroutine ran to its first yield when started and was then stopped for good, while
        // Boom fired at 0.5 s although its object was inactive.
        Assert.Equal(new[] { "begin", "Boom" }, o.Calls);
    }

    [Fact]
    public void Unknown_method_name_is_refused_at_scheduling_time()
    {
        var o = new SceneObject("o").AddComponent<Owner>();
        // The name is checked when the call is scheduled, so a typing error shows at the caller
        // and not a second later inside a frame.
        Assert.Throws<MissingMethodException>(() => o.Invoke("Nope", 1f));
    }

    private sealed class HandClock : ISchedulerClock
    {
        public double GameTime { get; set; }
        public double RealTime { get; set; }
        public int FrameCount { get; set; }
    }

    [Fact]
    public void Calls_and_sequences_follow_the_clock_they_are_given_without_frames()
    {
        // Starts at 10 rather than 0, so delays must count from the clock's present value: the
        // calls fall due at 10.5 and 10.25.
        var clock = new HandClock { GameTime = 10 };
        Scheduler.Clock = clock;
        var o = new SceneObject("o").AddComponent<Owner>();
        var calls = new List<string>();
        o.Invoke(() => calls.Add("once"), 0.5f);
        o.InvokeRepeating(() => calls.Add($"repeat@{clock.GameTime}"), 0.25f, 0.25f);
        o.StartCoroutine(Realtime(() => calls.Add("real")));

        // Sets all three clocks, then runs timers before coroutines; the expected order of the
        // entries rests on that.
        void Run(double game, double real, int frame)
        {
            (clock.GameTime, clock.RealTime, clock.FrameCount) = (game, real, frame);
            Scheduler.RunTimers();
            Scheduler.RunCoroutines();
        }

        Run(10.4, 0.4, 1);
        Assert.Equal(["repeat@10.4"], calls);
        Run(10.5, 0.5, 2);
        // The repeat due at 10.25 ran late at 10.4, yet its next turn is 10.5 and not 10.65: the
        // interval counts from the due time, so lateness does not add up.
        Assert.Equal(["repeat@10.4", "once", "repeat@10.5", "real"], calls);
        // Only real time and the frame count move on. The repeat is next due at 10.75 on the game
        // clock, so nothing fires.
        Run(10.5, 0.6, 3);
        Assert.Equal(4, calls.Count);
    }
}
