/*
 * Checks how ShadowMap.Merge folds rectangles into a list: those that overlap are replaced by
 * their common bounds, and the rest stay as they are. Merged feeds the inputs in one at a time, as
 * Merge changes the list it is given, and sorts the result. Two tests use worked examples, and the
 * last checks coverage and separation on random sets.
 */
using TruckWorks.Engine.Rendering;

namespace TruckWorks.Engine.Tests.Rendering;

public class ShadowLiveRectsTests
{
    private static List<(int X, int Y, int W, int H)> Merged(params (int X, int Y, int W, int H)[] rects)
    {
        var list = new List<(int X, int Y, int W, int H)>();
        foreach (var r in rects) ShadowMap.Merge(list, r);
        // Sorted so that the expected lists do not depend on the order Merge leaves behind.
        return list.OrderBy(r => r.X).ThenBy(r => r.Y).ToList();
    }

    [Fact]
    public void Rectangles_apart_stay_apart_and_overlapping_ones_become_their_bounds()
    {
        Assert.Equal([(0, 0, 10, 10), (50, 50, 10, 10)], Merged((0, 0, 10, 10), (50, 50, 10, 10)));
        // The right edge is max(10, 15) and the bottom edge max(10, 12), which gives 15 by 12.
        Assert.Equal([(0, 0, 15, 12)], Merged((0, 0, 10, 10), (5, 2, 10, 10)));
        // One inside another adds nothing.
        Assert.Equal([(0, 0, 20, 20)], Merged((0, 0, 20, 20), (5, 5, 3, 3)));
    }

    [Fact]
    public void A_rectangle_that_bridges_two_joins_all_three_and_what_the_join_then_reaches()
    {
        // The last one overlaps the first two; their bounds then reach the third, which neither touched alone.
        var merged = Merged((0, 0, 10, 10), (30, 0, 10, 10), (12, 30, 10, 10), (5, 5, 30, 3), (0, 8, 10, 25));
        // The fourth rectangle joins the first two into (0, 0, 40, 10). The fifth overlaps that
        // and stretches it to a height of 33, which reaches the third at y = 30, so the end is 40
        // by 40. A single pass over the list could miss that last join.
        Assert.Equal([(0, 0, 40, 40)], merged);
    }

    [Fact]
    public void Every_texel_of_the_inputs_is_covered_by_the_output_and_no_two_outputs_overlap()
    {
        // The fixed seed gives the same rectangles on each run, so a failure can be repeated.
        var random = new Random(7);
        for (var round = 0; round < 50; round++)
        {
            // The upper limits are exclusive: sizes run from 1 to 39, so no input is empty.
            var inputs = Enumerable.Range(0, 12).Select(_ => (random.Next(0, 200), random.Next(0, 200), random.Next(1, 40), random.Next(1, 40))).ToArray();
            var merged = Merged(inputs);
            foreach (var (x, y, w, h) in inputs)
                Assert.Contains(merged, m => m.X <= x && m.Y <= y && m.X + m.W >= x + w && m.Y + m.H >= y + h);
            for (var i = 0; i < merged.Count; i++)
            for (var j = i + 1; j < merged.Count; j++)
            {
                var (a, b) = (merged[i], merged[j]);
                // The comparisons are strict, so outputs that only share an edge, such as x 0 to
                // 10 and 10 to 20, do not overlap.
                var overlap = a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
                Assert.False(overlap, $"{a} overlaps {b}");
            }
        }
    }
}
