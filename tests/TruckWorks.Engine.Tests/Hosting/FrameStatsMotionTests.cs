using TruckWorks.Engine.Hosting;

namespace TruckWorks.Engine.Tests.Hosting;

public class FrameStatsMotionTests
{
    /// <summary>
    /// Frames of a body at <paramref name="speed"/> m/s drawn at <paramref name="fps"/> from 50 Hz steps,
    /// where it is drawn at its last step pose or, interpolated, where it is at the frame's time.
    /// </summary>
    private static List<(float, float)> drawn(double fps, bool interpolated, float speed = 20f, int frames = 240)
    {
        var list = new List<(float, float)>();
        double Pose(int frame)
        {
            var t = frame / fps;
            return speed * (interpolated ? t : Math.Floor(t / 0.02 + 1e-9) * 0.02);
        }
        for (var i = 1; i <= frames; i++) list.Add(((float)(Pose(i) - Pose(i - 1)), speed));
        return list;
    }

    [Theory]
    [InlineData(60, false, 0.447, 0.01)] // one step in five frames of six, none in the sixth
    [InlineData(144, false, 1.372, 0.02)] // a step in 50 of 144 frames: sqrt((1 - p) / p)
    [InlineData(50, false, 0, 1e-3)]
    [InlineData(60, true, 0, 1e-3)]
    [InlineData(144, true, 0, 1e-3)]
    public void The_motion_figure_is_near_zero_for_even_movement_and_large_for_judder(double fps, bool interpolated, double expected, double within)
    {
        var j = FrameStats.MotionJudder(drawn(fps, interpolated));
        Assert.NotNull(j);
        Assert.Equal(expected, j!.Value, within);
    }

    [Fact]
    public void Only_runs_of_steady_speed_count()
    {
        // Speeding up from 5 to 25 m/s, every frame farther than the last: no steady run, no figure.
        var speeding = Enumerable.Range(0, 240).Select(i => (Displacement: (5f + i / 12f) / 60f, Speed: 5f + i / 12f)).ToList();
        Assert.Null(FrameStats.MotionJudder(speeding));
        // Standing or creeping along never counts either.
        Assert.Null(FrameStats.MotionJudder(drawn(60, false, speed: 1f)));

        // A steady cruise after the speeding counts alone: judder in it still shows.
        var both = speeding.Concat(drawn(60, false).Select(f => (Displacement: f.Item1, Speed: f.Item2))).ToList();
        Assert.Equal(0.447, FrameStats.MotionJudder(both)!.Value, 0.01);
    }
}
