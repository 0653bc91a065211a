/*
 * Checks the run clock and its text, the time formatting, the pause helpers, one-shot deadlines
 * and the stopwatch. timerText puts a TimerScript on a text object; that component writes the text
 * and, unless isCounterMainTimer is off, also moves GameManager's clock. The clock tests therefore
 * start a run through Runs, add the timer and then step the host by 0.02 s at a time. Deadlines
 * and the time scale need no run.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Tests.play;

public class TimerTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    private static UiText timerText(Color32? color = null)
    {
        var canvas = UiBuilder.Canvas("Canvas");
        var o = UiBuilder.Rect("Timer", canvas, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(200, 50));
        // The placeholder is a text that no test expects, so a matching text must have been
        // written by the TimerScript.
        var text = UiBuilder.Text(o, "--:--", 28, color ?? Color32.White);
        o.AddComponent<TimerScript>();
        return text;
    }

    /// <summary>
    /// Fractions are cut, not rounded: 65.7 reads 01:05 and 3599.9 still reads 59:59. The hour part
    /// appears from 3600 on and has no leading zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(65.7f, "01:05")]
    [InlineData(600f, "10:00")]
    [InlineData(3599.9f, "59:59")]
    [InlineData(3600f, "1:00:00")]
    [InlineData(3725f, "1:02:05")]
    [InlineData(36000f, "10:00:00")]
    public void times_read_as_minutes_and_seconds_with_hours_from_an_hour_on(float time, string text)
    {
        Assert.Equal(text, TimerUtil.timeToString(time));
    }

    [Fact]
    public void a_countdown_ends_on_the_step_that_crosses_zero_and_then_shows_zero()
    {
        var game = Runs.start(Runs.level("checkpoints", gameTimeLimit: 60f, neededCheckpointsCount: 4));
        var text = timerText();

        // 25 steps take 0.5 s, and the 59.5 s left are cut to 59.
        host.Step(25);
        Assert.Equal("00:59", text.Text);

        while (!game.isGameFinished)
        {
            // Stepping one frame at a time keeps the time left just before the step that ends the
            // run.
            var before = game.timerTime;
            Assert.True(before >= 0f);
            host.Step();
            // The check on the last step subtracts one fixed step, so a frame must hold exactly
            // one.
            Assert.Equal(1, Frame.LastFixedSteps);
            Assert.True(host.FramesRun <= 3100, "the countdown never ended");
            if (game.isGameFinished)
            {
                // With 0.01 s left a step of 0.02 s crosses zero and may end the run; with 0.03 s
                // left it may not.
                Assert.True(before - Time.FixedDeltaTime < 0f, $"ended at {before} s left");
            }
        }

        Assert.Equal(0f, game.timerTime);
        Assert.Equal("TIME PASSED", game.failureReason);
        Assert.Equal("00:00", text.Text);
        // 60 s at 0.02 s are 3000 frames, with one frame either way for rounding in the repeated
        // subtraction.
        Assert.InRange(host.FramesRun, 2999, 3001);

        // Further steps must neither push the clock below zero nor report the loss a second time.
        host.Step(100);
        Assert.Equal(0f, game.timerTime);
        Assert.Equal("00:00", text.Text);
        Assert.Single(analytics.Names, n => n.StartsWith("Level Loose", StringComparison.Ordinal));
    }

    [Fact]
    public void a_race_clock_counts_up_from_zero()
    {
        var game = Runs.start(Runs.level("racing", goodFinishTime: 40f, gameTimeLimit: 0f));
        var text = timerText();

        host.Step();
        Assert.Equal("00:00", text.Text);
        host.StepSeconds(65);

        Assert.Equal("01:05", text.Text);
        // The single step before the 65 s adds another 0.02 s, which the upper bound allows for.
        Assert.InRange(game.timerTime, 65f, 65.1f);
        Assert.False(game.isGameFinished);
    }

    [Fact]
    public void a_display_only_timer_leaves_the_clock_alone()
    {
        var game = Runs.start(Runs.level("checkpoints", gameTimeLimit: 60f));
        var text = timerText();
        // With the flag off the script only shows the clock: 100 steps would otherwise have taken
        // 2 s from it.
        text.GetComponent<TimerScript>()!.isCounterMainTimer = false;

        host.Step(100);

        Assert.Equal(60f, game.timerTime);
        Assert.Equal("01:00", text.Text);
    }

    [Fact]
    public void the_free_mode_slot_shows_free_smaller_and_slightly_transparent()
    {
        Runs.start(Runs.level("free", id: 6, goodFinishTime: 0f, gameTimeLimit: 0f));
        var text = timerText(new Color32(10, 20, 30));

        host.Step(10);

        Assert.Equal("FREE", text.Text);
        // Only the alpha changes, to 230. The size shrinks from 200 by 50 to 130 by 32.5, a factor
        // of 0.65.
        Assert.Equal(new Color32(10, 20, 30, 230), text.Color);
        Assert.Equal(new Vector2(130, 32.5f), text.GetComponent<RectTransform>()!.Size);
    }

    [Fact]
    public void a_level_without_times_shows_nothing()
    {
        Runs.start(Runs.level("racing", id: 1, goodFinishTime: 0f, gameTimeLimit: 0f));
        var text = timerText();

        host.Step(10);

        Assert.Equal("", text.Text);
    }

    [Fact]
    public void pause_and_release_only_change_a_different_time_scale()
    {
        TimerUtil.pause();
        TimerUtil.pause();
        Assert.Equal(0f, Time.TimeScale);

        TimerUtil.release();
        Assert.Equal(1f, Time.TimeScale);

        Time.TimeScale = 0.5f;
        TimerUtil.stopTime();
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void a_deadline_is_one_shot_on_the_game_clock()
    {
        var timer = new TimerUtil();

        Assert.True(timer.startTimer(1f));
        // A running deadline refuses a new one and keeps its own time: 40 steps are 0.8 s, still
        // short of 1 s, and 51 steps are 1.02 s, past it.
        Assert.False(timer.startTimer(5f));
        host.Step(40);
        Assert.False(timer.isTimeFinished());

        host.Step(11);
        Assert.True(timer.isTimeFinished());
        // Reporting the end clears the stop time to 0, which is what lets the next startTimer
        // succeed.
        Assert.Equal(0f, timer.timerStopTime);
        Assert.True(timer.startTimer(5f));

        timer.reset();
        Assert.Equal(0f, timer.timerStopTime);
    }

    [Fact]
    public void a_deadline_waits_while_time_is_paused()
    {
        var timer = new TimerUtil();
        timer.startTimer(0.5f);
        TimerUtil.pause();

        // 100 steps would be 2 s, well past the 0.5 s deadline, but the game clock stands still at
        // a time scale of 0.
        host.Step(100);

        Assert.False(timer.isTimeFinished());
    }

    [Fact]
    public void the_stopwatch_shows_the_time_since_it_started()
    {
        host.Step(10);
        var o = new SceneObject("Stopwatch");
        var field = o.AddComponent<UiText>();
        var watch = o.AddComponent<TimerUp>(t => t.textField = field);

        host.StepSeconds(125.5);

        Assert.Equal("02:05", field.Text);
        Assert.Equal("02:05", watch.textTime);
    }
}
