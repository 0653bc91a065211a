/*
 * Builds small chains of CheckpointBornPositionScript points and checks how a checkpoint travels
 * along them. The starter places a checkpoint at one of its nearPositions; once a truck passes it,
 * the point it belongs to, its parentPosition, places the next one at a neighbour of its own.
 * Neighbours must be set before the first host step, because the starter acts in the first frames.
 * Each point here has at most one neighbour, which makes the random choice predictable.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Rendering.Geometry;
using TruckWorks.Game.Play;
using TruckWorks.Game.Content.CoursePlans;
using TruckWorks.Game.Content.Scenes;

namespace TruckWorks.Game.Tests.play;

/// <summary>Random checkpoint chains: spawn points that hand the next checkpoint on when one is passed.</summary>
public class CourseChainTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    public CourseChainTests()
    {
        GameLayers.Register();
        // Five needed checkpoints keep the run open: no test passes more than two, so no win gets
        // in the way of the chain.
        Runs.start(Runs.level("checkpoints", neededCheckpointsCount: 5));
    }

    private static CheckpointBornPositionScript spawn(string name, Vector3 at, bool starter = false)
    {
        var o = SceneObject.Create(name, at, Quaternion.Identity);
        // The marker mesh is there to be hidden: the first test expects the renderers of both the
        // starter and its neighbour to be off once play begins.
        o.AddComponent<MeshRenderer>(r => r.Mesh = MeshBuilder.Box("marker", Vector3.One, Engine.Core.Color32.White));
        return o.AddComponent<CheckpointBornPositionScript>(s =>
        {
            s.checkpointPrefab = CourseProps.CheckpointPrefab;
            s.isStarter = starter;
        });
    }

    private static List<CheckpointScript> checkpoints() => SceneObject.FindObjectsOfType<CheckpointScript>();

    [Fact]
    public void the_starter_spawns_a_fading_checkpoint_at_a_neighbour_which_becomes_the_goal()
    {
        var a = spawn("A", new Vector3(40, 2.5f, 0));
        var starter = spawn("Starter", new Vector3(0, 2.5f, 0), starter: true);
        starter.nearPositions = [a.SceneObject];
        host.Step(2);

        var cp = Assert.Single(checkpoints());
        Assert.Equal(new Vector3(40, 2.5f, 0), cp.Transform.Position);
        Assert.Same(a, cp.parentPosition);
        Assert.False(cp.flyAnimation);
        Assert.True(cp.fadeAnimation);
        // The checkpoint hangs at a height of 2.5, but the goal is reported on the ground below
        // it.
        Assert.Equal(new Vector3(40, 0, 0), GameManager.instance.goalPosition);
        Assert.False(starter.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(a.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void passing_a_spawned_checkpoint_spawns_the_next_at_one_of_its_neighbours()
    {
        var a = spawn("A", new Vector3(40, 2.5f, 0));
        var b = spawn("B", new Vector3(80, 2.5f, 0));
        var starter = spawn("Starter", new Vector3(0, 2.5f, 0), starter: true);
        starter.nearPositions = [a.SceneObject];
        a.nearPositions = [b.SceneObject];
        b.nearPositions = [a.SceneObject];
        host.Step(2);

        var truck = new CourseRig(host, new Vector3(10, 1, 0));
        truck.DriveTo(new Vector3(50, 1, 0), 20f);
        // A touch is counted about 0.2 s later, so the progress and the next checkpoint are read
        // only after 0.3 s.
        host.StepSeconds(0.3);
        Assert.Equal("1/5", GameManager.instance.checkPointInfo);
        var next = checkpoints().Single(c => !c.passed);
        Assert.Same(b, next.parentPosition);
        Assert.Equal(new Vector3(80, 0, 0), GameManager.instance.goalPosition);

        truck.DriveTo(new Vector3(90, 1, 0), 20f);
        host.StepSeconds(0.3);
        Assert.Equal("2/5", GameManager.instance.checkPointInfo);
        // The chain may return to a point used before. The filter on passed is needed because a
        // passed checkpoint stays in the scene for a while before it disappears.
        Assert.Same(a, checkpoints().Single(c => !c.passed).parentPosition);
    }

    [Fact]
    public void a_spawn_point_without_neighbours_ends_the_chain()
    {
        var a = spawn("A", new Vector3(40, 2.5f, 0));
        var starter = spawn("Starter", new Vector3(0, 2.5f, 0), starter: true);
        starter.nearPositions = [a.SceneObject];
        host.Step(2);

        new CourseRig(host, new Vector3(10, 1, 0)).DriveTo(new Vector3(50, 1, 0), 20f);
        // Three seconds outlast both the count delay and the removal of the passed checkpoint, so
        // an empty list means that no successor was placed. The run itself goes on.
        host.StepSeconds(3);

        Assert.Equal("1/5", GameManager.instance.checkPointInfo);
        Assert.Empty(checkpoints());
        Assert.False(GameManager.instance.isGameFinished);
    }
}
