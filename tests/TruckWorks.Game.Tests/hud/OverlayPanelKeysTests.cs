/*
 * Exercises the graphics and controls pages through scripted gamepad and touch input, checking
 * which button holds the focus and what is stored or bound. A page opened from the pause panel is
 * a second layer with its own PanelKeys, so the tests look for the one marked onOverlay. The
 * shared set-up installs the input source, starts a run, builds the HUD and pauses. Each press
 * then takes two frames, and closing a page must reveal the pause panel again.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Tests.play;
using TruckWorks.Game.Hud;
using TruckWorks.Game.Content.Interface;
using TruckWorks.Game.Driving.Controls;
using TruckWorks.Game.UserSettings;

namespace TruckWorks.Game.Tests.hud;

/// <summary>The graphics and controls pages opened from the pause panel, worked with a gamepad only.</summary>
public class OverlayPanelKeysTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);
    private readonly ScriptedInput input = new();

    /// <summary>
    /// Holds the button for one frame and releases it for another, so that the next press of the
    /// same button is seen as a new one.
    /// </summary>
    private void press(GamepadButton b)
    {
        input.Hold(b);
        host.Step();
        input.Release(b);
        host.Step();
    }

    /// <summary>
    /// Looked up afresh on each call, because pages open and close during a test. Single throws
    /// unless exactly one live overlay handler exists, so this also checks that pages do not pile
    /// up.
    /// </summary>
    private static PanelKeys overlayKeys() =>
        SceneManager.AllObjects().Where(o => o.IsAlive).Select(o => o.GetComponent<PanelKeys>()).Single(k => k is { onOverlay: true })!;

    private void pausedGame()
    {
        InputState.Source = input;
        // The pad is plugged in before the HUD is built and the first frame runs.
        input.Plug(0);
        Runs.start(Runs.level("checkpoints"));
        GameHud.Build();
        host.Step();
        UI_Control.instance!.pause(true);
        host.Step();
    }

    [Fact]
    public void on_the_graphics_page_the_d_pad_reaches_a_switch_a_flips_it_and_b_goes_back_to_the_pause_panel()
    {
        pausedGame();
        SceneObject.Find("GraphicsButton")!.GetComponent<Button>()!.Click();
        host.Step();
        Assert.True(GraphicsSettingsPanel.IsOpen);
        Assert.Equal("BackButton", overlayKeys().focused?.SceneObject.Name);

        // Back, the render scale row, the frame-cap row, the window row, the quality row, the view distance, then the fog switch above them.
        press(GamepadButton.DpadUp);
        Assert.StartsWith("RenderScale ", overlayKeys().focused?.SceneObject.Name);
        press(GamepadButton.DpadUp);
        Assert.StartsWith("FrameCap", overlayKeys().focused?.SceneObject.Name);
        press(GamepadButton.DpadUp);
        press(GamepadButton.DpadUp);
        press(GamepadButton.DpadUp);
        Assert.Equal("ViewDistance", overlayKeys().focused?.SceneObject.Name);
        var slider = overlayKeys().focused!.SceneObject.GetComponent<Slider>()!;
        var before = slider.NormalizedValue;
        press(GamepadButton.DpadRight);
        press(GamepadButton.DpadRight);
        // Two presses to the right move the slider by two steps, compared to two decimals. The
        // next check shows that the preference is stored at once, in the slider's own units and
        // not as the normalized 0 to 1 value.
        Assert.Equal(before + 2 * PanelKeys.SliderStep, slider.NormalizedValue, 2);
        Assert.Equal(slider.Value, store.GetFloat(GraphicsPreferences.ViewDistance));
        press(GamepadButton.DpadUp);
        Assert.Equal("Fog", overlayKeys().focused?.SceneObject.Name);
        press(GamepadButton.South);
        Assert.Equal(3, store.GetInt(GraphicsPreferences.Fog));
        // Left goes along the row of switches, not down to the nearer quality buttons.
        press(GamepadButton.DpadLeft);
        Assert.Equal("ShowFPS", overlayKeys().focused?.SceneObject.Name);

        press(GamepadButton.East);
        host.Step();
        Assert.False(GraphicsSettingsPanel.IsOpen);
        Assert.True(SceneObject.Find("PauseMenu")!.ActiveInHierarchy);
        // Time is still stopped: going back closes the page without resuming the game.
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void a_tap_on_a_graphics_switch_flips_it_once()
    {
        InputState.Source = input;
        GraphicsSettingsPanel.Show();
        host.Step();
        var row = SceneManager.AllObjects().Single(o => o.IsAlive && o.Name == "Fog");
        var (at, size) = row.GetComponent<RectTransform>()!.ScreenRect;
        // Adding half the size to the rectangle's corner puts the touch in the middle of the row.
        input.TouchAt(0, at + size / 2f);
        host.Step();
        input.Lift(0);
        // Two frames follow the lift, so a second flip from the same tap would turn the switch off
        // again and fail the check.
        host.Step(2);
        Assert.True(row.GetComponent<Toggle>()!.IsOn);
        Assert.Equal(3, store.GetInt(GraphicsPreferences.Fog));
    }

    [Fact]
    public void on_the_controls_page_b_binds_while_a_box_waits_and_goes_back_otherwise()
    {
        pausedGame();
        SceneObject.Find("ControlsButton")!.GetComponent<Button>()!.Click();
        host.Step();
        Assert.True(ControlsPanel.IsOpen);
        var page = ControlsPage.current!;
        Assert.Equal("DoneButton", overlayKeys().focused?.SceneObject.Name);

        // Selecting a cell makes the page wait for a control, so the next East press is taken as
        // the binding and must not close the page.
        page.select(page.cells.First(c => c.action == DriveAction.Camera && c.slot == BindingSlot.AltPad));
        host.Step();
        press(GamepadButton.East);
        Assert.Equal(PadControl.B, ControlBindings.getPad(DriveAction.Camera, BindingSlot.AltPad));
        Assert.True(ControlsPanel.IsOpen);

        // No box is waiting now, so the same button means back.
        press(GamepadButton.East);
        host.Step();
        Assert.False(ControlsPanel.IsOpen);
        Assert.True(SceneObject.Find("PauseMenu")!.ActiveInHierarchy);
    }

    [Fact]
    public void on_the_controls_page_up_and_down_step_through_the_rows_in_the_order_they_are_shown()
    {
        pausedGame();
        SceneObject.Find("ControlsButton")!.GetComponent<Button>()!.Click();
        host.Step();
        string focus() => overlayKeys().focused!.SceneObject.Name;
        // Row buttons are named by action, a space and the slot. This prefix therefore matches any
        // column of the last table row.
        var last = ControlBindings.Actions[^1] + " ";
        Assert.Equal("DoneButton", focus());

        // Done, the steppers, the last table row, and back down row by row.
        press(GamepadButton.DpadUp);
        Assert.Equal("Sensitivity Down", focus());
        press(GamepadButton.DpadUp);
        Assert.StartsWith(last, focus());
        press(GamepadButton.DpadDown);
        Assert.StartsWith("Sensitivity ", focus());
        press(GamepadButton.DpadDown);
        Assert.Equal("DoneButton", focus());

        // From the second key's column, under which no stepper lines up, down still stops at the steppers.
        press(GamepadButton.DpadLeft);
        Assert.Equal("DefaultsButton", focus());
        press(GamepadButton.DpadUp);
        Assert.StartsWith("DeadZone ", focus());
        press(GamepadButton.DpadUp);
        press(GamepadButton.DpadRight);
        // The move right lands on the AltKey cell, which pins the column for the downward step
        // that follows.
        Assert.Equal(last + BindingSlot.AltKey, focus());
        press(GamepadButton.DpadDown);
        Assert.StartsWith("DeadZone ", focus());
        press(GamepadButton.DpadDown);
        // The suffix accepts DefaultsButton but not DoneButton, so focus must return to the left
        // part of the bottom row.
        Assert.EndsWith("sButton", focus());
    }
}
