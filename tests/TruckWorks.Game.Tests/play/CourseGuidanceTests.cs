/*
 * Covers what leads the player through a course: the progress label of CheckpointsInfoScript and
 * the arrow of WaypointerScript. A run is started first, since its level type decides whether the
 * arrow shows; road() or bend() adds a signed CourseRoute, and Registry.vehicleCurrentPosition
 * stands in for the truck. Pausing hides the arrow on the next frame, while other changes of
 * visibility are given a little over a second to show. Later tests check where the arrow aims,
 * which way it faces, and how the goal moves along the course.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Play;
using TruckWorks.Game.Content.CoursePlans;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Data;
using TruckWorks.Game.Hud;

namespace TruckWorks.Game.Tests.play;

/// <summary>The progress label and the guidance arrow.</summary>
public class CourseGuidanceTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    private static readonly Color32 Red = new(255, 0, 0);

    private static UiText progressText()
    {
        var canvas = UiBuilder.Canvas("UI");
        var label = UiBuilder.Rect("Checkpoints Info", canvas, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(200, 40));
        var text = UiBuilder.Text(label, "", 28, Color32.White);
        label.AddComponent<CheckpointsInfoScript>();
        return text;
    }

    [Fact]
    public void each_change_of_the_progress_turns_it_red_for_thirty_frames()
    {
        var game = Runs.start(Runs.level("checkpoints", neededCheckpointsCount: 4));
        var text = progressText();
        host.Step();
        Assert.Equal("0/4", text.Text);
        // The first text shown counts as a change too. Red lasts for this frame and the 29 after
        // it, thirty in all, and the thirty-first is white again.
        Assert.Equal(Red, text.Color);
        host.Step(29);
        Assert.Equal(Red, text.Color);
        host.Step();
        Assert.Equal(Color32.White, text.Color);

        // Seven idle frames shift the next change off any thirty-frame beat, so the red period has
        // to be counted from the change itself.
        host.Step(7);
        game.enterPositionEvent("checkpoint");
        host.Step();
        Assert.Equal("1/4", text.Text);
        Assert.Equal(Red, text.Color);
        host.Step(29);
        Assert.Equal(Red, text.Color);
        host.Step();
        Assert.Equal(Color32.White, text.Color);
    }

    private static (WaypointerScript Pointer, SceneObject Arrow, SceneObject Camera) arrowRig()
    {
        var camera = SceneObject.Create("Main Camera", new Vector3(0, 5, 0), Quaternion.Identity);
        var pointer = CourseProps.CreateGuidanceArrows(camera.Transform);
        // The script sits on the parent, and the arrow seen by the player is its first child.
        // Tests watch the child, because that is the object being hidden while the parent keeps
        // running.
        return (pointer.GetComponent<WaypointerScript>()!, pointer.Transform.GetChild(0).SceneObject, camera);
    }

    // A signed road along +X, 8 m wide.
    private static CourseRoute road() =>
        new SceneObject("Course Route").AddComponent<CourseRoute>(r =>
        {
            r.points = [new Vector3(0, 0, 0), new Vector3(100, 0, 0), new Vector3(200, 0, 0)];
            r.halfWidths = [4f, 4f, 4f];
        });

    /// <summary>
    /// The road reaches 4 m from its centre line. At 6.5 m the truck still counts as on it and at
    /// 7.5 m it does not. In a "checkpoints" level the distance plays no part in showing the arrow;
    /// in "racing" and "free" levels it stays hidden even 40 m out.
    /// </summary>
    [Theory]
    [InlineData("checkpoints", 0f, true)]
    [InlineData("checkpoints", 40f, true)]
    [InlineData("offroad", 0f, false)]
    [InlineData("offroad", 6.5f, false)]   // on the verge
    [InlineData("offroad", 7.5f, true)]
    [InlineData("offroad", 40f, true)]
    [InlineData("contract", 2f, false)]
    [InlineData("contract", 40f, true)]
    [InlineData("racing", 40f, false)]
    [InlineData("free", 40f, false)]
    public void the_arrow_shows_in_checkpoint_levels_and_off_the_signed_roads_of_offroad_and_contract_levels(string gameType, float offRoad, bool shown)
    {
        Runs.start(Runs.level(gameType));
        road();
        Registry.vehicleCurrentPosition = new Vector3(120, 0, offRoad);
        var (_, arrow, _) = arrowRig();
        host.Step();
        Assert.Equal(shown, arrow.ActiveSelf);
        TimerUtil.pause();
        host.Step();
        Assert.False(arrow.ActiveSelf);
        TimerUtil.release();
        host.StepSeconds(1.1);
        Assert.Equal(shown, arrow.ActiveSelf);
    }

    // A signed road north (-Z) for 200 m, then east: the goal lies 150 m along the second stretch.
    private static CourseRoute bend() =>
        new SceneObject("Course Route").AddComponent<CourseRoute>(r =>
        {
            r.points = [new Vector3(0, 0, 0), new Vector3(0, 0, -100), new Vector3(0, 0, -200), new Vector3(100, 0, -200), new Vector3(200, 0, -200)];
            r.halfWidths = [4f, 4f, 4f, 4f, 4f];
        });

    /// <summary>
    /// On the road the aim lies 35 m further along it: from z = -60 to -95, or from z = -180 the 20
    /// m to the bend and 15 m beyond, giving (15, -200). From x = 130 the goal at 150 is only 20 m
    /// away, so the aim stops there. A truck 9 m from the centre line is still led along the road,
    /// while one at (60, -60) is sent straight to the goal.
    /// </summary>
    [Theory]
    // On the road before the bend: down the road, not across the corner at the goal.
    [InlineData(0f, -60f, 0f, -95f)]
    [InlineData(2f, -180f, 15f, -200f)]
    // Beside the road, among the trees along it: down the road too, not across the wood.
    [InlineData(9f, -60f, 0f, -95f)]
    // Round the bend, on along the road.
    [InlineData(50f, -201f, 85f, -200f)]
    // Near the goal, at the goal.
    [InlineData(130f, -200f, 150f, -200f)]
    // Off the road, straight at the goal.
    [InlineData(60f, -60f, 150f, -200f)]
    public void in_a_checkpoints_level_the_arrow_leads_down_the_courses_road_and_off_it_straight_at_the_goal(float x, float z, float aimX, float aimZ)
    {
        Runs.start(Runs.level("checkpoints"));
        bend();
        var (pointer, _, _) = arrowRig();
        host.Step();
        var goal = new Vector3(150, 1, -200);
        // Driven there along the road from the start, as a truck gets there (off the road: from 60 m along).
        static Vector3 onRoad(float s) => s <= 200f ? new Vector3(0, 0, -s) : new Vector3(s - 200f, 0, -200);
        // Distance along the road at which the drive ends. Before the bend it is -z, as in 180 for
        // (2, -180); after it 200 + x, as in 250 for (50, -201). The row off the road leaves it at
        // 60 m.
        var reached = x == 60f ? 60f : z > -200f || x <= 0f ? -z : 200f + x;
        // The results of these calls are dropped. They take the pointer along the road in order, 2
        // m at a time, so that the call under test continues a drive instead of starting in the
        // middle of the course.
        for (var s = 0f; s < reached; s += 2f) pointer.aimPoint(onRoad(s), goal);
        var aim = pointer.aimPoint(new Vector3(x, 0, z), goal);
        Assert.Equal(aimX, aim.X, 1);
        Assert.Equal(aimZ, aim.Z, 1);
    }

    [Fact]
    public void off_the_road_the_arrow_shows_within_a_second_and_stays_until_the_truck_is_back_on_it()
    {
        Runs.start(Runs.level("offroad"));
        road();
        Registry.vehicleCurrentPosition = new Vector3(50, 0, 1);
        var (_, arrow, _) = arrowRig();
        host.Step();
        Assert.False(arrow.ActiveSelf);

        Registry.vehicleCurrentPosition = new Vector3(60, 0, 25);
        host.StepSeconds(1.05);
        // At 25 m from the centre the arrow must appear. The distance at which it hides again is
        // smaller than the one at which it shows: 6.5 m keeps a visible arrow, although the same
        // distance does not bring up a hidden one, and 4.5 m hides it.
        Assert.True(arrow.ActiveSelf);
        // Back on the verge is not back on the road: no blinking at the edge.
        Registry.vehicleCurrentPosition = new Vector3(70, 0, 6.5f);
        host.StepSeconds(2.1);
        Assert.True(arrow.ActiveSelf);
        Registry.vehicleCurrentPosition = new Vector3(75, 0, 4.5f);
        host.StepSeconds(1.05);
        Assert.False(arrow.ActiveSelf);
    }

    [Fact]
    public void an_offroad_level_without_signed_roads_always_shows_the_arrow()
    {
        // No road is built here, so there is nothing to measure a distance from, and the arrow
        // must show wherever the truck is.
        Runs.start(Runs.level("offroad"));
        var (_, arrow, _) = arrowRig();
        host.Step();
        Assert.True(arrow.ActiveSelf);
    }

    [Fact]
    public void the_arrow_hides_at_once_while_paused_and_returns_within_a_second_after()
    {
        Runs.start(Runs.level("checkpoints"));
        var (_, arrow, _) = arrowRig();
        host.Step();
        Assert.True(arrow.ActiveSelf);

        TimerUtil.pause();
        host.Step();
        Assert.False(arrow.ActiveSelf);
        // A hundred frames are two seconds, long enough for the regular visibility check to come
        // round and wrongly bring the arrow back during the pause.
        host.Step(100);
        Assert.False(arrow.ActiveSelf);

        TimerUtil.release();
        host.StepSeconds(1.05);
        Assert.True(arrow.ActiveSelf);
    }

    [Fact]
    public void the_arrow_hides_while_the_result_popup_loads_a_scene()
    {
        Runs.start(Runs.level("checkpoints"));
        var (_, arrow, _) = arrowRig();
        host.Step();
        PopupMenuScript.isLoadingNewSceen = true;
        // Gives the flag a full second to take effect; hiding on the very next frame is asked only
        // of a pause.
        host.StepSeconds(1.05);
        Assert.False(arrow.ActiveSelf);
    }

    /// <summary>
    /// The camera stands over the origin and looks along -Z, so the goals lie ahead, ahead to the
    /// right, directly to the right, and behind to the left.
    /// </summary>
    public static TheoryData<string, float, float> goals => new()
    {
        { "Waypointer", 0f, -60f }, { "Waypointer", 100f, -40f }, { "Waypointer", 60f, 0f }, { "Waypointer", -30f, 50f },
        { "Waypoint Arrow", 0f, -60f }, { "Waypoint Arrow", 100f, -40f }, { "Waypoint Arrow", -30f, 50f },
    };

    [Theory]
    [MemberData(nameof(goals))]
    public void an_arrow_points_the_goals_way_and_shows_the_camera_its_face(string which, float x, float z)
    {
        var game = Runs.start(Runs.level("checkpoints"));
        var (_, _, camera) = arrowRig();
        // A chase camera looks down a little at the truck.
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f);
        var goal = new Vector3(x, 0, z);
        game.goalPosition = goal;
        if (which == "Waypoint Arrow")
        {
            // The second kind of arrow follows a chain of Waypoint objects, not the run's goal.
            // Its only waypoint is put at the same spot, so both kinds can be judged by the same
            // checks.
            var chain = SceneObject.Create("Waypoints", Vector3.Zero, Quaternion.Identity);
            SceneObject.Create("Waypoint 1", goal, Quaternion.Identity, chain.Transform).AddComponent<Waypoint>();
            chain.AddComponent<WaypointController>(c =>
            {
                c.AutoFindArrow = true;
                c.TotalWaypoints = 1;
            });
        }
        host.Step(2);

        var arrow = SceneObject.Find(which)!.Transform;
        var towards = goal - arrow.Position;
        var flatTowards = Vector3.Normalize(towards with { Y = 0f });
        var forward = arrow.Forward;
        var flatForward = Vector3.Normalize(forward with { Y = 0f });
        // Height is removed from both directions, so only the heading is compared. A dot product
        // over 0.9 allows an error of about 26 degrees.
        Assert.True(Vector3.Dot(flatForward, flatTowards) > 0.9f, $"arrow heads {flatForward}, goal lies {flatTowards}");
        // Seen from the camera its flat face is turned well towards it, not edge on as a thin bar.
        var sight = Vector3.Normalize(arrow.Position - camera.Transform.Position);
        // This is the sine of the angle between the line of sight and the arrow's flat face: 0
        // when seen edge on, 1 when seen full on. The absolute value accepts either side of the
        // face, and the limit is sin 35°, about 0.57.
        var facing = MathF.Abs(Vector3.Dot(arrow.Up, sight));
        Assert.True(facing > MathF.Sin(35f * MathF.PI / 180f), $"the arrow's face is seen at {MathF.Asin(facing) * 180f / MathF.PI:F0} degrees");
    }

    [Fact]
    public void the_goal_is_each_checkpoint_in_the_course_order_and_then_the_finish()
    {
        GameLayers.Register();
        var game = Runs.start(Runs.level("offroad"));
        var plan = new CoursePlan { Truck = "Ford F550" };
        plan.Checkpoints.AddRange([new Vector3(40, 0, 0), new Vector3(80, 0, 0)]);
        // One yaw for each checkpoint, in the same order as the positions above.
        plan.CheckpointYaws.AddRange([0f, 0f]);
        plan.Finish = new Vector3(120, 0, 0);
        var content = new SceneObject("Course");
        CourseBuilder.BuildContent(plan, content.Transform);
        // The finish starts after the checkpoints; the way still leads through them first.
        var truck = new CourseRig(host, new Vector3(0, 1, 0));
        host.Step();
        Assert.Equal(new Vector3(40, 0, 0), game.goalPosition);

        truck.DriveTo(new Vector3(55, 1, 0), 100f);
        Assert.Equal(new Vector3(80, 0, 0), game.goalPosition);
        truck.DriveTo(new Vector3(95, 1, 0), 100f);
        Assert.Equal(new Vector3(120, 0, 0), game.goalPosition);
    }

    [Fact]
    public void switching_camera_keeps_the_arrow_at_the_same_spot_of_the_view()
    {
        Runs.start(Runs.level("checkpoints"));
        var (pointer, _, _) = arrowRig();
        host.Step();
        // Taken before the switch and compared after it. The second camera differs in both
        // position and rotation, so keeping the world position instead of the local one would fail
        // the last two checks.
        var local = pointer.Transform.LocalPosition;
        var second = SceneObject.Create("Cab Camera", new Vector3(7, 3, 9), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        pointer.SwitchCamera(second);
        Assert.Same(second.Transform, pointer.Transform.Parent);
        Assert.Equal(local, pointer.Transform.LocalPosition);
        Assert.Equal(second.Transform.TransformPoint(local), pointer.Transform.Position);
    }
}
