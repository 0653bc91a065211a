using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Input;

namespace TruckWorks.Game.Tests.driving;

public class InputManagerTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);
    private readonly ScriptedInput input = new();

    private static readonly string[] flagFields =
        ["gasPedal", "reversePedal", "leftButton", "rightButton", "handBrake", "horn", "switchCamera", "pause", "refresh", "frontLights"];

    /// <summary>Every flag as 1 (set) or 0 (clear), by field name.</summary>
    private static Dictionary<string, float> flags() => flagFields.ToDictionary(f => f, f =>
    {
        var value = typeof(InputManager).GetField(f)!.GetValue(null)!;
        return value is bool b ? (b ? 1f : 0f) : (float)value;
    });

    private InputManager hub()
    {
        Input.Source = input;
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
        Assert.All(on.Where(kv => kv.Key != field), kv => Assert.Equal(0f, kv.Value));

        InputManager.SetButton(name, false);
        Assert.All(flags(), kv => Assert.Equal(0f, kv.Value));
    }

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
        foreach (var f in flagFields)
        {
            var field = typeof(InputManager).GetField(f)!;
            field.SetValue(null, field.FieldType == typeof(bool) ? true : 1f);
        }

        hub().refreshButtonValues();

        var after = flags();
        Assert.Equal(new[] { "frontLights", "handBrake", "pause" }, after.Where(kv => kv.Value != 0f).Select(kv => kv.Key).Order());
    }

    [Fact]
    public void a_held_right_button_swings_the_steering_to_full_lock_and_back()
    {
        hub();
        InputManager.SetButton("Right", true);
        host.Step(5);
        var early = InputManager.roll;
        host.Step(45);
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
        InputManager.SetButton("Left", true);
        InputManager.SetButton("Right", true);
        host.Step(20);

        Assert.Equal(0f, manager.mRoll);
        Assert.Equal(0f, InputManager.roll);
    }

    [Fact]
    public void the_test_keys_set_their_flags_and_letting_go_leaves_them_set()
    {
        hub();
        input.Hold(Key.W);
        input.Hold(Key.A);
        host.Step();
        input.ReleaseAll();
        host.Step(3);

        Assert.True(InputManager.gasPedal);
        Assert.True(InputManager.leftButton);
        Assert.Equal(1f, InputManager.forward);
        Assert.Equal(0f, InputManager.reverse);
    }

    [Fact]
    public void starting_the_hub_clears_pause_and_lights_only()
    {
        InputManager.pause = true;
        InputManager.frontLights = true;
        InputManager.horn = true;
        hub();
        host.Step();

        Assert.False(InputManager.pause);
        Assert.False(InputManager.frontLights);
        Assert.True(InputManager.horn);
    }

    [Theory]
    [InlineData(Key.UpArrow, "gasPedal")]
    [InlineData(Key.DownArrow, "reversePedal")]
    [InlineData(Key.LeftArrow, "leftButton")]
    [InlineData(Key.RightArrow, "rightButton")]
    [InlineData(Key.Space, "handBrake")]
    [InlineData(Key.H, "horn")]
    [InlineData(Key.C, "switchCamera")]
    [InlineData(Key.R, "refresh")]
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
    [InlineData(GamepadAxis.LeftX, -0.8f, "leftButton")]
    [InlineData(GamepadAxis.LeftX, 0.8f, "rightButton")]
    [InlineData(GamepadAxis.RightTrigger, 1f, "gasPedal")]
    [InlineData(GamepadAxis.LeftTrigger, 0.6f, "reversePedal")]
    public void gamepad_stick_and_triggers_press_past_a_threshold(GamepadAxis axis, float value, string field)
    {
        hub();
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

    [Fact]
    public void idle_desktop_controls_leave_a_touched_button_alone()
    {
        hub();
        host.Step();
        InputManager.SetButton("Gas Pedal", true);
        host.Step(5);

        Assert.True(InputManager.gasPedal);
    }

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
        Input.Tilt.SetRoll(-30f);
        host.Step(2);
        var early = InputManager.roll;
        host.Step(48);

        Assert.InRange(early, -0.6f, -0.01f);
        Assert.Equal(-30f / 42f, InputManager.roll, 0.001f);
        Assert.Equal(30f, InputManager.getGyroRoll(), 0.001f);
    }

    [Fact]
    public void tilt_mode_without_a_gyroscope_and_wheel_mode_leave_the_steering_as_it_is()
    {
        GameSettings.setControlType(GameSettings.controlType.Gyro);
        hub();
        Input.Tilt.GyroEnabled = false;
        Input.Tilt.SetRoll(-30f);
        InputManager.roll = 0.25f;
        InputManager.SetButton("Right", true);
        host.Step(10);
        Assert.Equal(0.25f, InputManager.roll);

        GameSettings.setControlType(GameSettings.controlType.SWheel);
        Input.Tilt.GyroEnabled = true;
        host.Step(10);
        Assert.Equal(0.25f, InputManager.roll);
    }
}
