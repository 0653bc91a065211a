/*
 * Checks one checkpoint from CourseProps.CheckpointPrefab from registration to removal: becoming
 * the goal, being touched, being counted, adding time and vanishing. A run must be started through
 * Runs.start before a checkpoint is created, because the checkpoint registers with it. CourseRig
 * then moves a kinematic truck through the trigger. Touch and count are separate moments: the
 * colliders go off at the touch, passed turns true about 0.2 s later, and the object is gone two
 * seconds after the touch.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;
using TruckWorks.Game.Data;
using TruckWorks.Game.Play;
using TruckWorks.Game.Content.CoursePlans;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Content.Trucks;

namespace TruckWorks.Game.Tests.play;

/// <summary>A checkpoint from the game's own template, passed by kinematic trucks with real triggers.</summary>
public class CourseCheckpointTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    public CourseCheckpointTests() => GameLayers.Register();

    /// <summary>
    /// The defaults leave no bonus and need three checkpoints, so a single pass neither changes the
    /// clock nor wins. Level number 2 is the one the stars are looked up under.
    /// </summary>
    private static Level level(string type, float limit = 60f, float bonus = 0f, int needed = 3) =>
        new(2, "test level", type, "winter") { gameTimeLimit = limit, checkPointTimeToAdd = bonus, neededCheckpointsCount = needed };

    private CheckpointScript checkpoint(Vector3 groundPoint, float timeToAdd = 0f)
    {
        var o = CourseProps.CheckpointPrefab.Instantiate(groundPoint + new Vector3(0, CourseProps.GoalLift, 0), Quaternion.Identity);
        var cp = o.GetComponent<CheckpointScript>()!;
        // Set between creation and the first step, so the checkpoint never runs a frame with
        // another value.
        cp.timeToAdd = timeToAdd;
        host.Step();
        return cp;
    }

    [Fact]
    public void a_checkpoint_registers_and_becomes_the_goal_before_the_first_frame()
    {
        var game = Runs.start(level("offroad"));
        var cp = checkpoint(new Vector3(30, 0, 5));
        // The total of 1 comes from the checkpoint registering itself. In a "checkpoints" level
        // the total is neededCheckpointsCount instead, as in the "1/3" of the next test.
        Assert.Equal("0/1", game.checkPointInfo);
        Assert.Equal(new Vector3(30, 0, 5), game.goalPosition);
        Assert.Same(cp.GetComponent<MeshRenderer>(), cp.thisMeshRenderer);
    }

    [Fact]
    public void two_touches_within_the_count_delay_count_once()
    {
        var game = Runs.start(level("checkpoints"));
        var cp = checkpoint(new Vector3(20, 0, 0));
        var truck = new CourseRig(host, new Vector3(10, 1, 0));

        // In, out the far side and back in again, all well inside 0.2 s.
        truck.DriveTo(new Vector3(30, 1, 0), 200f);
        truck.DriveTo(new Vector3(20, 1, 0), 200f);
        // Twenty metres out and ten back at 200 m/s take about 0.15 s, less than the count delay,
        // so the touch has not been counted yet.
        Assert.False(cp.passed);
        host.StepSeconds(0.4);

        Assert.True(cp.passed);
        Assert.Equal("1/3", game.checkPointInfo);
        // Neither the checkpoint nor the level adds time here, so the clock must still show its
        // full limit.
        Assert.Equal(60f, game.timerTime);
        Assert.All(cp.SceneObject.GetComponentsInChildren<Collider>(true), c => Assert.False(c.Enabled));
    }

    /// <summary>
    /// The tag that matters is the one on the object holding the collider. A body tagged Player
    /// with other tags on its colliders is ignored, while an untagged body with Player colliders
    /// counts.
    /// </summary>
    [Theory]
    [InlineData("Untagged", "Untagged", false)]
    [InlineData("Player", "Item", false)]
    [InlineData("Player", "Untagged", false)]
    [InlineData("Untagged", "Player", true)]
    [InlineData("Player", "Player", true)]
    public void only_a_collider_on_an_object_tagged_Player_counts(string bodyTag, string colliderTag, bool counts)
    {
        var game = Runs.start(level("checkpoints"));
        var cp = checkpoint(new Vector3(20, 0, 0));
        var truck = new CourseRig(host, new Vector3(10, 1, 0), bodyTag, colliderTag);
        truck.DriveTo(new Vector3(32, 1, 0));
        host.StepSeconds(0.3);

        Assert.Equal(counts, cp.passed);
        Assert.Equal(counts ? "1/3" : "0/3", game.checkPointInfo);
    }

    [Theory]
    [InlineData(60f, 105f)]
    [InlineData(0f, 45f)]
    public void a_pass_adds_the_checkpoint_time_and_the_level_bonus(float limit, float after)
    {
        var game = Runs.start(level("checkpoints", limit, bonus: 40f));
        checkpoint(new Vector3(20, 0, 0), timeToAdd: 5f);
        new CourseRig(host, new Vector3(10, 1, 0)).DriveTo(new Vector3(32, 1, 0));
        host.StepSeconds(0.3);
        // Both additions go on top of the limit: 60 + 5 + 40 = 105. A level with a limit of 0 gets
        // them too and ends at 45.
        Assert.Equal(after, game.timerTime);
    }

    [Fact]
    public void the_pass_that_wins_ends_the_run_before_the_bonus_lands()
    {
        var game = Runs.start(level("checkpoints", 60f, bonus: 40f, needed: 1));
        checkpoint(new Vector3(20, 0, 0));
        new CourseRig(host, new Vector3(10, 1, 0)).DriveTo(new Vector3(32, 1, 0));
        host.StepSeconds(0.3);
        Assert.True(game.isWin);
        // The bonus is still added after the win, 60 + 40 = 100, so this clock is not the one the
        // result was judged by.
        Assert.Equal(100f, game.timerTime);
        // The stars were judged on the clock without the bonus: 60 s left, good time 20 s.
        Assert.Equal(3, PlayerModel.instance.getLevelStars("Ford F550", 2));
    }

    [Fact]
    public void a_passed_checkpoint_flies_up_shrinks_and_is_gone_two_seconds_after_the_touch()
    {
        Runs.start(level("checkpoints"));
        var cp = checkpoint(new Vector3(20, 0, 0));
        var truck = new CourseRig(host, new Vector3(10, 1, 0));
        var gate = cp.GetComponent<BoxCollider>()!;
        truck.Body.MovePosition(new Vector3(21, 1, 0));
        // The gate's collider switching off marks the touch itself. Its time is the base for both
        // the count delay and the removal measured below.
        Assert.True(host.RunUntil(() => !gate.Enabled, 5));
        var touched = Time.GameTime;
        host.RunUntil(() => cp.passed, 50);
        Assert.InRange(Time.GameTime - touched, 0.19f, 0.23f);
        // Read once passed is true, so the difference covers exactly one step of the flight.
        var before = cp.Transform.Position;
        host.Step();
        var moved = cp.Transform.Position - before;
        Assert.Equal(-0.7f, moved.X, 3);
        Assert.Equal(0.7f, moved.Y, 3);
        Assert.True(cp.Transform.LocalScale.X < 1f);
        Assert.Equal(150, cp.thisMeshRenderer!.Material!.Color.A);

        host.RunUntil(() => !cp.SceneObject.IsAlive, 200);
        // The two seconds run from the touch, not from the count, which would come out about 0.2 s
        // later.
        Assert.InRange(Time.GameTime - touched, 1.95f, 2.1f);
    }

    [Fact]
    public void a_fading_checkpoint_loses_a_twentieth_of_its_opacity_each_frame_down_to_none()
    {
        Runs.start(level("checkpoints"));
        var cp = checkpoint(new Vector3(20, 0, 0));
        cp.flyAnimation = false;
        cp.fadeAnimation = true;
        var start = cp.Transform.Position;
        new CourseRig(host, new Vector3(10, 1, 0)).DriveTo(new Vector3(32, 1, 0), 200f);
        host.RunUntil(() => cp.passed, 50);
        var material = cp.thisMeshRenderer!.Material!;
        var alpha = material.Color.A;
        host.Step();
        // A twentieth of 255 is 12.75, and whole alpha values show that as a drop of 12 or 13.
        // Twenty frames use up the full opacity, so the thirty that follow must end at exactly 0,
        // not below it.
        Assert.InRange(alpha - material.Color.A, 12, 13);
        host.Step(30);
        Assert.Equal(0, material.Color.A);
        Assert.Equal(start, cp.Transform.Position);
    }

    [Fact]
    public void with_checkpoints_laid_out_at_once_the_goal_is_the_first_one_not_yet_passed()
    {
        TruckTemplates.Register();
        var game = Runs.start(level("checkpoints"));
        var gates = new[] { -30f, -60f, -90f }.Select(z => checkpoint(new Vector3(0, 0, z))).ToArray();
        Assert.Equal(new Vector3(0, 0, -30), game.goalPosition);

        var truck = Resources.Instantiate(TruckTemplates.ResourcePrefix + "Man TGX", new Vector3(0, 1, 0), Quaternion.Identity);
        var body = truck.GetComponent<Rigidbody>()!;
        // This test moves a real truck template through its own colliders. Kinematic and without
        // gravity, the body goes only where MovePosition puts it.
        body.IsKinematic = true;
        body.UseGravity = false;
        // Steps of 0.3 m every 0.02 s are 15 m/s. Stopping at -45 leaves the truck beyond the
        // first gate at -30 and short of the second at -60.
        for (var z = 0f; z > -45f; z -= 0.3f)
        {
            body.MovePosition(new Vector3(0, 1, z));
            host.Step();
        }
        // Longer than the two seconds a passed checkpoint remains, so the first gate is gone when
        // the goal is checked.
        host.StepSeconds(2.5);

        Assert.True(gates[0].passed);
        Assert.False(gates[0].IsAlive);
        Assert.Equal(new Vector3(0, 0, -60), game.goalPosition);
    }
}
