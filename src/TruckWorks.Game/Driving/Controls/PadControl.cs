namespace TruckWorks.Game.Driving.Controls;

/// <summary>A gamepad input an action can be bound to: a button, one direction of a stick, or a trigger.</summary>
public enum PadControl
{
    None,
    A,
    B,
    X,
    Y,
    LB,
    RB,
    Back,
    Start,
    LeftStickPress,
    RightStickPress,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    LeftStickLeft,
    LeftStickRight,
    LeftStickUp,
    LeftStickDown,
    RightStickLeft,
    RightStickRight,
    RightStickUp,
    RightStickDown,
    LeftTrigger,
    RightTrigger,
}
