/*
 * Polls Raylib for the devices' current state and writes it into the snapshot that
 * InputState.BeginFrame has just cleared, so only what is down needs adding and an absent pad
 * stays disconnected. Sample stores keys, mouse and touches, passes each available gamepad to
 * SamplePad, and last turns keys or stick into a tilt target. The order matters: the tilt part
 * reads keys and axes stored before it, and BeginFrame then moves the roll towards that target.
 */
using Raylib_cs;

namespace TruckWorks.Engine.Input;

/// <summary>Reads the window's keyboard, mouse, touch points and up to four gamepads through Raylib.</summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly Key[] _keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    /// <summary>Tilt follows Q/E and the right stick while no test sets it.</summary>
    public bool DriveTiltFromKeys { get; set; } = true;

    public void Sample(InputSnapshot into)
    {
        // The cast passes the number straight through, so a Key member must have the same value as
        // Raylib's KeyboardKey for that key.
        foreach (var k in _keys)
            if (Raylib.IsKeyDown((KeyboardKey)(int)k)) into.KeysHeld.Add(k);
        // A quick tap, down and up again between two frames, counts as held for this one frame.
        for (var pressed = (int)Raylib.GetKeyPressed(); pressed != 0; pressed = (int)Raylib.GetKeyPressed())
            if (Enum.IsDefined((Key)pressed)) into.KeysHeld.Add((Key)pressed);
        into.MousePosition = Raylib.GetMousePosition();
        into.MouseLeftHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        into.MouseRightHeld = Raylib.IsMouseButtonDown(MouseButton.Right);
        into.MouseWheel = Raylib.GetMouseWheelMove();
        var touches = Raylib.GetTouchPointCount();
        // GLFW reports the mouse as touch point 0; only take several points as real touches.
        if (touches > 1)
            for (var i = 0; i < touches; i++)
                into.TouchPoints[Raylib.GetTouchPointId(i)] = Raylib.GetTouchPosition(i);

        for (var i = 0; i < InputSnapshot.MaxGamepads; i++)
            if (Raylib.IsGamepadAvailable(i)) SamplePad(i, into.Gamepads[i]);

        if (DriveTiltFromKeys)
        {
            // Q and E together cancel to 0; with neither held the target is also 0, so the roll
            // returns to level.
            var t = 0f;
            if (into.KeysHeld.Contains(Key.Q)) t -= 1f;
            if (into.KeysHeld.Contains(Key.E)) t += 1f;
            // The driving gamepad is chosen after sampling; last frame's choice is close enough here.
            var driving = InputState.DrivingGamepad;
            // The index can be -1, or name a pad unplugged since the last frame; both leave the
            // keys' value in place.
            if (driving >= 0 && into.Gamepads[driving].Connected)
            {
                var stick = into.Gamepads[driving].Axes[(int)GamepadAxis.RightX];
                // Past the dead zone the stick replaces the keys instead of adding to them: Q held
                // with the stick at 0.4 gives 0.4, an 18 degree goal at the default 45 degree
                // maximum.
                if (MathF.Abs(stick) > 0.15f) t = stick;
            }
            // Written on every such sample, so a target set elsewhere lasts only while
            // DriveTiltFromKeys is false.
            InputState.Tilt.Target = t;
        }
    }

    private static void SamplePad(int index, GamepadState pad)
    {
        pad.Connected = true;
        void B(GamepadButton ours, Raylib_cs.GamepadButton theirs)
        {
            if (Raylib.IsGamepadButtonDown(index, theirs)) pad.Held.Add(ours);
        }
        B(GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown);
        B(GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight);
        B(GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft);
        B(GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp);
        B(GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1);
        B(GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1);
        B(GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft);
        B(GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight);
        B(GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb);
        B(GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb);
        B(GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp);
        B(GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown);
        B(GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft);
        B(GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight);
        pad.Axes[(int)GamepadAxis.LeftX] = Raylib.GetGamepadAxisMovement(index, Raylib_cs.GamepadAxis.LeftX);
        pad.Axes[(int)GamepadAxis.LeftY] = Raylib.GetGamepadAxisMovement(index, Raylib_cs.GamepadAxis.LeftY);
        pad.Axes[(int)GamepadAxis.RightX] = Raylib.GetGamepadAxisMovement(index, Raylib_cs.GamepadAxis.RightX);
        pad.Axes[(int)GamepadAxis.RightY] = Raylib.GetGamepadAxisMovement(index, Raylib_cs.GamepadAxis.RightY);
        // Triggers report -1 released .. 1 pressed.
        pad.Axes[(int)GamepadAxis.LeftTrigger] = (Raylib.GetGamepadAxisMovement(index, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) / 2f;
        // Without the shift to 0..1 a released trigger would sit at -1, and GamepadState.IsActive,
        // which compares absolute values with 0.5, would let an untouched pad take over driving.
        pad.Axes[(int)GamepadAxis.RightTrigger] = (Raylib.GetGamepadAxisMovement(index, Raylib_cs.GamepadAxis.RightTrigger) + 1f) / 2f;
    }
}
