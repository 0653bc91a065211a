/*
 * Feeds scripted keys, mouse, touches and gamepads into InputState and checks what game code would
 * read from it. A change to the script becomes visible only when host.Step samples it, so each
 * test alternates between changing the script and running a frame. Down, up and touch phases come
 * from comparing one frame with the one before, which is why the number of steps between
 * assertions matters.
 */
using System.Numerics;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Tests.Core;

namespace TruckWorks.Engine.Tests.Input;

public class InputTests : EngineTestBase
{
    private readonly ScriptedInput _script = new();

    /// <summary>
    /// InputState is static, so each test's new instance puts its own script in place before the
    /// test body runs.
    /// </summary>
    public InputTests() => InputState.Source = _script;

    [Fact]
    public void Key_down_and_up_are_true_for_one_frame_only()
    {
        _script.Hold(Key.W);
        host.Step();
        Assert.True(InputState.GetKeyDown(Key.W));
        Assert.True(InputState.GetKey(Key.W));
        // Nothing changed in the script; the second frame only shows that the key is still held
        // but no longer newly pressed.
        host.Step();
        Assert.False(InputState.GetKeyDown(Key.W));
        Assert.True(InputState.GetKey(Key.W));
        _script.Release(Key.W);
        host.Step();
        Assert.True(InputState.GetKeyUp(Key.W));
        Assert.False(InputState.GetKey(Key.W));
        host.Step();
        Assert.False(InputState.GetKeyUp(Key.W));
    }

    [Fact]
    public void The_mouse_button_is_the_first_touch_through_its_phases()
    {
        var phases = new List<(TouchPhase, Vector2)>();
        void Frame()
        {
            host.Step();
            // The touch count is checked first because there may be no touch to read; such frames
            // are noted with the phase -1.
            if (InputState.TouchCount > 0) phases.Add((InputState.GetTouch(0).Phase, InputState.GetTouch(0).DeltaPosition));
            else phases.Add(((TouchPhase)(-1), Vector2.Zero));
        }
        _script.MousePosition = new Vector2(100, 100);
        _script.MouseLeft = true;
        Frame();
        Frame();
        _script.MousePosition = new Vector2(130, 90);
        Frame();
        _script.MouseLeft = false;
        Frame();
        Frame();
        // The delta is the movement since the last frame: (130, 90) - (100, 100) = (30, -10). The
        // released touch stays readable for one frame as Ended and is gone in the next.
        Assert.Equal(new[]
        {
            (TouchPhase.Began, Vector2.Zero),
            (TouchPhase.Stationary, Vector2.Zero),
            (TouchPhase.Moved, new Vector2(30, -10)),
            (TouchPhase.Ended, Vector2.Zero),
            ((TouchPhase)(-1), Vector2.Zero),
        }, phases);
    }

    [Fact]
    public void Two_fingers_are_tracked_separately()
    {
        // The ids 3 and 7 are not positions in the list, so the touches are looked up by FingerId
        // below.
        _script.TouchAt(3, new Vector2(10, 10));
        host.Step();
        _script.TouchAt(7, new Vector2(50, 50));
        host.Step();
        Assert.Equal(2, InputState.TouchCount);
        Assert.Equal(TouchPhase.Stationary, InputState.Touches.Single(t => t.FingerId == 3).Phase);
        Assert.Equal(TouchPhase.Began, InputState.Touches.Single(t => t.FingerId == 7).Phase);
        _script.Lift(3);
        host.Step();
        Assert.Equal(TouchPhase.Ended, InputState.Touches.Single(t => t.FingerId == 3).Phase);
        // The lifted finger is dropped one frame after it was reported as Ended, leaving the other
        // alone in the list.
        host.Step();
        Assert.Equal(7, InputState.Touches.Single().FingerId);
    }

    [Fact]
    public void Tilt_follows_its_target_at_a_steady_rate()
    {
        InputState.Tilt.Target = 1f;
        host.StepSeconds(0.1);
        // 14 degrees in 0.1 s is a rate of 140 degrees a second, so the full 45 degrees are
        // reached after about 0.32 s and held there.
        Assert.Equal(14f, InputState.Tilt.RollDegrees, 2);
        host.StepSeconds(1);
        Assert.Equal(45f, InputState.Tilt.RollDegrees, 2);
        Assert.True(InputState.Acceleration.X > 0.5f);
    }

    [Fact]
    public void With_several_gamepads_the_first_to_press_drives_until_it_is_unplugged()
    {
        _script.Plug(0);
        _script.Plug(1);
        host.Step();
        // Being plugged in is not enough: until a gamepad is used none drives, which reads as -1
        // and as not connected.
        Assert.Equal(-1, InputState.DrivingGamepad);
        Assert.False(InputState.GamepadConnected);

        _script.Hold(GamepadButton.South, pad: 1);
        host.Step();
        Assert.Equal(1, InputState.DrivingGamepad);
        Assert.True(InputState.GetGamepadButtonDown(GamepadButton.South));

        // The other gamepad is not read while this one drives.
        _script.Release(GamepadButton.South, pad: 1);
        _script.Hold(GamepadButton.East, pad: 0);
        _script.SetAxis(GamepadAxis.LeftX, -1f, pad: 0);
        host.Step();
        Assert.Equal(1, InputState.DrivingGamepad);
        Assert.False(InputState.GetGamepadButton(GamepadButton.East));
        // Pad 0 has its stick fully left, but the value read is that of pad 1, the one that
        // drives.
        Assert.Equal(0f, InputState.GetGamepadAxis(GamepadAxis.LeftX));

        _script.Plug(1, false);
        // Pad 0 still holds East and its stick, so it takes over in the very frame in which pad 1
        // disappears.
        host.Step();
        Assert.Equal(0, InputState.DrivingGamepad);
        Assert.True(InputState.GetGamepadButton(GamepadButton.East));
        Assert.Equal(-1f, InputState.GetGamepadAxis(GamepadAxis.LeftX));
    }

    [Fact]
    public void A_resting_stick_does_not_claim_the_gamepad_but_a_pushed_one_does()
    {
        // A deflection of 0.3 counts as rest and 0.9 as use, so pad 2 is chosen although pad 0 has
        // the lower number.
        _script.SetAxis(GamepadAxis.LeftX, 0.3f, pad: 0);
        _script.SetAxis(GamepadAxis.RightTrigger, 0.9f, pad: 2);
        host.Step();

        Assert.Equal(2, InputState.DrivingGamepad);
    }
}
