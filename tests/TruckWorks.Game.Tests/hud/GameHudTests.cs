/*
 * Builds the driving interface in a headless host and works it with scripted touches, keys and
 * focus changes, then checks layout, input, pause and settings. A test normally chooses screen
 * size and control type first and then calls build, which connects the scripted input, starts a
 * run and creates the interface. Named scene objects are turned into screen rectangles, which
 * serve both the layout checks and the aiming of touches. Results are read from state shared with
 * the game, mainly InputManager, Time, GameManager and Application, so a value left behind by a
 * hidden control shows up there.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Tests.play;
using TruckWorks.Game.Data;
using TruckWorks.Game.Content.Interface;
using TruckWorks.Game.Driving.Controls;
using TruckWorks.Game.Hud;
using TruckWorks.Game.Menu;
using TruckWorks.Game.Online;
using TruckWorks.Game.Play;
using TruckWorks.Game.Services;

namespace TruckWorks.Game.Tests.hud;

public class GameHudTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);
    private readonly ScriptedInput input = new();

    /// <summary>
    /// Controls that must fit on the screen together. The steering wheel and tilt dial are absent
    /// because they belong to other control types and are compared with this list minus Left and
    /// Right.
    /// </summary>
    private static readonly string[] controls =
    [
        "PauseButton", "Switch Camera", "Front lights UI", "Refresh", "Left", "Right", "Horn",
        "Gas Pedal", "Brake", "Reverse Pedal", "Speedometer", "TimerPill", "Checkpoints", "InfoPill",
    ];

    /// <summary>
    /// Searches inactive objects too, so a card on a closed panel can be measured. Min is the top
    /// left corner, as Y grows downwards: position (10, 20) with size (100, 40) gives (10, 20) to
    /// (110, 60).
    /// </summary>
    private static (Vector2 Min, Vector2 Max) rectOf(string name)
    {
        var o = SceneObject.FindIncludingInactive(name) ?? throw new InvalidOperationException("no " + name);
        var (pos, size) = o.GetComponent<RectTransform>()!.ScreenRect;
        return (pos, pos + size);
    }

    private static Vector2 centreOf(string name)
    {
        var (min, max) = rectOf(name);
        return (min + max) / 2f;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at X 100 and one starting at X 100 pass.
    /// </summary>
    private static bool overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>
    /// The input source and the run are in place before the interface is created, and the closing
    /// step runs the new objects once before a test measures or touches them.
    /// </summary>
    private void build()
    {
        InputState.Source = input;
        Runs.start(Runs.level("checkpoints"));
        GameHud.Build();
        host.Step();
    }

    /// <summary>
    /// Press and lift each get their own step, so the interface sees a finger go down and then come
    /// up. It uses finger 0, so a test must not be holding that finger when it calls this.
    /// </summary>
    private void tap(string name)
    {
        input.TouchAt(0, centreOf(name));
        host.Step();
        input.Lift(0);
        host.Step();
    }

    [Fact]
    public void the_scene_interface_has_every_panel_and_named_item()
    {
        build();
        var ui = UI_Control.instance!;

        // Sequence equality covers the order as well as the names, so reordering the panels or
        // simple items also fails here.
        Assert.Equal(new[] { "GameUI", "PauseMenu", "WinMenu", "DeathMenu", "LoadingPanel" }, ui.panels.Select(p => p.SceneObject.Name));
        Assert.Equal(new[] { "NextButton", "ControlTypeSelector", "UnitSelector", "ProgressBar", "SteeringWheel", "Speedometer" },
            ui.simpleUI_items.Select(p => p.SceneObject.Name));
        Assert.NotNull(UI_Control.FindSimpleItem<OptionSelectorScript>("ControlTypeSelector"));
        Assert.NotNull(UI_Control.FindSimpleItem<ProgressBar>("ProgressBar"));
        Assert.NotNull(UI_Control.FindSimpleItem<SteeringWheel>("SteeringWheel"));
        Assert.NotNull(UI_Control.FindSimpleItem<RectTransform>("Speedometer")!.Transform.Find("Speed")!.SceneObject.GetComponent<UiText>());
        Assert.Equal(new[] { "GameUI" }, ui.panels.Where(p => p.SceneObject.ActiveSelf).Select(p => p.SceneObject.Name));
        // Find skips inactive objects, so this also requires the driving buttons to be showing.
        // The pause tests rely on the same behaviour to tell whether a panel is open.
        foreach (var button in new[] { "Gas Pedal", "Reverse Pedal", "Brake", "Left", "Right", "Horn", "Switch Camera", "Refresh", "Front lights UI" })
            Assert.NotNull(SceneObject.Find(button)!.GetComponent<UI_Item>());
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(1024, 768)]
    [InlineData(900, 506)]
    [InlineData(800, 600)]
    [InlineData(640, 700)]
    [InlineData(640, 480)]
    public void the_driving_controls_sit_in_their_corners_inside_the_screen_and_apart(int width, int height)
    {
        // The size is set before the interface is built, so the layout is made for this window
        // from the start.
        Screen.SetSize(width, height);
        build();

        foreach (var name in controls)
        {
            var (min, max) = rectOf(name);
            Assert.True(min.X >= 0 && min.Y >= 0 && max.X <= width && max.Y <= height, $"{name} leaves the screen: {min} .. {max}");
        }
        // Starting j after i compares each pair once and never a control with itself: 14 names
        // give 91 pairs.
        for (var i = 0; i < controls.Length; i++)
        for (var j = i + 1; j < controls.Length; j++)
            Assert.False(overlap(rectOf(controls[i]), rectOf(controls[j])), $"{controls[i]} overlaps {controls[j]}");

        // The limits are shares of the window, so they hold at any size: at 1280 by 720 a pedal's
        // centre must lie right of X 960 and below Y 432.
        foreach (var pedal in new[] { "Gas Pedal", "Brake", "Reverse Pedal" })
            Assert.True(centreOf(pedal).X > 0.75f * width && centreOf(pedal).Y > 0.6f * height, pedal + " is not bottom right");
        foreach (var steer in new[] { "Left", "Right" })
            Assert.True(centreOf(steer).X < 0.3f * width && centreOf(steer).Y > 0.7f * height, steer + " is not bottom left");
        Assert.Equal(width / 2f, centreOf("TimerPill").X, 0.5f);
        Assert.True(centreOf("TimerPill").Y < 0.1f * height);
        Assert.True(centreOf("PauseButton").X > 0.9f * width && centreOf("PauseButton").Y < 0.1f * height);
        Assert.True(centreOf("Speedometer").Y > 0.85f * height);
    }

    [Theory]
    [InlineData(640, 700, "PauseCard")]
    [InlineData(640, 480, "PauseCard")]
    [InlineData(800, 600, "WinCard")]
    [InlineData(640, 700, "DeathCard")]
    [InlineData(1280, 720, "PauseCard")]
    public void a_narrow_or_portrait_window_shows_the_whole_panel_card(int width, int height, string card)
    {
        Screen.SetSize(width, height);
        build();

        var (min, max) = rectOf(card);
        Assert.True(min.X >= 0 && min.Y >= 0 && max.X <= width && max.Y <= height, $"{card} leaves the screen: {min} .. {max}");
        // Stops a card from fitting merely by becoming tiny: in a 640 wide window it must stay
        // wider than 320.
        Assert.True(max.X - min.X > 0.5f * width, $"{card} shrank to {max.X - min.X} of {width}");
    }

    [Theory]
    [InlineData(900, 506)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void the_offered_window_sizes_scale_the_interface_by_the_height_as_before(int width, int height)
    {
        Screen.SetSize(width, height);
        build();

        // The layout is drawn for a height of 720: 720 gives a scale of 1, 1080 gives 1.5 and 506
        // about 0.70. The comparison is exact, with no tolerance.
        Assert.Equal(height / 720f, SceneObject.Find(GameHud.RootName)!.GetComponent<Canvas>()!.ScaleFactor);
    }

    [Theory]
    [InlineData(GameSettings.controlType.Gyro, true)]
    [InlineData(GameSettings.controlType.LRButtons, false)]
    [InlineData(GameSettings.controlType.SWheel, false)]
    public void only_tilt_steering_shows_the_tilt_dial(GameSettings.controlType type, bool shown)
    {
        GameSettings.setControlType(type);
        build();

        // ActiveInHierarchy also counts a parent that is switched off, and the search must include
        // inactive objects because two of the cases expect a hidden dial.
        Assert.Equal(shown, SceneObject.FindIncludingInactive("TiltIndicator")!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 700)]
    public void the_tilt_dial_keeps_clear_of_the_other_controls_and_its_dot_follows_the_steering(int width, int height)
    {
        Screen.SetSize(width, height);
        GameSettings.setControlType(GameSettings.controlType.Gyro);
        build();
        var dial = rectOf("TiltIndicator");
        Assert.True(dial.Min.X >= 0 && dial.Max.Y <= height);
        foreach (var other in controls.Except(["Left", "Right"]))
            Assert.False(overlap(dial, rectOf(other)), "the tilt dial overlaps " + other);

        var centre = centreOf("TiltIndicator");
        // Measures the marker afresh on each call, as its sideways distance from the dial's
        // centre; a positive result means right.
        float dotX() => centreOf("Marker").X - centre.X;
        InputManager.roll = 0f;
        host.Step();
        Assert.Equal(0f, dotX(), 0.5f);
        Assert.True(centreOf("Marker").Y < centre.Y, "the dot is not at the top at rest");
        // Tilt steering goes on smoothing the steering in the frame; the dot shows where it ends up.
        var k = SceneObject.Find(GameHud.RootName)!.GetComponent<Canvas>()!.ScaleFactor;
        foreach (var roll in new[] { 1f, -0.5f })
        {
            InputManager.roll = roll;
            host.Step();
            var now = InputManager.roll;
            // Makes sure the smoothed roll is still well away from zero and on the side that was
            // set; near zero the position check below would prove little.
            Assert.True(MathF.Abs(now) > 0.4f && MathF.Sign(now) == MathF.Sign(roll));
            // Full lock turns the dot 70 degrees round the rim, right for right.
            Assert.Equal(42f * MathF.Sin(now * 70f * MathF.PI / 180f) * k, dotX(), 0.5f);
        }
    }

    [Fact]
    public void in_wheel_mode_the_wheel_replaces_the_steering_buttons_without_covering_other_controls()
    {
        GameSettings.setControlType(GameSettings.controlType.SWheel);
        build();

        Assert.True(SceneObject.FindIncludingInactive("SteeringWheel")!.ActiveInHierarchy);
        Assert.False(SceneObject.FindIncludingInactive("LeftRightButtons")!.ActiveInHierarchy);
        var wheel = rectOf("SteeringWheel");
        // No size is set in this test, so the 720 relies on the height the screen starts with.
        Assert.True(wheel.Min.X >= 0 && wheel.Max.Y <= 720);
        foreach (var other in controls.Except(["Left", "Right"]))
            Assert.False(overlap(wheel, rectOf(other)), "the wheel overlaps " + other);

        // A drag over the top of the wheel to the right steers right.
        var (min, max) = wheel;
        // Takes hold 30 pixels below the wheel's upper edge. The touch gets a step of its own
        // before it moves, so the wheel has a grab point to measure the drag from.
        var top = new Vector2((min.X + max.X) / 2f, min.Y + 30f);
        input.TouchAt(0, top);
        host.Step();
        input.TouchAt(0, top + new Vector2(60f, 0f));
        host.Step();
        Assert.True(InputManager.roll > 0.3f);
        input.Lift(0);
        host.Step();
        // Letting go must centre the steering within a single step, with no glide back.
        Assert.Equal(0f, InputManager.roll);
    }

    [Fact]
    public void touching_the_pedals_and_buttons_drives_the_shared_input()
    {
        build();
        input.TouchAt(0, centreOf("Gas Pedal"));
        input.TouchAt(1, centreOf("Left"));
        // Two fingers are down at once, so pedal and steering must each follow their own touch.
        // Steering builds up over several steps, hence ten of them and a limit of -0.5 instead of
        // full lock.
        host.Step(10);
        Assert.True(InputManager.gasPedal);
        Assert.Equal(1f, InputManager.forward);
        Assert.True(InputManager.roll < -0.5f);

        input.Lift(0);
        input.Lift(1);
        input.TouchAt(2, centreOf("Brake"));
        host.Step();
        Assert.False(InputManager.gasPedal);
        Assert.Equal(1f, InputManager.handBrake);
        input.Lift(2);
        host.Step();
        Assert.Equal(0f, InputManager.handBrake);
    }

    [Fact]
    public void the_lights_button_switches_the_headlights_and_follows_night_mode()
    {
        build();
        tap("Front lights UI");
        Assert.True(InputManager.frontLights);
        tap("Front lights UI");
        Assert.False(InputManager.frontLights);

        // Night mode switches both the look and the lights on; the next tap turns them off.
        SceneObject.Find("Front lights UI")!.GetComponent<UI_Item>()!.setActive(true);
        InputManager.frontLights = true;
        tap("Front lights UI");
        Assert.False(InputManager.frontLights);
    }

    [Fact]
    public void pausing_offline_holds_time_still_until_resumed_by_button_or_key()
    {
        build();
        tap("PauseButton");
        // The host goes on stepping while the time scale is 0, so the resume button and the key
        // must work without game time passing.
        host.Step(20);
        Assert.True(SceneObject.Find("PauseMenu") != null);
        Assert.Equal(0f, Time.TimeScale);

        tap("ResumeButton");
        Assert.True(SceneObject.Find("GameUI") != null);
        Assert.Equal(1f, Time.TimeScale);

        input.Hold(Key.P);
        host.Step(5);
        input.Release(Key.P);
        host.Step(5);
        Assert.Equal(0f, Time.TimeScale);
        // The key was released in between, so this counts as a fresh press and turns the pause off
        // again.
        input.Hold(Key.P);
        host.Step();
        input.Release(Key.P);
        host.Step();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(SceneObject.Find("GameUI") != null);
    }

    [Fact]
    public void escape_in_a_level_pauses_and_resumes_instead_of_closing()
    {
        build();
        input.Hold(Key.Escape);
        host.Step(3);
        input.Release(Key.Escape);
        host.Step(3);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(SceneObject.Find("PauseMenu") != null);
        // In a level, Escape must be used up by the pause and not also ask the application to
        // quit.
        Assert.False(Application.QuitRequested);

        input.Hold(Key.Escape);
        host.Step();
        input.Release(Key.Escape);
        host.Step();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData("checkpoints", true)]
    [InlineData("online", false)]
    public void losing_the_window_focus_pauses_a_level_but_not_the_arena_and_the_cursor_may_hide_only_while_driving(string type, bool pauses)
    {
        build();
        // The level is swapped after the interface was built for a checkpoints run, so the focus
        // rule has to look at the current level when focus is lost.
        if (type == "online") GameManager.instance.setCurrentLevel(ArenaLevel.create());
        host.Step();
        Assert.True(Application.CursorMayHide);

        Application.IsFocused = false;
        host.Step();
        Assert.Equal(pauses, SceneObject.Find("PauseMenu") != null);
        // The cursor flag is read one step after the pause appears, so it may lag the panel by a
        // step.
        host.Step();
        Assert.Equal(!pauses, Application.CursorMayHide);
        // The focus coming back leaves the pause to the player.
        Application.IsFocused = true;
        host.Step(3);
        Assert.Equal(pauses, SceneObject.Find("PauseMenu") != null);
    }

    [Fact]
    public void the_pause_panel_options_change_the_settings()
    {
        build();
        tap("PauseButton");
        tap("WHEEL Option");
        tap("MPH Option");

        Assert.Equal(GameSettings.controlType.SWheel, GameSettings.getControlType());
        Assert.Equal(GameSettings.speedUnits.MPH, GameSettings.getSpeedUnits());
        // The object named ControlTypeSelector is itself the marker that moves to the chosen
        // option. It gets 30 steps to arrive, with the game still paused.
        host.Step(30);
        var marker = centreOf("ControlTypeSelector");
        Assert.Equal(centreOf("WHEEL Option").X, marker.X, 0.5f);
    }

    [Fact]
    public void a_pedal_held_while_the_pause_panel_opens_lets_go_and_stays_off_after_resuming()
    {
        build();
        input.TouchAt(0, centreOf("Gas Pedal"));
        host.Step(5);
        Assert.True(InputManager.gasPedal);

        input.Hold(Key.P);
        host.Step();
        input.Release(Key.P);
        host.Step();
        // The finger is still on the pedal at this point, so opening the pause must release it
        // without waiting for a lift.
        Assert.False(InputManager.gasPedal);

        input.Lift(0);
        host.Step();
        tap("ResumeButton");
        host.Step(5);
        Assert.False(InputManager.gasPedal);
        Assert.Equal(0f, InputManager.forward);
    }

    [Fact]
    public void a_wheel_held_while_the_pause_panel_opens_lets_go_of_the_steering()
    {
        GameSettings.setControlType(GameSettings.controlType.SWheel);
        build();
        var (min, max) = rectOf("SteeringWheel");
        var top = new Vector2((min.X + max.X) / 2f, min.Y + 30f);
        input.TouchAt(0, top);
        host.Step();
        input.TouchAt(0, top + new Vector2(60f, 0f));
        host.Step();
        Assert.True(InputManager.roll > 0.3f);

        UI_Control.instance!.pause(true);
        host.Step();
        input.Lift(0);
        host.Step();
        UI_Control.instance!.pause(false);
        // The extra steps would reveal a wheel that kept its angle and wrote it back to the shared
        // roll after resuming.
        host.Step(3);

        Assert.Equal(0f, InputManager.roll);
    }

    [Fact]
    public void a_pedal_held_through_a_win_and_the_next_level_is_off_in_the_new_level()
    {
        // The registered scene builds a fresh interface, while InputManager is static and outlives
        // the scene change, so a pedal left on would carry over into the new level.
        SceneManager.Register("next test level", _ => GameHud.Build());
        build();
        input.TouchAt(0, centreOf("Gas Pedal"));
        host.Step(5);

        GameManager.instance.doWinAction();
        host.Step(5);
        // The win has to release the pedal by itself, as the finger is lifted only afterwards.
        Assert.False(InputManager.gasPedal);

        input.Lift(0);
        SceneManager.LoadScene("next test level");
        host.Step(5);
        Assert.False(InputManager.gasPedal);
        Assert.Equal(0f, InputManager.roll);
    }

    [Fact]
    public void switching_the_control_type_while_steering_centres_the_steering()
    {
        build();
        input.TouchAt(0, centreOf("Right"));
        host.Step(30);
        Assert.True(InputManager.roll > 0.9f);

        // The finger stays down for 45 steps after the switch and then lifts from where the Right
        // button was; neither the button flag nor any steering may remain.
        UI_Control.instance!.ChangeControlType(2);
        host.Step(45);
        input.Lift(0);
        host.Step(5);

        Assert.False(InputManager.rightButton);
        Assert.Equal(0f, InputManager.roll);
    }

    [Fact]
    public void the_speed_readout_shows_the_chosen_unit_and_a_switch_on_the_pause_panel_changes_it_at_once()
    {
        build();
        var speedometer = SceneObject.Find("Speedometer")!.Transform;
        var speed = speedometer.Find("Speed")!.SceneObject.GetComponent<UiText>()!;
        var unit = speedometer.Find("Unit")!.SceneObject.GetComponent<UiText>()!;
        Registry.vehicleSpeed = 50.2f;
        // The number glides towards its target, so it gets 200 steps to settle. The expected texts
        // agree with each other: 100 km/h is about 62 mph.
        host.Step(200);
        Assert.Equal("100", speed.Text);
        Assert.Equal("KM/H", unit.Text);

        tap("PauseButton");
        tap("MPH Option");
        Assert.Equal(0f, Time.TimeScale);
        // Back on the driving HUD the number is in miles at once, not gliding down from 100.
        tap("ResumeButton");
        Assert.Equal("62", speed.Text);
        Assert.Equal("MPH", unit.Text);
        host.Step(200);
        Assert.Equal("62", speed.Text);
    }

    [Theory]
    [InlineData("Rate", true, true)]
    [InlineData("Later", false, false)]
    [InlineData("No", true, false)]
    public void the_rate_dialog_shows_above_everything_and_each_answer_closes_it(string button, bool done, bool linkOpened)
    {
        var links = new List<string>();
        // Link opening is redirected into a list, so the test can compare exactly which addresses
        // were requested and no browser is involved.
        Application.LinkOpener = links.Add;
        store.SetString(RateUsUtil.RateUrlKey, "https://shop.example.org/truckworks");
        build();
        RateUsUtil.showDialog();
        host.Step();

        var panel = SceneObject.Find("RatePanel");
        Assert.NotNull(panel);
        // The card breaks the message into lines, so line breaks are turned back into spaces
        // before comparing it with the plain text.
        Assert.Equal(RateUsUtil.rateText, panel!.Transform.Find("RateCard/Message")!.SceneObject.GetComponent<UiText>()!.Text.Replace('\n', ' '));
        // The topmost element at the answer's centre must belong to the dialog; otherwise the tap
        // below would land on the interface behind it.
        var hit = UiEvents.HitTest(centreOf(button));
        Assert.True(hit!.Transform.IsChildOf(panel.Transform), "the dialog is not on top");

        tap(button);

        Assert.Null(SceneObject.Find("RatePanel"));
        Assert.False(RateUsUtil.dialogRequested);
        Assert.Equal(done, RateUsUtil.isRatingDone());
        // Only Rate opens the link. No also settles the question for good, while Later closes the
        // dialog and leaves rating not done.
        Assert.Equal(linkOpened ? new[] { RateUsUtil.rateUrl } : Array.Empty<string>(), links);
    }

    [Theory]
    [InlineData("night city", true)]
    [InlineData("city", false)]
    public void at_night_the_readout_plates_are_lighter_than_the_dark_around_them(string scene, bool night)
    {
        // The level is set before Build because the plate colour depends on its scene. No step
        // follows, so the colours must already be right when Build returns.
        GameManager.instance.setCurrentLevel(new Level(0, "test", "offroad", scene));
        GameHud.Build();
        foreach (var name in new[] { "Speedometer", "PauseButton", "TimerPill", "Checkpoints" })
        {
            var plate = SceneObject.FindIncludingInactive(name)!.GetComponent<UiImage>()!.Color;
            Assert.Equal(night ? HudStyle.NightPlate : HudStyle.Plate, plate);
        }
    }
}
