using TruckWorks.Engine.Tests.Core;
using TruckWorks.Engine.Rendering.Quality;

namespace TruckWorks.Engine.Tests.Rendering;

public class RenderScaleTests : EngineTestBase
{
    private const double Budget = 16.0;

    /// <summary>Runs frames whose work is <paramref name="fixedMs"/> plus <paramref name="pixelMs"/> times the share of pixels drawn; returns the share after each frame.</summary>
    private static List<float> Drive(AutoRenderScale auto, double fixedMs, double pixelMs, int frames, Func<int, double>? extra = null)
    {
        var seen = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            var s = auto.Scale;
            auto.Observe(fixedMs + pixelMs * s * s + (extra?.Invoke(i) ?? 0), Budget);
            seen.Add(auto.Scale);
        }
        return seen;
    }

    private static int Changes(List<float> seen, int from) =>
        Enumerable.Range(Math.Max(1, from), seen.Count - Math.Max(1, from)).Count(i => seen[i] != seen[i - 1]);

    [Theory]
    // a graphics card: far under the budget, the full picture
    [InlineData(2.0, 3.0, 1f)]
    // exactly at the budget is not a miss
    [InlineData(2.0, 14.0, 1f)]
    // a software renderer: pixels are most of the frame; down in one move to where they fit
    [InlineData(2.0, 14.5, 0.875f)]
    [InlineData(4.0, 24.0, 0.625f)]
    [InlineData(3.0, 60.0, 0.5f)]
    // bound by the processor: it goes as low as fewer pixels still pay (half the picture saves 3 % more)
    [InlineData(20.0, 5.0, 0.625f)]
    public void Auto_settles_on_a_share_and_then_holds_it(double fixedMs, double pixelMs, float expected)
    {
        var auto = new AutoRenderScale();
        var seen = Drive(auto, fixedMs, pixelMs, 2000);
        Assert.Equal(expected, seen[^1]);
        // Settled within a few windows, and no flicker after that; a frame too slow for any share
        // makes one short try of a smaller picture each time a hold ends.
        var retries = expected > AutoRenderScale.Steps[0] && fixedMs + pixelMs * 0.25 > Budget ? 2 * (seen.Count / (AutoRenderScale.HoldWindows * AutoRenderScale.Window)) : 0;
        Assert.Equal(retries, Changes(seen, 8 * AutoRenderScale.Window));
        Assert.True(Changes(seen, 0) <= 3 + retries, $"{Changes(seen, 0)} changes");
        // What it settled on keeps the frame in its budget whenever the frame can be.
        var s = seen[^1];
        if (fixedMs + pixelMs * AutoRenderScale.Steps[0] * AutoRenderScale.Steps[0] <= Budget)
            Assert.True(fixedMs + pixelMs * s * s <= Budget);
    }

    [Fact]
    public void A_single_slow_frame_in_a_window_moves_nothing_but_two_do()
    {
        var auto = new AutoRenderScale();
        // One frame of 40 ms in every window of 20.
        var seen = Drive(auto, 2, 6, 400, i => i % AutoRenderScale.Window == 7 ? 32 : 0);
        Assert.All(seen, s => Assert.Equal(1f, s));

        seen = Drive(auto, 2, 6, AutoRenderScale.Window, i => i is 3 or 11 ? 32 : 0);
        Assert.True(seen[^1] < 1f);
    }

    [Fact]
    public void When_the_load_goes_the_share_climbs_back_one_step_at_a_time_after_several_good_windows()
    {
        var auto = new AutoRenderScale();
        Drive(auto, 4, 40, 400);
        Assert.Equal(0.5f, auto.Scale);
        var seen = Drive(auto, 1, 4, 2000);
        Assert.Equal(1f, seen[^1]);
        // Never two steps at once, and never before three good windows (plus the settling frames).
        for (var i = 1; i < seen.Count; i++)
            Assert.True(seen[i] - seen[i - 1] <= 0.125f + 1e-6f);
        var firstRise = seen.FindIndex(s => s > 0.5f);
        Assert.True(firstRise >= AutoRenderScale.WindowsToRise * AutoRenderScale.Window - 1, $"rose after {firstRise} frames");
    }

    [Fact]
    public void A_frame_that_just_fails_to_promise_room_for_the_next_step_stays_down()
    {
        var auto = new AutoRenderScale();
        Drive(auto, 2, 14.5, 400);
        Assert.Equal(0.875f, auto.Scale);
        // At 0.875 the frame takes 13.1 ms; the full picture measured 16.5 and, once that is
        // forgotten, would still be expected at 17.1: over the budget's headroom (12.8).
        var seen = Drive(auto, 2, 14.5, 2000);
        Assert.All(seen, s => Assert.Equal(0.875f, s));
    }

    [Fact]
    public void After_a_slow_start_it_climbs_back_to_the_full_picture_where_the_frame_fits()
    {
        var auto = new AutoRenderScale();
        // A first window of 40 ms (uploads, compiling), then 6 ms fixed and 6 ms of pixels at the full picture.
        var seen = Drive(auto, 0, 0, AutoRenderScale.Window, _ => 40);
        Assert.Equal(0.5f, seen[^1]);
        seen = Drive(auto, 6, 6, 3000);
        Assert.Equal(1f, seen[^1]);
        // Climbing from 0.875 needs the line through two measured shares: the frame grown with
        // the pixels alone would be expected at 13.9 ms there, over the headroom.
        Assert.Equal(0, Changes(seen, seen.Count / 2));
    }

    [Fact]
    public void When_fewer_pixels_are_no_faster_it_goes_back_to_the_full_picture_and_holds_it()
    {
        var auto = new AutoRenderScale();
        // 18 ms whatever the share, and a smaller picture costs its stretch over the window.
        var seen = new List<float>();
        for (var i = 0; i < 4000; i++)
        {
            auto.Observe(auto.Scale < 1f ? 19 : 18, Budget);
            seen.Add(auto.Scale);
        }
        Assert.Equal(1f, seen[^1]);
        // One try below the full picture per hold, no flicker in between.
        var low = seen.Count(s => s < 1f);
        Assert.True(low < seen.Count / 20, $"{low} of {seen.Count} frames below the full picture");
        var tries = Enumerable.Range(1, seen.Count - 1).Count(i => seen[i] < 1f && seen[i - 1] == 1f);
        Assert.True(tries <= 1 + seen.Count / (AutoRenderScale.HoldWindows * AutoRenderScale.Window), $"{tries} tries");
    }

    [Fact]
    public void A_fixed_share_ignores_the_frame_times_and_Auto_starts_over_from_the_full_picture()
    {
        RenderScale.Fixed = 0.75f;
        for (var i = 0; i < 200; i++) RenderScale.Observe(80, Budget);
        Assert.Equal(0.75f, RenderScale.Current);
        Assert.False(RenderScale.IsAuto);

        RenderScale.Fixed = 0f;
        Assert.Equal(1f, RenderScale.Current);
        for (var i = 0; i < 200; i++) RenderScale.Observe(4 + 76 * RenderScale.Current * RenderScale.Current, Budget);
        Assert.Equal(0.5f, RenderScale.Current);

        RenderScale.Fixed = 0.2f;
        Assert.Equal(0.5f, RenderScale.Current);
        RenderScale.Fixed = float.NaN;
        Assert.True(RenderScale.IsAuto);
        Assert.Equal(16.0, RenderScale.BudgetFor(50), 6);
    }
}
