/*
 * Tests the actions behind the panel buttons: pausing, choosing options, restarting, and leaving
 * for the next level or the menu. A hand-built UI_Control stands in a bare canvas with named
 * panels and items, since the controller finds its items by name. About a second after waking it
 * runs a delayed set-up, so tests that need the progress bar or the filled labels step past 1 s
 * first. Results are read from the active panels, the time scale, stored settings, played sounds
 * and recorded analytics events.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Tests.play;
using TruckWorks.Game.Data;
using TruckWorks.Game.Hud;
using TruckWorks.Game.Menu;
using TruckWorks.Game.Driving.Controls;
using TruckWorks.Game.Play;
using static TruckWorks.Game.Tests.hud.HudFixtures;

namespace TruckWorks.Game.Tests.hud;

public class PanelButtonsTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    /// <summary>A panel controller with every panel and the simple items its buttons use.</summary>
    private static UI_Control controller(bool withLoadingBar = true)
    {
        var root = UiBuilder.Canvas("UI");
        var ui = root.AddComponent<UI_Control>();
        foreach (var name in new[] { "GameUI", "PauseMenu", "WinMenu", "DeathMenu", "LoadingPanel" })
            ui.panels.Add(UiBuilder.Panel(name, root).GetComponent<RectTransform>()!);

        var next = UiBuilder.Panel("NextButton", root);
        // An inactive text placed ahead of the real one. The next-level caption must land in the
        // active Label and not simply in the first text found.
        var hiddenLabel = UiBuilder.Panel("Hidden", next);
        UiBuilder.Text(hiddenLabel, "", 20, Color32.White);
        hiddenLabel.SetActive(false);
        UiBuilder.Text(UiBuilder.Panel("Label", next), "", 20, Color32.White);
        add(ui, next);
        add(ui, selector(root, "ControlTypeSelector", 3));
        add(ui, selector(root, "UnitSelector", 2));
        // Leaving the bar out gives a controller whose delayed set-up meets a missing item, and
        // one that must load scenes without a bar.
        if (withLoadingBar)
        {
            var bar = UiBuilder.Panel("ProgressBar", root);
            var slider = bar.AddComponent<Slider>();
            bar.AddComponent<ProgressBar>(p => p.slider = slider);
            add(ui, bar);
        }
        var wheel = UiBuilder.Panel("SteeringWheel", root);
        wheel.AddComponent<SteeringWheel>();
        add(ui, wheel);
        return ui;
    }

    /// <summary>
    /// Builds a selector with its options 100 units apart. An option's position in the array is the
    /// index that destination reports.
    /// </summary>
    private static SceneObject selector(SceneObject root, string name, int options)
    {
        var o = UiBuilder.Rect(name, root, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        o.AddComponent<OptionSelectorScript>(s => s.options = Enumerable.Range(0, options)
            .Select(i => UiBuilder.Rect("Option", root, Vector2.Zero, new Vector2(i * 100, 0), new Vector2(10, 10)).Transform).ToArray());
        return o;
    }

    private static void add(UI_Control ui, SceneObject item) => ui.simpleUI_items.Add(item.GetComponent<RectTransform>()!);

    /// <summary>
    /// Reads each panel's own active flag, so an exact match also proves that the other panels were
    /// hidden.
    /// </summary>
    private static string[] shown(UI_Control ui) =>
        ui.panels.Where(p => p.SceneObject.ActiveSelf).Select(p => p.SceneObject.Name).ToArray();

    private static OptionSelectorScript marker(string name) => UI_Control.FindSimpleItem<OptionSelectorScript>(name)!;

    [Theory]
    [InlineData("online", 1f)]
    [InlineData("checkpoints", 0f)]
    public void pausing_shows_the_pause_panel_plays_music_and_stops_time_only_offline(string gameType, float pausedScale)
    {
        var music = newMusic();
        // The music starts out paused, so finding it playing after pause(true) must be the work of
        // the pause.
        music.Pause();
        GameManager.instance.setCurrentLevel(Runs.level(gameType));
        var ui = controller();

        ui.pause(true);
        Assert.Equal(new[] { "PauseMenu" }, shown(ui));
        // An online run keeps a scale of 1 while its pause panel is open; offline the scale drops
        // to 0.
        Assert.Equal(pausedScale, Time.TimeScale);
        Assert.False(music.IsPaused);

        ui.pause(false);
        Assert.Equal(new[] { "GameUI" }, shown(ui));
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(music.IsPaused);
    }

    /// <summary>
    /// The last row shows that the stored value need not equal the index: 6 is stored as 7. That
    /// value has no name in the enum, so its text, and with it the event, is the plain number.
    /// </summary>
    [Theory]
    [InlineData(0, GameSettings.controlType.Gyro, "Set Gyro")]
    [InlineData(1, GameSettings.controlType.LRButtons, "Set LRButtons")]
    [InlineData(2, GameSettings.controlType.SWheel, "Set SWheel")]
    [InlineData(6, (GameSettings.controlType)7, "Set 7")]
    public void choosing_a_control_type_stores_it_moves_the_marker_and_reports_it(int index, GameSettings.controlType stored, string eventName)
    {
        var effects = newEffects();
        controller().ChangeControlType(index);

        Assert.Equal(stored, GameSettings.getControlType());
        Assert.Equal(index, marker("ControlTypeSelector").destination);
        Assert.Equal(new[] { eventName }, analytics.Names.ToArray());
        Assert.Equal(new[] { "buttonClick2" }, played(effects));
    }

    [Fact]
    public void choosing_miles_stores_the_second_unit()
    {
        var ui = controller();
        ui.ChangeSpeedUnit(1);

        Assert.Equal(GameSettings.speedUnits.MPH, GameSettings.getSpeedUnits());
        Assert.Equal("MPH", store.GetString("SpeedUnits", ""));
        Assert.Equal(1, marker("UnitSelector").destination);
        Assert.Equal(new[] { "Set MPH" }, analytics.Names.ToArray());
    }

    [Fact]
    public void a_second_after_waking_the_controller_fills_the_next_label_and_the_markers()
    {
        GameSettings.setControlType(GameSettings.controlType.Gyro);
        GameSettings.setSpeedUnits(GameSettings.speedUnits.MPH);
        Registry.setSelectedVehicle("Ford F550");
        Levels.instance.setGroup("Ford F550");
        GameManager.instance.setCurrentLevel(1);
        var ui = controller();
        // This moves the marker to 2, and the next line resets the setting without touching the
        // marker. The marker can then return to 0 only through the delayed set-up.
        ui.ChangeControlType(2);
        GameSettings.setControlType(GameSettings.controlType.Gyro);
        var label = SceneObject.Find("Label")!.GetComponent<UiText>()!;

        // At 0.9 s the set-up has not run yet; the further 0.2 s carries the clock past 1 s.
        host.StepSeconds(0.9);
        Assert.Equal("", label.Text);
        host.StepSeconds(0.2);

        // The current level is 1, so the next has id 2, and the label shows one more than the id.
        Assert.Equal("Ford F550 - Level 3", label.Text);
        Assert.Equal(0, marker("ControlTypeSelector").destination);
        Assert.Equal(1, marker("UnitSelector").destination);
        Assert.Same(UI_Control.FindSimpleItem<ProgressBar>("ProgressBar"), ui.progressBar);
        Assert.Same(UI_Control.FindSimpleItem<SteeringWheel>("SteeringWheel"), ui.steeringWheel);
    }

    [Fact]
    public void set_up_stops_at_the_first_missing_item()
    {
        var ui = controller(withLoadingBar: false);
        host.StepSeconds(1.1);

        Assert.Null(ui.progressBar);
        // The steering wheel does exist in this scene. It stays unset because the set-up gives up
        // at the missing progress bar before reaching it.
        Assert.Null(ui.steeringWheel);
    }

    /// <summary>
    /// The id decides the event's form: 6 is reported as training with the scene name, 2 as a level
    /// with its number.
    /// </summary>
    [Theory]
    [InlineData(6, "Retry Training Ford F550 city")]
    [InlineData(2, "Retry Level Ford F550 2")]
    public void restart_reloads_the_level_behind_the_loading_bar_and_reports_it(int id, string eventName)
    {
        SceneManager.Register("city", _ => new SceneObject("City Ground"));
        var effects = newEffects();
        Runs.start(Runs.level("free", id: id, scene: "city"));
        var ui = controller();
        // The wait lets the delayed set-up find the progress bar, which Restart hands the load
        // operation to.
        host.StepSeconds(1.1);

        // Events recorded before the restart are skipped, leaving just those the button adds.
        var before = analytics.Names.Count;
        ui.Restart();

        Assert.Equal(new[] { "LoadingPanel" }, shown(ui));
        Assert.Equal(new[] { eventName }, analytics.Names.Skip(before));
        Assert.Equal(new[] { "buttonClick" }, played(effects));
        Assert.NotNull(ui.progressBar!.operation);
        // The operation is checked before any frame runs, while the load is still attached to the
        // bar; three frames later the scene is active.
        Assert.Equal("city", ui.progressBar.operation!.SceneName);
        host.Step(3);
        Assert.Equal("city", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void the_next_level_button_moves_on_and_loads_that_level()
    {
        SceneManager.Register("winter", _ => { });
        Registry.setSelectedVehicle("Ford F550");
        // The group is chosen before the level, because setCurrentLevel is given a bare id here
        // and the levels belong to a vehicle.
        Levels.instance.setGroup("Ford F550");
        GameManager.instance.setCurrentLevel(1);
        var ui = controller(withLoadingBar: false);

        // There is no progress bar in this scene and no wait for the set-up, yet the level must
        // still advance from 1 to 2 and load.
        ui.nextLevel();
        host.Step(3);

        Assert.Equal(2, GameManager.instance.currentLevel!.id);
        Assert.Equal("winter", SceneManager.ActiveSceneName);
        Assert.Equal(new[] { "Button Next Level" }, analytics.Names.ToArray());
    }

    [Fact]
    public void the_menu_button_leaves_for_the_menu_without_an_event()
    {
        SceneManager.Register("menu", _ => { });
        var ui = controller();
        host.StepSeconds(1.1);

        ui.MenuButton();
        // Read before the next frame, so the bar must be reset to empty by the button itself.
        Assert.Equal(0f, ui.progressBar!.value);
        host.Step(3);

        Assert.Equal("menu", SceneManager.ActiveSceneName);
        Assert.Empty(analytics.Names);
    }
}
