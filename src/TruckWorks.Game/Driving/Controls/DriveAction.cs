namespace TruckWorks.Game.Driving.Controls;

/// <summary>What a key or gamepad input can do while driving, in the order the Controls page lists them.</summary>
public enum DriveAction
{
    SteerLeft,
    SteerRight,
    Gas,
    Reverse,
    Brake,
    Horn,
    Camera,
    Lights,
    Reset,
    Pause,
}
