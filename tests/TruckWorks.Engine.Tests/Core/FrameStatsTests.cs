using TruckWorks.Engine.Hosting;

namespace TruckWorks.Engine.Tests.Core;

public class FrameStatsTests
{
    [Fact]
    public void The_summary_leaves_out_the_first_30_frames_and_takes_nearest_rank_percentiles()
    {
        var stats = new FrameStats();
        // A slow warm-up that must not show.
        for (var i = 0; i < FrameStats.Warmup; i++)
        {
            stats.Record(500, 1000);
            stats.RecordScale(1f);
        }
        // 100 frames of 1..100 ms, 10 draws each, in shuffled order; the render scale ends at 0.5.
        foreach (var ms in Enumerable.Range(1, 100).OrderBy(i => (i * 37) % 101))
        {
            stats.Record(ms, 10);
            stats.RecordScale(stats.Frames <= 50 ? 1f : 0.5f);
        }
        // Frames per wall-clock second follow; with nothing followed the motion figure is "-".
        Assert.Matches(@"^frame-stats: frames=100 p50=50\.00ms p95=95\.00ms p99=99\.00ms draws=10 scale=0\.500 mean-scale=0\.75 fps=\d+\.\d motion=-$", stats.Summary());
    }

    [Fact]
    public void No_frames_past_the_warm_up_give_zeros_and_the_live_figures_follow_the_last_frames()
    {
        var stats = new FrameStats();
        for (var i = 0; i < 10; i++) stats.Record(8, 3);
        Assert.Equal("frame-stats: frames=0 p50=0.00ms p95=0.00ms p99=0.00ms draws=0 scale=1.000 mean-scale=1.00 fps=0.0 motion=-", stats.Summary());
        for (var i = 0; i < FrameStats.LiveWindow; i++) stats.Record(20, 7);
        // Two slow frames of the last 120: above the 99th rank (119th of 120), not the 95th.
        stats.Record(40, 9);
        stats.Record(40, 9);
        Assert.Equal("frame 40.0 ms (scene 0.0, present 0.0)  scale 100%  p50 20.0  p95 20.0  p99 40.0 ms  draws 9  (last 120)", stats.LiveText());
    }
}
