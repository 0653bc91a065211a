/*
 * Plays one checkpoints level from selecting the truck to the panel that ends it, on a host that
 * steps 0.02 s at a time. startLevel picks truck, group and level and then loads a scene made by
 * buildScene, so it has to run before a test sends checkpoint events. The tests move the run on
 * with those events and with host steps. They read the outcome from GameManager, the saved stars,
 * the analytics names and the one panel left active.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Data;
using TruckWorks.Game.Hud;
using TruckWorks.Game.Play;
using TruckWorks.Game.Services;

namespace TruckWorks.Game.Tests.play;

/// <summary>A whole checkpoints level on the headless host: clock, course events, result panel.</summary>
public class LevelRunSceneTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    public LevelRunSceneTests()
    {
        store.SetInt("player_first_run", 1); // an installed game: no "Install" event
    }

    /// <summary>
    /// The two end panels start inactive, so finding one of them active alone shows that the end of
    /// the run opened it.
    /// </summary>
    private static void buildScene(Scene scene)
    {
        var root = UiBuilder.Canvas("UI");
        var ui = root.AddComponent<UI_Control>();
        foreach (var name in new[] { "GameUI", "WinMenu", "DeathMenu" })
        {
            var panel = UiBuilder.Panel(name, root);
            panel.SetActive(name == "GameUI");
            ui.panels.Add(panel.GetComponent<RectTransform>()!);
        }
        var timer = UiBuilder.Rect("Timer", root.Transform.Find("GameUI")!.SceneObject, new Vector2(0.5f, 0f),
            new Vector2(0, 40), new Vector2(200, 50));
        UiBuilder.Text(timer, "", 28, Color32.White);
        timer.AddComponent<TimerScript>();
    }

    private static string[] activePanels() =>
        UI_Control.instance!.panels.Where(p => p.SceneObject.ActiveSelf).Select(p => p.SceneObject.Name).ToArray();

    /// <summary>
    /// The timer sits under GameUI, which is hidden once an end panel opens, so the search has to
    /// include inactive objects.
    /// </summary>
    private static string timerText() => SceneObject.FindIncludingInactive("Timer")!.GetComponent<UiText>()!.Text;

    private void startLevel()
    {
        // As the menu does: a truck, its group, a level; then the game scene starts the run.
        Registry.setSelectedVehicle("Ford F550");
        Levels.instance.setGroup("Ford F550");
        GameManager.instance.setCurrentLevel(2); // "3 - Checkpoints": 4 checkpoints, 60 s, reference 10 s
        SceneManager.Register("winter", buildScene);
        GameManager.instance.awakeGame();
        SceneManager.LoadScene("winter");
        host.Step();
    }

    [Fact]
    public void passing_every_checkpoint_in_time_wins_with_stars_and_opens_the_win_panel()
    {
        PlayerModel.instance.setTotalStars(5);
        startLevel();
        var game = GameManager.instance;

        // Four stretches of 5 s use 20 of the 60 s, which leaves about 40 s on the clock. The
        // check before each event proves that only the fourth checkpoint wins.
        for (var i = 1; i <= 4; i++)
        {
            host.StepSeconds(5);
            Assert.False(game.isGameFinished);
            game.enterPositionEvent("checkpoint");
        }

        Assert.True(game.isWin);
        Assert.Equal("4/4", game.checkPointInfo);
        Assert.InRange(game.timerTime, 39.9f, 40.1f);
        // 40 s left is more than the 10 s reference, which earns 3 stars; the total goes from 5 to
        // 8.
        Assert.Equal(3, PlayerModel.instance.getLevelStars("Ford F550", 2));
        Assert.Equal(8, PlayerModel.instance.getTotalStars());
        Assert.Equal(new[] { "Level Start Ford F550 2", "Level Win Ford F550 2" }, analytics.Names);
        Assert.Equal(new[] { "WinMenu" }, activePanels());
        Assert.True(RateUsUtil.dialogRequested);
        Assert.Equal(TimerUtil.timeToString(game.timerTime), timerText()); // the clock stopped with the panel
    }

    [Fact]
    public void running_out_of_time_loses_and_opens_the_death_panel()
    {
        startLevel();
        var game = GameManager.instance;
        host.StepSeconds(10);
        game.enterPositionEvent("checkpoint");
        game.enterPositionEvent("checkpoint");
        game.enterPositionEvent("checkpoint");

        // 50 s are left, or 2500 steps of 0.02 s, so the limit of 3100 only stops a countdown that
        // fails to end.
        Assert.True(host.RunUntil(() => game.isGameFinished, 3100));
        host.Step(10);

        Assert.False(game.isWin);
        Assert.Equal("TIME PASSED", game.failureReason);
        Assert.Equal("3/4", game.checkPointInfo);
        Assert.Equal("00:00", timerText());
        Assert.Equal(new[] { "DeathMenu" }, activePanels());
        Assert.Equal(0, PlayerModel.instance.getTotalStars());
        Assert.Equal(new[] { "Level Start Ford F550 2", "Level Loose Ford F550 2" }, analytics.Names);
    }
}
