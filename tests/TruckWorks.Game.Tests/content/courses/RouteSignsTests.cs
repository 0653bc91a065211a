/*
 * Plans courses on generated worlds, has CourseBuilder place the route signs under a parent
 * object, and checks the result against the plan. One test walks the junctions the route passes
 * and looks for a sign facing the way the route leaves. The other asks the CourseRoute found under
 * the same parent which points it covers, on the course and far from any road. Both destroy the
 * parent at the end.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Game.Content.CoursePlans;
using TruckWorks.Game.Content.Geometry;
using TruckWorks.Game.Content.WorldBuilding;
using TruckWorks.Game.Data;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Tests.content.courses;

public class RouteSignsTests : GameTestBase
{
    [Theory]
    [InlineData("Ford F550", 0)]   // offroad, city streets
    [InlineData("Man TGM", 3)]     // contract, city
    [InlineData("Daf XF105", 0)]   // checkpoints with a trailer, city
    [InlineData("Iveco Stralis", 3)] // checkpoints, mountains
    public void every_junction_the_course_passes_has_a_sign_pointing_the_way_it_leaves(string truck, int id)
    {
        var level = Levels.instance.levelGroups[truck].Values.Single(l => l.id == id);
        var world = Worlds.Generate(level.scene);
        var plan = CoursePlanner.Plan(world, level, truck);
        var parent = new SceneObject("Course");
        CourseBuilder.BuildSigns(world, plan, parent.Transform);
        var signs = parent.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.SceneObject.Name == "Route Sign").Select(r => r.SceneObject.Transform).ToList();

        var route = new Polyline();
        foreach (var p in plan.Route) route.Add(p);
        // Distance along the route of the last goal; junctions beyond it need no sign.
        var end = plan.GoalDistances[^1];
        var checkedJunctions = 0;
        for (var n = 0; n < world.Nodes.Count; n++)
        {
            // Two roads meeting are only a bend, with no choice of way.
            if (world.RoadsAt(n).Count() < 3) continue;
            // Nodes are two-dimensional, so their Y is the world's Z; height is left at 0 because
            // Flat ignores it.
            var node = new Vector3(world.Nodes[n].X, 0f, world.Nodes[n].Y);
            for (var i = 0; i < route.Points.Count; i++)
            {
                var s = route.Distance[i];
                // Takes a route point within 2 m of the node, leaving out the first 10 m and the
                // last 5 m before the final goal. With that goal at 500 m, points from 10 to 495 m
                // count.
                if (s < 10f || s > end - 5f || Flat(route.Points[i], node) > 2f) continue;
                // The leaving direction is taken over the next 15 m, cut short at the route's end,
                // then flattened so that a slope does not tilt it.
                var way = route.PointAt(MathF.Min(route.Length, s + 15f)) - route.PointAt(s);
                way = Vector3.Normalize(way with { Y = 0f });
                var shown = signs.Any(t =>
                {
                    var forward = Vector3.Transform(-Vector3.UnitZ, t.Rotation);
                    // A dot product above 0.9 allows about 26 degrees between the sign's forward
                    // axis and the way out.
                    return Flat(t.Position, node) < 25f && Vector3.Dot(forward, way) > 0.9f;
                });
                Assert.True(shown, $"no sign at the junction ({node.X:F0}, {node.Z:F0}) points the way the course leaves it ({signs.Count} signs: {string.Join(" ", signs.Select(t => $"({t.Position.X:F0},{t.Position.Z:F0})"))})");
                checkedJunctions++;
                // Only the first qualifying pass of the route through a junction is checked.
                break;
            }
        }
        // Without this the test would pass on a course that met no junction at all.
        Assert.True(checkedJunctions > 0, $"the course passes no junction ({signs.Count} signs)");
        SceneObject.DestroyImmediate(parent);
    }

    [Theory]
    [InlineData("Ford F550", 0)]   // "1 - City drive", off-road
    [InlineData("Ford F550", 3)]   // contract, forest
    public void the_signed_route_covers_the_course_on_its_roads_and_nothing_far_from_any_road(string truck, int id)
    {
        var level = Levels.instance.levelGroups[truck].Values.Single(l => l.id == id);
        var world = Worlds.Generate(level.scene);
        var plan = CoursePlanner.Plan(world, level, truck);
        var parent = new SceneObject("Course");
        CourseBuilder.BuildSigns(world, plan, parent.Transform);
        var route = parent.GetComponentInChildren<CourseRoute>(true)!;

        // Driving the course, the truck is on the signed roads from the start through every goal.
        Assert.True(route.Covers(plan.Start));
        Assert.All(plan.Checkpoints, p => Assert.True(route.Covers(p), $"checkpoint at {p} off the signed roads"));
        Assert.True(route.Covers(plan.Finish!.Value));
        foreach (var p in plan.Route) Assert.True(route.Covers(p));

        // Anywhere well away from every road of the world is off them.
        var far = 0;
        // Samples a 37 m grid kept 20 m inside the world's edges. For a size of 400 that is x =
        // -180, -143 and so on up to 153, ten values per axis.
        for (var x = -world.Size / 2f + 20f; x < world.Size / 2f - 20f; x += 37f)
            for (var z = -world.Size / 2f + 20f; z < world.Size / 2f - 20f; z += 37f)
                if (world.RoadEdgeAt(x, z) > 15f)
                {
                    far++;
                    Assert.False(route.Covers(new Vector3(x, 0, z)), $"({x:F0}, {z:F0}) is {world.RoadEdgeAt(x, z):F0} m from any road");
                }
        // Guards against a world so full of roads that hardly any point was tested.
        Assert.True(far > 20, $"only {far} points far from the roads");
        SceneObject.DestroyImmediate(parent);
    }

    /// <summary>
    /// Distance on the ground plane, so differences in height do not count.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
