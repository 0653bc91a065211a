/*
 * Checks how named buttons, keys, gamepads and tilt become the static flags of InputManager and
 * its eased steering value, roll. The hub method installs the scripted input and adds the
 * component; a test then changes the input, steps the host and reads the statics. SetButton writes
 * the flags without a hub or a frame. A new hub clears the flags and roll when it starts, so tests
 * that set them by hand and then step let at least one frame pass first.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Input;
using TruckWorks.Game.Data;
using TruckWorks.Game.Driving.Controls;

namespace TruckWorks.Game.Tests.driving;

public class InputManagerTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);
    private readonly ScriptedInput input = new();

    /// <summary>
    /// These are property names looked up by reflection, so renaming a property in InputManager
    /// breaks the tests when they run, not when they build.
    /// </summary>
    private static readonly string[] flagFields =
        ["gasPedal", "reversePedal", "leftButton", "rightButton", "handBrake", "horn", "switchCamera", "pause", "refresh", "frontLights"];

    /// <summary>Every flag as 1 (set) or 0 (clear), by field name.</summary>
    private static Dictionary<string, float> flags() => flagFields.ToDictionary(f => f, f =>
    {
        var value = typeof(InputManager).GetProperty(f)!.GetValue(null)!;
        // Whatever is not a bool must be exactly a float, as the handbrake is, because unboxing to
        // another type throws.
        return value is bool b ? (b ? 1f : 0f) : (float)value;
    });

    private InputManager hub()
    {
        // The source is set before the component exists, so the hub has the scripted input from
        // its first frame.
        InputState.Source = input;
        return new SceneObject("InputManager").AddComponent<InputManager>();
    }

    [Theory]
    [InlineData("Gas Pedal", "gasPedal")]
    [InlineData("Reverse Pedal", "reversePedal")]
    [InlineData("Left", "leftButton")]
    [InlineData("Right", "rightButton")]
    [InlineData("Brake", "handBrake")]
    [InlineData("Horn", "horn")]
    [InlineData("Switch Camera", "switchCamera")]
    [InlineData("Refresh", "refresh")]
    [InlineData("Front lights", "frontLights")]
    public void each_button_name_sets_and_clears_exactly_its_own_flag(string name, string field)
    {
        InputManager.SetButton(name, true);
        var on = flags();
        Assert.Equal(1f, on[field]);
        // Checking the other flags too catches a name that sets more than its own.
        Assert.All(on.Where(kv => kv.Key != field), kv => Assert.Equal(0f, kv.Value));

        InputManager.SetButton(name, false);
        Assert.All(flags(), kv => Assert.Equal(0f, kv.Value));
    }

    /// <summary>
    /// Case and spacing both count. Pause has a flag but no button of that name, so it is ignored
    /// like a misspelling.
    /// </summary>
    [Theory]
    [InlineData("gas pedal")]
    [InlineData("Gas  Pedal")]
    [InlineData("GasPedal")]
    [InlineData("Front Lights")]
    [InlineData("Left ")]
    [InlineData("Pause")]
    public void a_name_that_is_not_exactly_a_button_changes_nothing(string name)
    {
        InputManager.SetButton(name, true);

        Assert.All(flags(), kv => Assert.Equal(0f, kv.Value));
    }

    [Fact]
    public void refreshing_the_buttons_leaves_brake_pause_and_lights()
    {
        var manager = hub();
        foreach (var f in flagFields)
        {
            var field = typeof(InputManager).GetProperty(f)!;
            // The value must fit the property's type, as reflection does not turn a bool into a
            // float.
            field.SetValue(null, field.PropertyType == typeof(bool) ? true : 1f);
        }

        // Called directly with no frame stepped since the flags were set, so what is cleared is
        // cleared by this call alone.
        manager.refreshButtonValues();

        var after = flags();
        Assert.Equal(new[] { "frontLights", "handBrake", "pause" }, after.Where(kv => kv.Value != 0f).Select(kv => kv.Key).Order());
    }

    [Fact]
    public void a_held_right_button_swings_the_steering_to_full_lock_and_back()
    {
        hub();
        host.Step();
        InputManager.SetButton("Right", true);
        host.Step(5);
        var early = InputManager.roll;
        host.Step(45);
        // After five frames roll is well under way but short of full lock, which shows that it
        // eases and does not jump.
        Assert.InRange(early, 0.2f, 0.95f);
        Assert.Equal(1f, InputManager.roll, 0.001f);

        InputManager.SetButton("Right", false);
        host.Step(50);
        Assert.Equal(0f, InputManager.roll, 0.001f);
    }

    [Fact]
    public void left_and_right_together_aim_at_the_centre()
    {
        var manager = hub();
        host.Step();
        InputManager.SetButton("Left", true);
        InputManager.SetButton("Right", true);
        host.Step(20);

        // Compared without a tolerance: the two buttons cancel out, so there is nothing for roll
        // to ease towards.
        Assert.Equal(0f, manager.mRoll);
        Assert.Equal(0f, InputManager.roll);
    }

    [Theory]
    [InlineData(Key.W, "gasPedal")]
    [InlineData(Key.S, "reversePedal")]
    [InlineData(Key.A, "leftButton")]
    [InlineData(Key.D, "rightButton")]
    public void a_tap_of_a_letter_key_drives_only_while_it_is_held(Key key, string field)
    {
        hub();
        host.Step();
        input.Hold(key);
        host.Step();
        Assert.Equal(1f, flags()[field]);

        input.Release(key);
        host.Step(3);
        // All flags are checked, not just the key's own, so nothing may linger after the release.
        Assert.All(flags(), kv => Assert.Equal(0f, kv.Value));
        Assert.Equal(0f, InputManager.forward);
    }

    [Fact]
    public void a_then_d_steers_right_once_a_is_let_go()
    {
        hub();
        input.Hold(Key.A);
        host.Step(30);
        Assert.Equal(-1f, InputManager.roll, 0.01f);

        input.Release(Key.A);
        // Release and press fall between the same two frames, so the hub sees both changes at once
        // and roll has to cross from -1 to 1.
        input.Hold(Key.D);
        host.Step(30);
        Assert.Equal(1f, InputManager.roll, 0.01f);
    }

    [Fact]
    public void a_new_hub_starts_with_every_driving_flag_cleared()
    {
        foreach (var f in flagFields)
        {
            var field = typeof(InputManager).GetProperty(f)!;
            field.SetValue(null, field.PropertyType == typeof(bool) ? true : 1f);
        }
        // The statics outlive a scene, so without the clearing a new hub would begin with the
        // steering and pedals of the last one.
        InputManager.roll = 0.7f;
        hub();
        host.Step();

        Assert.All(flags(), kv => Assert.Equal(0f, kv.Value));
        Assert.Equal(0f, InputManager.roll);
        Assert.Equal(0f, InputManager.forward);
    }

    [Fact]
    public void a_key_held_while_the_hub_starts_drives_from_the_next_frame()
    {
        input.Hold(Key.UpArrow);
        hub();
        // The first frame is the hub's start, which clears the flags; a key that is already down
        // must count on the second without a new press.
        host.Step(2);

        Assert.True(InputManager.gasPedal);
    }

    /// <summary>
    /// The lights are not among these cases, because their key toggles the flag and does not clear
    /// it on release.
    /// </summary>
    [Theory]
    [InlineData(Key.UpArrow, "gasPedal")]
    [InlineData(Key.DownArrow, "reversePedal")]
    [InlineData(Key.LeftArrow, "leftButton")]
    [InlineData(Key.RightArrow, "rightButton")]
    [InlineData(Key.Space, "handBrake")]
    [InlineData(Key.H, "horn")]
    [InlineData(Key.C, "switchCamera")]
    [InlineData(Key.R, "refresh")]
    [InlineData(Key.W, "gasPedal")]
    public void desktop_keys_press_their_button_and_let_go_of_it(Key key, string field)
    {
        hub();
        host.Step();
        input.Hold(key);
        host.Step();
        Assert.Equal(1f, flags()[field]);

        input.Release(key);
        host.Step();
        Assert.Equal(0f, flags()[field]);
    }

    [Theory]
    [InlineData(GamepadButton.South, "handBrake")]
    [InlineData(GamepadButton.East, "horn")]
    [InlineData(GamepadButton.North, "switchCamera")]
    [InlineData(GamepadButton.West, "refresh")]
    [InlineData(GamepadButton.DpadLeft, "leftButton")]
    public void gamepad_buttons_press_their_button_and_let_go_of_it(GamepadButton button, string field)
    {
        hub();
        input.Hold(button);
        host.Step();
        Assert.Equal(1f, flags()[field]);

        input.Release(button);
        host.Step();
        Assert.Equal(0f, flags()[field]);
    }

    [Theory]
    [InlineData(GamepadAxis.RightTrigger, 1f, "gasPedal")]
    [InlineData(GamepadAxis.LeftTrigger, 0.6f, "reversePedal")]
    public void gamepad_triggers_press_past_a_threshold(GamepadAxis axis, float value, string field)
    {
        hub();
        // A fifth of the pull must stay below the threshold: 0.2 for the right trigger and 0.12
        // for the left, while 1 and 0.6 must pass it.
        input.SetAxis(axis, value * 0.2f);
        host.Step();
        Assert.Equal(0f, flags()[field]);

        input.SetAxis(axis, value);
        host.Step();
        Assert.Equal(1f, flags()[field]);

        input.SetAxis(axis, 0f);
        host.Step();
        Assert.Equal(0f, flags()[field]);
    }

    /// <summary>
    /// The numbers fit a dead zone of 0.2, with the rest of the travel stretched to the full range:
    /// (0.6 - 0.2) / 0.8 = 0.5. A push of 0.15 stays inside it and gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0f)]
    [InlineData(-0.15f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(-0.6f, -0.5f)]
    [InlineData(1f, 1f)]
    public void the_stick_steers_by_how_far_it_is_pushed_past_the_dead_zone(float stick, float expected)
    {
        hub();
        input.SetAxis(GamepadAxis.LeftX, stick);
        host.Step(50);

        Assert.Equal(expected, InputManager.roll, 0.01f);
        // The stick must not set the button flags, which would steer to full lock however little
        // it is pushed.
        Assert.False(InputManager.leftButton || InputManager.rightButton);
    }

    [Fact]
    public void dead_zone_and_sensitivity_settings_change_what_the_stick_does()
    {
        ControlBindings.gamepadDeadZone = 0.5f;
        ControlBindings.steeringSensitivity = 2f;
        hub();
        // With a dead zone of 0.2 this push would steer by (0.4 - 0.2) / 0.8 = 0.25, so the 0
        // below shows that the setting is used.
        input.SetAxis(GamepadAxis.LeftX, 0.4f);
        host.Step(50);
        Assert.Equal(0f, InputManager.roll);

        input.SetAxis(GamepadAxis.LeftX, 0.6f);
        host.Step(50);
        // (0.6 - 0.5) / 0.5 = 0.2, doubled.
        Assert.Equal(0.4f, InputManager.roll, 0.01f);
    }

    [Fact]
    public void idle_desktop_controls_leave_a_touched_button_alone()
    {
        hub();
        host.Step();
        InputManager.SetButton("Gas Pedal", true);
        // Idle keys must not write their released state each frame, or they would let go of the
        // button under the player's finger.
        host.Step(5);

        Assert.True(InputManager.gasPedal);
    }

    /// <summary>
    /// The sign is turned round, and the divisor is 75 for the small angles and 42 from 30 degrees
    /// on. 50 / 42 is over 1 and is cut to full lock. Angles wrap first: 370 counts as 10, and -200
    /// as 160, which locks the same way as 50.
    /// </summary>
    [Theory]
    [InlineData(10f, -10f / 75f)]
    [InlineData(25f, -25f / 75f)]
    [InlineData(30f, -30f / 42f)]
    [InlineData(-30f, 30f / 42f)]
    [InlineData(50f, -1f)]
    [InlineData(370f, -10f / 75f)]
    [InlineData(-200f, -1f)]
    public void tilt_target_follows_the_roll_with_full_lock_from_about_42_degrees(float roll, float expected)
    {
        Assert.Equal(expected, InputManager.tiltTarget(roll), 0.0001f);
    }

    [Fact]
    public void in_tilt_mode_tilting_left_steers_left_through_the_same_smoothing()
    {
        GameSettings.setControlType(GameSettings.controlType.Gyro);
        hub();
        // The sign turns twice: a roll of -30 reads as 30 from getGyroRoll, and tiltTarget makes
        // -30 / 42 of that, which is left.
        InputState.Tilt.SetRoll(-30f);
        host.Step(2);
        var early = InputManager.roll;
        host.Step(48);

        Assert.InRange(early, -0.6f, -0.01f);
        Assert.Equal(-30f / 42f, InputManager.roll, 0.001f);
        Assert.Equal(30f, InputManager.getGyroRoll(), 0.001f);
    }

    [Fact]
    public void wheel_mode_and_tilt_mode_without_a_gyroscope_leave_untouched_steering_as_it_is()
    {
        GameSettings.setControlType(GameSettings.controlType.Gyro);
        hub();
        host.Step();
        InputState.Tilt.GyroEnabled = false;
        // A tilt that would steer if it were read, so that an unchanged 0.25 shows it is ignored.
        InputState.Tilt.SetRoll(-30f);
        InputManager.roll = 0.25f;
        host.Step(10);
        Assert.Equal(0.25f, InputManager.roll);

        GameSettings.setControlType(GameSettings.controlType.SWheel);
        // The gyroscope is back on and still tilted, so here it is the wheel mode alone that keeps
        // tilt out of the steering.
        InputState.Tilt.GyroEnabled = true;
        host.Step(10);
        Assert.Equal(0.25f, InputManager.roll);
    }

    [Theory]
    [InlineData(GameSettings.controlType.Gyro)]
    [InlineData(GameSettings.controlType.SWheel)]
    public void arrows_and_the_stick_steer_in_tilt_and_wheel_modes_and_let_go_to_the_centre(GameSettings.controlType type)
    {
        GameSettings.setControlType(type);
        hub();
        input.Hold(Key.RightArrow);
        host.Step(50);
        Assert.Equal(1f, InputManager.roll, 0.001f);

        input.Release(Key.RightArrow);
        // In wheel mode untouched steering stays where it is, so the return to the centre has to
        // follow from letting go of the key.
        host.Step(50);
        Assert.Equal(0f, InputManager.roll, 0.001f);

        input.SetAxis(GamepadAxis.LeftX, -1f);
        host.Step(50);
        Assert.Equal(-1f, InputManager.roll, 0.001f);
    }

    [Fact]
    public void after_the_keys_let_go_in_wheel_mode_the_wheel_has_the_steering_again()
    {
        GameSettings.setControlType(GameSettings.controlType.SWheel);
        hub();
        input.Hold(Key.LeftArrow);
        host.Step(20);
        input.Release(Key.LeftArrow);
        // These frames let the return to the centre finish. After it the hub must stop writing
        // roll, or the 0.4 set below would be pulled back to 0.
        host.Step(50);

        InputManager.roll = 0.4f;
        host.Step(10);
        Assert.Equal(0.4f, InputManager.roll);
    }

    [Fact]
    public void the_tilt_stand_in_reaches_full_lock()
    {
        GameSettings.setControlType(GameSettings.controlType.Gyro);
        hub();
        InputState.Tilt.Target = 1f;
        // Enough frames for the easing to run out, so that the end value is compared and not a
        // point on the way.
        host.Step(60);

        Assert.Equal(1f, InputManager.roll, 0.001f);
    }

    [Theory]
    [InlineData(Key.L, null)]
    [InlineData(Key.None, GamepadButton.LeftShoulder)]
    public void the_lights_binding_switches_the_headlights_on_and_off(Key key, GamepadButton? button)
    {
        hub();
        host.Step();
        // One press is three frames down and three up. The flag is read after the release, so it
        // must keep its state until the next press.
        void press()
        {
            if (button is { } b) input.Hold(b); else input.Hold(key);
            host.Step(3);
            if (button is { } b2) input.Release(b2); else input.Release(key);
            host.Step(3);
        }
        press();
        Assert.True(InputManager.frontLights);
        press();
        Assert.False(InputManager.frontLights);
    }

    [Fact]
    public void with_two_gamepads_the_one_that_pressed_first_drives_and_the_other_is_ignored()
    {
        hub();
        // Pad 0 is plugged in but idle, so the hub must not choose it just for having the lower
        // number.
        input.Plug(0);
        input.SetAxis(GamepadAxis.RightTrigger, 1f, pad: 1);
        host.Step();
        Assert.True(InputManager.gasPedal);

        // If pad 0 were read, these would steer hard left and pull the handbrake; 30 frames are
        // enough for the steering to show it.
        input.SetAxis(GamepadAxis.LeftX, -1f, pad: 0);
        input.Hold(GamepadButton.South, pad: 0);
        host.Step(30);
        Assert.Equal(0f, InputManager.roll);
        Assert.Equal(0f, InputManager.handBrake);
        Assert.True(InputManager.gasPedal);
    }
}
