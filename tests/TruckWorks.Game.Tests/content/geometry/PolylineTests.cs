/*
 * Pins how Polyline handles points that add no horizontal travel, and a line of a single point.
 */
using System.Numerics;
using TruckWorks.Game.Content.Geometry;

namespace TruckWorks.Game.Tests.content.geometry;

public class PolylineTests
{
    [Fact]
    public void A_point_straight_above_the_last_is_dropped_so_the_heading_stays_the_travel_direction()
    {
        var line = new Polyline();
        line.Add(new Vector3(0, 0, 0));
        line.Add(new Vector3(10, 0, 0));
        line.Add(new Vector3(10, 3, 0));
        line.Add(new Vector3(20, 3, 0));

        Assert.Equal(3, line.Points.Count);
        // Length is measured on the ground: the climb of 3 over the second 10 m would otherwise
        // add to it.
        Assert.Equal(20f, line.Length, 3);
        foreach (var s in new[] { 0f, 9.99f, 10f, 10.01f, 20f, 25f })
            Assert.True(Vector3.Distance(Vector3.UnitX, line.DirectionAt(s)) < 1e-4f, $"at {s}: {line.DirectionAt(s)}");
        // With (10, 3, 0) dropped, the line rises evenly from (10, 0, 0) to (20, 3, 0), so halfway
        // is 1.5.
        Assert.Equal(new Vector3(15, 1.5f, 0), line.PointAt(15f));
    }

    [Fact]
    public void A_line_of_one_point_stands_at_it_facing_forward()
    {
        var line = new Polyline();
        line.Add(new Vector3(4, 1, -2));

        Assert.Equal(new Vector3(4, 1, -2), line.PointAt(7f));
        Assert.Equal(-Vector3.UnitZ, line.DirectionAt(0f));
    }
}
