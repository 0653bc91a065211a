using Raylib_cs;

namespace TruckWorks.Engine.Input;

/// <summary>Reads the window's keyboard, mouse, touch points and first gamepad through Raylib.</summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly Key[] _keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    /// <summary>Tilt follows Q/E and the right stick while no test sets it.</summary>
    public bool DriveTiltFromKeys { get; set; } = true;

    public void Sample(InputSnapshot into)
    {
        foreach (var k in _keys)
            if (Raylib.IsKeyDown((KeyboardKey)(int)k)) into.KeysHeld.Add(k);
        into.MousePosition = Raylib.GetMousePosition();
        into.MouseLeftHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        into.MouseRightHeld = Raylib.IsMouseButtonDown(MouseButton.Right);
        into.MouseWheel = Raylib.GetMouseWheelMove();
        var touches = Raylib.GetTouchPointCount();
        // GLFW reports the mouse as touch point 0; only take several points as real touches.
        if (touches > 1)
            for (var i = 0; i < touches; i++)
                into.TouchPoints[Raylib.GetTouchPointId(i)] = Raylib.GetTouchPosition(i);

        if (Raylib.IsGamepadAvailable(0))
        {
            into.GamepadConnected = true;
            void B(GamepadButton ours, Raylib_cs.GamepadButton theirs)
            {
                if (Raylib.IsGamepadButtonDown(0, theirs)) into.GamepadHeld.Add(ours);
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
            into.GamepadAxes[(int)GamepadAxis.LeftX] = Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX);
            into.GamepadAxes[(int)GamepadAxis.LeftY] = Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY);
            into.GamepadAxes[(int)GamepadAxis.RightX] = Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX);
            into.GamepadAxes[(int)GamepadAxis.RightY] = Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY);
            // Triggers report -1 released .. 1 pressed.
            into.GamepadAxes[(int)GamepadAxis.LeftTrigger] = (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) / 2f;
            into.GamepadAxes[(int)GamepadAxis.RightTrigger] = (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1f) / 2f;
        }

        if (DriveTiltFromKeys)
        {
            var t = 0f;
            if (into.KeysHeld.Contains(Key.Q)) t -= 1f;
            if (into.KeysHeld.Contains(Key.E)) t += 1f;
            if (into.GamepadConnected && MathF.Abs(into.GamepadAxes[(int)GamepadAxis.RightX]) > 0.15f) t = into.GamepadAxes[(int)GamepadAxis.RightX];
            Input.Tilt.Target = t;
        }
    }
}
