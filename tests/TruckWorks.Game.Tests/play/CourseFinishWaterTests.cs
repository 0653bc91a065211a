/*
 * Sends kinematic trucks through trigger boxes that carry FinishPositionScript or WaterScript, and
 * reads the outcome from the run started before them. The finish reacts to the Player tag and
 * reports each entry, and the run decides whether that entry wins. Water reacts to the Player
 * layer instead and ends the run as lost. The two rules differ on purpose in these tests, so tag
 * and layer are varied separately.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Physics;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Tests.play;

/// <summary>Finish volumes and water volumes met by kinematic trucks with real triggers.</summary>
public class CourseFinishWaterTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    public CourseFinishWaterTests() => GameLayers.Register();

    /// <summary>
    /// The script is added last, to an object whose layer, size and trigger flag are already final.
    /// As a trigger the box reports the truck without stopping it.
    /// </summary>
    private static void volume<T>(string name, Vector3 at, Vector3 size, int layer = 0) where T : Behaviour, new()
    {
        var o = SceneObject.Create(name, at, Quaternion.Identity);
        o.Layer = layer;
        o.AddComponent<BoxCollider>(c =>
        {
            c.Size = size;
            c.IsTrigger = true;
        });
        o.AddComponent<T>();
    }

    [Fact]
    public void the_finish_is_the_goal_and_every_entry_of_the_truck_is_reported()
    {
        var game = Runs.start(Runs.level("offroad"));
        game.registerCheckpoint(); // one checkpoint still to pass: finishing does not win yet
        volume<FinishPositionScript>("Finish", new Vector3(20, 2.5f, 0), new Vector3(4, 6, 10));
        host.Step();
        Assert.Equal(new Vector3(20, 0, 0), game.goalPosition);

        var truck = new CourseRig(host, new Vector3(10, 1, 0), parts: 1);
        truck.DriveTo(new Vector3(30, 1, 0));
        // The first entry is reported but does not win, as a checkpoint is outstanding. After that
        // one is passed, driving back through the same volume must report again; a finish that
        // fired only once would leave the run open.
        Assert.False(game.isGameFinished);
        game.enterPositionEvent("checkpoint");
        truck.DriveTo(new Vector3(10, 1, 0));
        Assert.True(game.isWin);
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Untagged", false)]
    public void a_racing_finish_wins_only_for_the_truck(string tag, bool wins)
    {
        // No checkpoint is registered, so one accepted entry is enough to win.
        var game = Runs.start(Runs.level("racing", gameTimeLimit: 0f));
        volume<FinishPositionScript>("Finish", new Vector3(20, 2.5f, 0), new Vector3(4, 6, 10));
        new CourseRig(host, new Vector3(10, 1, 0), tag, tag).DriveTo(new Vector3(30, 1, 0));
        Assert.Equal(wins, game.isWin);
    }

    [Fact]
    public void water_ends_the_run_once_with_CRASH_for_any_part_on_the_Player_layer()
    {
        var game = Runs.start(Runs.level("offroad"));
        volume<WaterScript>("Water", new Vector3(20, -2, 0), new Vector3(6, 4, 20), GameLayers.Index(GameLayers.IgnoreRaycast));
        // The second volume lies on the way to x = 50, so the truck enters water again after the
        // run has ended. The single "Level Loose" event below shows that this second entry is
        // ignored.
        volume<WaterScript>("Deep Water", new Vector3(40, -2, 0), new Vector3(6, 4, 20), GameLayers.Index(GameLayers.IgnoreRaycast));
        // Untagged parts: water goes by the layer, not the tag.
        var truck = new CourseRig(host, new Vector3(10, -1, 0), "Untagged", "Untagged");
        truck.DriveTo(new Vector3(50, -1, 0));

        Assert.True(game.isGameFinished);
        Assert.False(game.isWin);
        Assert.Equal("CRASH...", game.failureReason);
        Assert.Single(analytics.Names, n => n.StartsWith("Level Loose", StringComparison.Ordinal));
    }

    [Fact]
    public void water_lets_bodies_on_other_layers_through()
    {
        var game = Runs.start(Runs.level("offroad"));
        volume<WaterScript>("Water", new Vector3(20, -2, 0), new Vector3(6, 4, 20));
        // Same path and depth as in the crash test; only the rig's layer differs, so the layer
        // alone explains why the run goes on.
        new CourseRig(host, new Vector3(10, -1, 0), layer: "Default").DriveTo(new Vector3(30, -1, 0));
        Assert.False(game.isGameFinished);
    }
}
