/*
 * Checks that the arena HUD reuses the checkpoint plate as a kill counter, and that a checkpoint
 * level does not. A run is started first, the HUD is built for it, and after a few frames the
 * label is read from the scene by name.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Tests.play;
using TruckWorks.Game.Content.Interface;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Tests.hud;

public class KillCountTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    private static UiText label() =>
        SceneObject.Find("Checkpoints")!.Transform.Find("CheckpointInfo")!.SceneObject.GetComponent<UiText>()!;

    /// <summary>
    /// OnlineHud.Build takes the result of GameHud.Build, so the common HUD has to exist first.
    /// </summary>
    private static void arenaHud()
    {
        Runs.start(Runs.level("online", id: 6));
        OnlineHud.Build(GameHud.Build());
    }

    [Fact]
    public void the_arena_shows_its_kill_count_from_the_start_and_then_the_count_of_the_kills()
    {
        arenaHud();
        host.Step(3);

        // The test has not written checkPointInfo yet, so this text comes from the arena's own
        // start-up.
        Assert.Equal("0 kills", label().Text);
        Assert.Equal("KILLS", SceneObject.Find("Checkpoints")!.Transform.Find("Caption")!.SceneObject.GetComponent<UiText>()!.Text);
        Assert.True(SceneObject.Find("Checkpoints")!.GetComponent<UiImage>()!.Enabled, "the kill count's plate is hidden");

        GameManager.instance.checkPointInfo = "2 kills";
        host.Step(3);
        Assert.Equal("2 kills", label().Text);
    }

    [Fact]
    public void a_level_away_from_the_arena_has_no_kill_count()
    {
        Runs.start(Runs.level("checkpoints"));
        GameHud.Build();
        host.Step(3);

        Assert.DoesNotContain("kills", label().Text);
    }
}
