/*
 * Tests the waypoint chain by building a small scene of gate objects under one controller object,
 * stepping a headless host and checking which gate is the current target. Gates are reached in
 * three ways here: a moving body with colliders overlaps the trigger boxes, a position written to
 * the shared Registry passes a gate's distance along a route, or Reached is called directly. The
 * scene is set up first, then stepped, and the controller's state is read after that. Some tests
 * also read RunRecorder.Gates, which is static, so their counts assume it starts empty.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Physics;
using TruckWorks.Game.Content.Geometry;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Content.Trucks;
using TruckWorks.Game.Data;
using TruckWorks.Game.Play;
using TruckWorks.Game.Replays;

namespace TruckWorks.Game.Tests.play;

/// <summary>A waypoint chain: named children found or made, the arrow following the current target.</summary>
public class CourseWaypointTests : GameTestBase
{
    /// <summary>
    /// Frames last 0.02 s, so a CourseRig at its default 10 m/s moves 0.2 m per step. That is far
    /// less than the 3 m depth of a gate, so the rig cannot jump over one between two steps.
    /// </summary>
    private readonly HeadlessHost host = new(0.02);

    /// <summary>
    /// CourseRig looks its layer up by name when it is built, so the layers have to be registered
    /// before any test makes a rig.
    /// </summary>
    public CourseWaypointTests() => GameLayers.Register();

    /// <summary>
    /// Builds a gate as a child of the controller under the name "Waypoint N". The name matters:
    /// the controller adopts a child with the expected name and makes the ones it cannot find.
    /// </summary>
    private static SceneObject waypoint(Transform controller, int number, Vector3 at)
    {
        var o = SceneObject.Create("Waypoint " + number, at, Quaternion.Identity, controller);
        o.AddComponent<BoxCollider>(c =>
        {
            // The box is 3 m deep along X and 10 m wide along Z, which suits a road running along
            // X. A road along Z needs another size.
            c.Size = new Vector3(3, 6, 10);
            c.IsTrigger = true;
        });
        o.AddComponent<Waypoint>();
        return o;
    }

    [Fact]
    public void missing_waypoints_are_made_and_logged_and_the_first_becomes_the_target()
    {
        var arrow = SceneObject.Create("Waypoint Arrow", new Vector3(0, 3, 0), Quaternion.Identity);
        // The arrow starts inactive, so finding it active later shows that the controller both
        // found it and switched it on.
        arrow.SetActive(false);
        var chain = SceneObject.Create("Waypoints", Vector3.Zero, Quaternion.Identity);
        var first = waypoint(chain.Transform, 1, new Vector3(20, 0, 0));
        var controller = chain.AddComponent<WaypointController>(c =>
        {
            c.AutoFindArrow = true;
            // Three are asked for while one exists, so numbers 2 and 3 have to be made.
            c.TotalWaypoints = 3;
        });
        host.Step();

        Assert.True(arrow.ActiveSelf);
        Assert.Same(arrow.Transform, controller.WaypointArrow);
        Assert.Same(first.Transform, controller.Waypoints[0]);
        Assert.Equal(["Waypoint 2", "Waypoint 3"], controller.Waypoints.Skip(1).Select(w => w!.SceneObject.Name));
        Assert.All(controller.Waypoints.Skip(1), w =>
        {
            Assert.Same(chain.Transform, w!.Parent);
            Assert.NotNull(w.SceneObject.GetComponent<Waypoint>());
            Assert.True(w.SceneObject.GetComponent<BoxCollider>()!.IsTrigger);
        });
        // newWaypoint holds the last object made, here number 3.
        Assert.Same(controller.Waypoints[2]!.SceneObject, controller.newWaypoint);
        Assert.True(Log.Contains(LogLevel.Info, "Waypoint Controller created a new Waypoint: Waypoint 2"));
        Assert.True(Log.Contains(LogLevel.Info, "Waypoint Controller created a new Waypoint: Waypoint 3"));
        Assert.Same(first.Transform, controller.CurrentWaypoint);
        Assert.Equal(1, controller.nextWP);
        // The arrow's direction is checked after a further step. It sits at (0, 3, 0) and the
        // target at (20, 0, 0), so the expected direction is (20, -3, 0) normalised.
        host.Step();
        Assert.True(Vector3.Dot(arrow.Transform.Forward, Vector3.Normalize(new Vector3(20, -3, 0))) > 0.9999f);
    }

    /// <summary>
    /// The expected points lie 35 m further along the road than the spot nearest the given
    /// position. For (115, 20) that spot is (100, 20), at 100 + 20 = 120 m; 155 m along is 55 m up
    /// the second leg, hence (100, 55).
    /// </summary>
    [Theory]
    // Before the bend the arrow points down the road, not across the corner at the waypoint.
    [InlineData(20f, 0f, 55f, 0f)]
    // Round the bend, and off the road beside it, it points on along the road.
    [InlineData(100f, 10f, 100f, 45f)]
    [InlineData(115f, 20f, 100f, 55f)]
    public void given_its_road_the_arrow_points_a_little_way_down_it(float x, float z, float aimX, float aimZ)
    {
        var chain = SceneObject.Create("Waypoints", Vector3.Zero, Quaternion.Identity);
        var target = waypoint(chain.Transform, 1, new Vector3(100, 0, 80));
        var road = new Polyline();
        foreach (var p in new[] { Vector3.Zero, new Vector3(100, 0, 0), new Vector3(100, 0, 150) }) road.Add(p);
        var controller = chain.AddComponent<WaypointController>(c =>
        {
            c.TotalWaypoints = 1;
            c.route = road;
            // The distance is measured along the road: 100 m to the bend plus 80 m up the second
            // leg.
            c.waypointDistances = [180f];
        });
        host.Step();
        Assert.Same(target.Transform, controller.CurrentWaypoint);

        var aim = controller.aimPoint(new Vector3(x, 3, z));
        Assert.Equal(aimX, aim.X, 2);
        Assert.Equal(aimZ, aim.Z, 2);
        // The height comes from the waypoint, not from the position passed in, which is at Y = 3.
        Assert.Equal(target.Transform.Position.Y, aim.Y, 3);
        // Without its road it points at the waypoint itself.
        controller.route = null;
        Assert.Equal(target.Transform.Position, controller.aimPoint(new Vector3(x, 3, z)));
    }

    [Fact]
    public void each_waypoint_reached_moves_the_target_on_and_the_last_removes_the_arrow_and_the_chain()
    {
        var arrow = SceneObject.Create("Waypoint Arrow", new Vector3(0, 3, 0), Quaternion.Identity);
        var chain = SceneObject.Create("Waypoints", Vector3.Zero, Quaternion.Identity);
        var points = new[] { 20f, 40f, 60f }.Select((x, i) => waypoint(chain.Transform, i + 1, new Vector3(x, 0, 0))).ToArray();
        var controller = chain.AddComponent<WaypointController>(c =>
        {
            c.WaypointArrow = arrow.Transform;
            c.TotalWaypoints = 3;
        });
        host.Step();
        // With one part the rig is a single 2.5 m box, so its front is 1.25 m ahead of the body.
        // Stopping at 30 puts the front at 31.25, short of the second gate, which begins at 38.5.
        var truck = new CourseRig(host, new Vector3(5, 1, 0), parts: 1);

        truck.DriveTo(new Vector3(30, 1, 0));
        Assert.Same(points[1].Transform, controller.CurrentWaypoint);
        truck.DriveTo(new Vector3(50, 1, 0));
        Assert.Same(points[2].Transform, controller.CurrentWaypoint);
        Assert.True(chain.IsAlive);
        truck.DriveTo(new Vector3(70, 1, 0));
        Assert.False(arrow.IsAlive);
        Assert.False(chain.IsAlive);
    }

    [Fact]
    public void a_body_not_tagged_Player_does_not_move_the_chain_on()
    {
        var chain = SceneObject.Create("Waypoints", Vector3.Zero, Quaternion.Identity);
        var first = waypoint(chain.Transform, 1, new Vector3(20, 0, 0));
        waypoint(chain.Transform, 2, new Vector3(40, 0, 0));
        var controller = chain.AddComponent<WaypointController>(c => c.TotalWaypoints = 2);
        host.Step();
        // The layer keeps its default "Player", so the tag is what sets this rig apart from one
        // that counts. It drives right through the gate at 20.
        new CourseRig(host, new Vector3(5, 1, 0), "Item", "Item", parts: 1).DriveTo(new Vector3(30, 1, 0));
        Assert.Same(first.Transform, controller.CurrentWaypoint);
    }

    [Fact]
    public void a_real_truck_with_all_its_colliders_moves_the_chain_on_by_one_per_waypoint()
    {
        TruckTemplates.Register();
        var chain = SceneObject.Create("Waypoints", Vector3.Zero, Quaternion.Identity);
        var points = new[] { -30f, -60f, -90f }.Select((z, i) => waypoint(chain.Transform, i + 1, new Vector3(0, 0, z))).ToArray();
        // Replaces the helper's size, because this road runs along Z: the gates become 26 m wide
        // across it and 6 m deep along it.
        foreach (var p in points) p.GetComponent<BoxCollider>()!.Size = new Vector3(26f, 8f, 6f);
        var controller = chain.AddComponent<WaypointController>(c => c.TotalWaypoints = 3);
        var truck = Resources.Instantiate(TruckTemplates.ResourcePrefix + "Man TGX", new Vector3(0, 1, 0), Quaternion.Identity);
        var body = truck.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        body.UseGravity = false;
        // Guards the point of the test: with several tagged colliders entering the same gate, a
        // count per collider would move the chain on too far.
        Assert.True(truck.GetComponentsInChildren<Collider>().Count(c => c.CompareTag(Tags.Player)) >= 5);
        host.Step();

        // Forward is -Z: through the first waypoint and up to the second, not into it.
        for (var z = 0f; z > -50f; z -= 0.2f)
        {
            body.MovePosition(new Vector3(0, 1, z));
            host.Step();
        }
        Assert.Same(points[1].Transform, controller.CurrentWaypoint);
        // nextWP starts at 1, so 2 means one advance despite the many colliders.
        Assert.Equal(2, controller.nextWP);
    }

    /// <summary>
    /// Builds a route from its corner points in driving order; distances along it run from the
    /// first point.
    /// </summary>
    private static Polyline line(params Vector3[] points)
    {
        var road = new Polyline();
        foreach (var p in points) road.Add(p);
        return road;
    }

    [Fact]
    public void a_waypoint_driven_round_counts_as_reached_once_and_the_arrow_points_on_not_back()
    {
        var arrow = SceneObject.Create("Waypoint Arrow", new Vector3(0, 3, 0), Quaternion.Identity);
        var chain = SceneObject.Create("Waypoints", Vector3.Zero, Quaternion.Identity);
        var points = new[] { 100f, 200f }.Select((x, i) => waypoint(chain.Transform, i + 1, new Vector3(x, 0, 0))).ToArray();
        var controller = chain.AddComponent<WaypointController>(c =>
        {
            c.WaypointArrow = arrow.Transform;
            c.TotalWaypoints = 2;
            c.route = line(Vector3.Zero, new Vector3(300, 0, 0));
            c.waypointDistances = [100f, 200f];
        });
        // Beside the road, well clear of the first gate, on past it.
        for (var x = 0f; x <= 105f; x += 1f)
        {
            Registry.vehicleCurrentPosition = new Vector3(x, 1, 30);
            host.Step();
        }
        // At 105 m, 5 m past the gate, it does not yet count as driven round. Somewhere between
        // there and 130 m it does.
        Assert.Same(points[0].Transform, controller.CurrentWaypoint);
        for (var x = 106f; x <= 130f; x += 1f)
        {
            Registry.vehicleCurrentPosition = new Vector3(x, 1, 30);
            host.Step();
        }
        Assert.Same(points[1].Transform, controller.CurrentWaypoint);
        Assert.Single(RunRecorder.Gates);
        // An aim beyond X = 130 lies ahead of the truck, so the arrow does not turn back to the
        // missed gate.
        Assert.True(controller.aimPoint(new Vector3(130, 3, 30)).X > 130f);

        // Backing into the gate already counted moves nothing on.
        controller.Reached(points[0].Transform);
        Assert.Same(points[1].Transform, controller.CurrentWaypoint);
        Assert.Single(RunRecorder.Gates);
        // Through the last gate: the chain and its arrow are done, one gate per waypoint.
        controller.Reached(points[1].Transform);
        host.Step();
        Assert.Equal(2, RunRecorder.Gates.Count);
        Assert.False(chain.IsAlive);
        Assert.False(arrow.IsAlive);
    }

    [Fact]
    public void beside_the_far_leg_of_a_hairpin_the_truck_is_still_on_the_near_leg()
    {
        var chain = SceneObject.Create("Waypoints", Vector3.Zero, Quaternion.Identity);
        var points = new[] { new Vector3(80, 0, 0), new Vector3(40, 0, 20) }.Select((p, i) => waypoint(chain.Transform, i + 1, p)).ToArray();
        // Out along z = 0 and back along z = 20: at (60, 18) the far leg is 2 m away, the near one 18 m.
        var controller = chain.AddComponent<WaypointController>(c =>
        {
            c.TotalWaypoints = 2;
            c.route = line(Vector3.Zero, new Vector3(100, 0, 0), new Vector3(100, 0, 20), new Vector3(0, 0, 20));
            // Route lengths are 100 m out, 20 m across and then back. The second waypoint at X =
            // 40 is 60 m down the return leg: 100 + 20 + 60 = 180.
            c.waypointDistances = [80f, 180f];
        });
        for (var x = 0f; x <= 60f; x += 1f)
        {
            Registry.vehicleCurrentPosition = new Vector3(x, 1, 18);
            host.Step();
        }
        // Taking the nearest road point at (60, 18) would give 120 + 40 = 160 m, beyond the first
        // gate at 80 m, and would count it as passed. Progress has to follow on from the earlier
        // positions instead, which gives 60 m.
        Assert.Equal(60f, controller.progress, 1);
        Assert.Same(points[0].Transform, controller.CurrentWaypoint);
        Assert.Empty(RunRecorder.Gates);
    }
}
