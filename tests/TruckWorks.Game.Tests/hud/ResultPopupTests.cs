/*
 * Checks what the player sees when a run ends: the win, death and loading popups, the stars of the
 * win panel, and the anchors that hold interface elements to a screen edge. The popup tests start
 * a run through Runs, build the HUD, take one host step and then trigger the win or loss. Two
 * tests add a PopupMenuScript to bare objects instead, so only its fields and the static time
 * scale matter. A host step is 0.02 s, and delays are tested by stopping just before and just
 * after the moment they end.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Tests.play;
using TruckWorks.Game.Play;
using TruckWorks.Game.Content.Interface;
using TruckWorks.Game.Data;
using TruckWorks.Game.Hud;
using TruckWorks.Game.Services;
using static TruckWorks.Game.Tests.hud.HudFixtures;

namespace TruckWorks.Game.Tests.hud;

public class ResultPopupTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    /// <summary>
    /// The negative checks need Find to return null for an object that has been hidden, not only
    /// for one that does not exist.
    /// </summary>
    private static bool shown(string name) => SceneObject.Find(name) != null;

    [Fact]
    public void a_win_with_no_next_level_hides_the_next_button_and_replaces_the_info_text()
    {
        // The last vehicle by index together with level index 5 gives a run with nothing to go on
        // to; the NoNextLevelInfo check below depends on that choice.
        var last = Vehicles.instance.getByIndex(Vehicles.instance.vehicles.Count - 1)!.name;
        Levels.instance.setGroup(last);
        var game = Runs.start(Levels.instance.getByIndex(5)!, last);
        // Assigned after the start so that this fixed rating is the one in force when doWinAction
        // runs.
        GameManager.gameTypeHandler = new Stars(2);
        GameHud.Build();
        host.Step();

        game.doWinAction();
        // Text added after the win shows that the popup replaces the info: the equality check
        // below would fail if the popup only appended to it.
        game.gameInfo += "New Achievement: Some Truck\n";
        host.StepSeconds(1.4);
        Assert.True(shown("WinMenu"));
        Assert.True(shown("NextButton"));
        Assert.Equal(1f, Time.TimeScale);

        // 1.4 s and then 0.2 s bracket the 1.5 s delay: after 70 steps time still runs and the
        // button is there, after 80 the popup has settled and time stands still.
        host.StepSeconds(0.2);
        Assert.False(shown("NextButton"));
        Assert.Equal(PopupMenuScript.NoNextLevelInfo, game.gameInfo);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(shown("GameUI"));
    }

    [Fact]
    public void a_win_with_a_next_level_names_it_on_the_next_button()
    {
        Levels.instance.setGroup("Ford F550");
        var game = Runs.start(Levels.instance.getByIndex(1)!);
        GameManager.gameTypeHandler = new Stars(3);
        GameHud.Build();
        host.Step();

        game.doWinAction();
        host.StepSeconds(1.6);

        Assert.True(shown("NextButton"));
        // The run is on index 1 and the next is index 2, which the label counts from one, hence
        // Level 3.
        Assert.Equal("Ford F550 - Level 3", SceneObject.Find("NextButton")!.Transform.Find("Label")!.SceneObject.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void after_a_loss_the_reason_shows_at_once_and_the_popup_follows_1_5_s_later()
    {
        NativeController.adsUtil = new AdsUtil();
        var effects = newEffects();
        var game = Runs.start(Runs.level("checkpoints"));
        GameHud.Build();
        host.Step();
        // The first look at the player's progress counts the install; get it out of the way.
        _ = PlayerModel.instance;
        analytics.Clear();

        game.doDeathAction("TIME PASSED");
        // No step is taken between the death and these checks, so the panel and its reason have to
        // be in place when doDeathAction returns.
        Assert.True(shown("DeathMenu"));
        Assert.Equal("TIME PASSED", SceneObject.Find("FailureText")!.GetComponent<UiText>()!.Text);

        host.StepSeconds(1.4);
        Assert.Empty(played(effects));
        Assert.Equal(1f, Time.TimeScale);

        host.StepSeconds(0.2);
        Assert.Equal(new[] { "deathSound" }, played(effects));
        // The comparison fixes the order as well as the names: the loss is reported first, then
        // the two ad failures. The list was cleared just before the death, so nothing earlier can
        // slip in.
        Assert.Equal(new[] { "Level Loose Ford F550 2", "veltra_ad_failed", "google_ad_failed" }, analytics.Names.ToArray());
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void while_the_run_is_on_the_popup_closes_its_pause_object_and_restores_time()
    {
        var gameUi = new SceneObject("Input");
        var pause = new SceneObject("Pause");
        new SceneObject("Popup").AddComponent<PopupMenuScript>(p =>
        {
            p.inputUI = gameUi;
            p.pauseMenu = pause;
        });
        // Sets up the paused state: Pause is still active from its creation, Input is hidden and
        // time is stopped. The popup must still be updated at time scale 0, or nothing would
        // restore the scale.
        gameUi.SetActive(false);
        Time.TimeScale = 0f;

        host.Step();

        Assert.False(pause.ActiveSelf);
        Assert.True(gameUi.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void the_loading_menu_takes_over_from_the_result_panels()
    {
        var panels = new[] { "Pause", "Death", "Win", "Loading" }.Select(n => new SceneObject(n)).ToArray();
        var popup = new SceneObject("Popup").AddComponent<PopupMenuScript>(p =>
        {
            p.pauseMenu = panels[0];
            p.deathMenu = panels[1];
            p.winMenu = panels[2];
            p.loadingMenu = panels[3];
        });
        panels[3].SetActive(false);
        Time.TimeScale = 0f;

        popup.showLoadingMenu();

        // Checked without a host step, so the panels, the flag and the time scale must change
        // within the call. The expected array follows the order Pause, Death, Win, Loading.
        Assert.True(PopupMenuScript.isLoadingNewSceen);
        Assert.Equal(new[] { false, false, false, true }, panels.Select(p => p.ActiveSelf));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(3, new[] { 25, 50, 75 })]
    [InlineData(1, new[] { 25 })]
    public void the_win_panel_reveals_one_star_every_25_frames(int earned, int[] frames)
    {
        var effects = newEffects();
        Runs.startWithStars(earned);
        var panel = new SceneObject("WinMenu");
        var stars = Enumerable.Range(0, 3).Select(i =>
        {
            var star = new SceneObject("Star " + i);
            star.Transform.SetParent(panel.Transform, false);
            star.SetActive(false);
            return star;
        }).ToArray();
        panel.SetActive(false);
        panel.AddComponent<StarsManager>(s => s.stars = stars.Select(o => o.Transform).ToArray());
        // These ten steps pass while the panel is hidden and must not count: the first star is due
        // 25 frames (0.5 s) after the panel is shown, not 15.
        host.Step(10);

        panel.SetActive(true);
        var revealed = new List<int>();
        for (var frame = 1; frame <= 120; frame++)
        {
            host.Step();
            var count = stars.Count(s => s.ActiveSelf);
            // Adds at most one entry per frame, so two stars revealed together would be listed as
            // two neighbouring frames and fail the comparison.
            if (count > revealed.Count) revealed.Add(frame);
        }

        Assert.Equal(frames, revealed);
        Assert.Equal(Enumerable.Repeat("buttonClick3", earned), played(effects));
    }

    /// <summary>
    /// The edge lies at half the width divided by the height: 1920 / 1080 / 2 = 0.8889, negative on
    /// the left, and 0.5 on a square screen.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, true, 0.8889f)]
    [InlineData(1920, 1080, false, -0.8889f)]
    [InlineData(1080, 1080, true, 0.5f)]
    public void an_anchored_element_sits_on_its_screen_edge(int width, int height, bool right, float x)
    {
        Screen.SetSize(width, height);
        var o = new SceneObject("Anchored");
        o.Transform.Position = new Vector3(0.1f, 0.2f, 3f);
        o.AddComponent<GameUIAnchor>(a =>
        {
            a.right = right;
            a.left = !right;
        });
        host.Step();

        Assert.Equal(x, o.Transform.Position.X, 0.0001f);
        Assert.Equal(new Vector2(0.2f, 3f), new Vector2(o.Transform.Position.Y, o.Transform.Position.Z));
    }

    [Fact]
    public void a_refreshing_anchor_follows_the_screen_every_second()
    {
        var o = new SceneObject("Anchored");
        o.AddComponent<GameUIAnchor>(a =>
        {
            a.right = true;
            a.refresh = true;
        });
        host.Step();
        Screen.SetSize(1080, 1080);
        host.StepSeconds(0.9);
        // The resize came after the first step, so 0.9 s later the anchor still has the edge of
        // 1280 × 720, 0.8889. Another 0.2 s takes it past the one-second refresh, to 0.5.
        Assert.Equal(1280f / 720f / 2f, o.Transform.Position.X, 0.0001f);

        host.StepSeconds(0.2);
        Assert.Equal(0.5f, o.Transform.Position.X, 0.0001f);
    }

    /// <summary>
    /// Returns a fixed rating, so the result does not depend on how the run was driven.
    /// </summary>
    private sealed class Stars(int stars) : AbstractType
    {
        public override int calculateLevelStars() => stars;
    }
}
