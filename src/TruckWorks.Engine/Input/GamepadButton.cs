namespace TruckWorks.Engine.Input;

/// <summary>Gamepad buttons in the usual Xbox-style layout.</summary>
public enum GamepadButton
{
    South,      // A
    East,       // B
    West,       // X
    North,      // Y
    LeftShoulder,
    RightShoulder,
    Back,
    Start,
    LeftStick,
    RightStick,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
}
