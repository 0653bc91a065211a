/*
 * Checks how frames of varying length are divided into fixed steps of 0.02 s. Small behaviours
 * count the steps or note the time seen inside them, while a HeadlessHost of a chosen frame
 * duration drives the engine. Covered are time scaling, the cap on steps after a stall, and
 * agreement between the fixed clock and the steps really run.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;

namespace TruckWorks.Engine.Tests.Core;

public class FrameTimingTests : EngineTestBase
{
    private sealed class StepCounter : Behaviour
    {
        public int Steps;
        protected internal override void FixedUpdate() => Steps++;
    }

    /// <summary>
    /// Expected steps are frame × frames × scale / 0.02: for example 0.05 × 20 × 1 = 1 s, which is
    /// 50 steps.
    /// </summary>
    [Theory]
    [InlineData(0.02, 1f, 50, 50)]    // one step per frame
    [InlineData(0.01, 1f, 100, 50)]   // a step every other frame
    [InlineData(0.05, 1f, 20, 50)]    // 2 or 3 steps per frame
    [InlineData(1.0 / 60, 1f, 60, 50)]
    [InlineData(0.02, 0.5f, 100, 50)] // slow motion
    [InlineData(0.02, 2f, 25, 50)]
    [InlineData(0.02, 0f, 100, 0)]    // paused: no steps
    public void Fixed_steps_follow_scaled_time(double frame, float scale, int frames, int expectedSteps)
    {
        var counter = new SceneObject("c").AddComponent<StepCounter>();
        Time.TimeScale = scale;
        var h = new HeadlessHost(frame);
        h.Step(frames);
        Assert.Equal(expectedSteps, counter.Steps);
        Assert.Equal((float)(frame * frames * scale), Time.GameTime, 3);
        Assert.Equal((float)(frame * frames), Time.UnscaledTime, 3);
    }

    [Fact]
    public void A_long_stall_is_capped_instead_of_running_hundreds_of_steps()
    {
        var counter = new SceneObject("c").AddComponent<StepCounter>();
        // Five seconds would hold 250 steps. The game clock is cut to the capped steps as well, so
        // no backlog is left for later frames.
        new HeadlessHost(5.0).Step();
        Assert.Equal(Frame.MaxFixedStepsPerFrame, counter.Steps);
        Assert.Equal(Frame.MaxFixedStepsPerFrame * 0.02f, Time.GameTime, 4);
    }

    // A frame shorter than a step leaves the fixed clock behind the game clock; a stall then
    // must still run every step its capped time holds, never move the fixed clock on without one.
    [Theory]
    [InlineData(1.0, 1f)]
    [InlineData(0.5, 1f)]
    [InlineData(1.0, 4f)]
    public void A_stall_after_a_short_frame_runs_every_step_it_counts(double stall, float timeScale)
    {
        var counter = new SceneObject("c").AddComponent<StepCounter>();
        Time.TimeScale = timeScale;
        var host = new HeadlessHost(0.015);
        host.Step();
        // The same host goes on with a new duration, so at scale 1 the 0.015 s that was too short
        // for a step is carried into the stall.
        host.FrameDuration = stall;
        host.Step();
        host.FrameDuration = 0.015;
        host.Step(3);
        // FixedTime / FixedDeltaTime is the number of steps the clock claims; rounding absorbs
        // float error before it is compared with the steps run.
        Assert.Equal(counter.Steps, (int)Math.Round(Time.FixedTime / Time.FixedDeltaTime));
        Assert.InRange(Frame.LastFixedSteps, 0, Frame.MaxFixedStepsPerFrame + 1);
    }

    [Fact]
    public void Inside_a_fixed_step_time_reports_the_step()
    {
        var seen = new List<(float, float)>();
        new SceneObject("c").AddComponent<StepProbe>(p => p.Seen = seen);
        new HeadlessHost(0.05).Step(2);
        Assert.All(seen, s => Assert.Equal(0.02f, s.Item2));
        // The first 0.05 s frame holds two steps and leaves 0.01 s, so the second holds three.
        // Each reports its own time, not the frame's; rounding to four places removes float drift.
        Assert.Equal(new[] { 0.02f, 0.04f, 0.06f, 0.08f, 0.1f }, seen.Select(s => (float)Math.Round(s.Item1, 4)).ToArray());
    }

    private sealed class StepProbe : Behaviour
    {
        public List<(float, float)> Seen = new();
        protected internal override void FixedUpdate() => Seen.Add((Time.GameTime, Time.DeltaTime));
    }
}
