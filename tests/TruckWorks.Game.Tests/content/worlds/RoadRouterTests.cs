/*
 * Checks RoadRouter.Nearest against a plain scan of every road segment in three generated worlds.
 * The scan projects each test point onto each segment in the ground plane and keeps the closest
 * road, the arc length along it and the distance. Both results are compared as whole tuples.
 */
using System.Numerics;
using TruckWorks.Game.Content.WorldBuilding;

namespace TruckWorks.Game.Tests.content.worlds;

public class RoadRouterTests : GameTestBase
{
    [Theory]
    [InlineData("city")]
    [InlineData("mountains")]
    [InlineData("desert")]
    public void the_nearest_road_point_is_the_one_a_scan_of_every_segment_finds(string scene)
    {
        var world = Worlds.Generate(scene);
        var router = new RoadRouter(world);
        // The fixed seed gives the same points on every run, so a failure can be repeated.
        var rng = new Random(7);
        var half = world.Size / 2f + 300f;
        // Points on the roads (junction ends tie between roads), near them, and far off the map.
        var points = world.Roads.SelectMany(r => new[] { r.Points[0], r.Points[r.Points.Count / 2] })
            .Concat(Enumerable.Range(0, 400).Select(_ => new Vector3(rng.NextSingle() * 2f * half - half, 0f, rng.NextSingle() * 2f * half - half)));
        foreach (var p in points)
        {
            var expected = (Road: -1, Arc: 0f, Distance: float.MaxValue);
            for (var r = 0; r < world.Roads.Count; r++)
            {
                var pts = world.Roads[r].Points;
                for (var i = 0; i + 1 < pts.Count; i++)
                {
                    var a = new Vector2(pts[i].X, pts[i].Z);
                    var ab = new Vector2(pts[i + 1].X, pts[i + 1].Z) - a;
                    // A segment of almost no length uses its first point, which avoids dividing by
                    // zero.
                    var t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(new Vector2(p.X, p.Z) - a, ab) / ab.LengthSquared(), 0f, 1f);
                    var d = Vector2.Distance(new Vector2(p.X, p.Z), a + ab * t);
                    // The strict comparison keeps the first road and segment on a tie. The router
                    // must break ties the same way, since the tuples are compared without a
                    // tolerance.
                    if (d < expected.Distance)
                        expected = (r, world.Roads[r].Distance[i] + t * (world.Roads[r].Distance[i + 1] - world.Roads[r].Distance[i]), d);
                }
            }
            Assert.Equal(expected, router.Nearest(p));
        }
    }
}
