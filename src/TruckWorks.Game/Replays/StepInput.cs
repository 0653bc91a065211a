namespace TruckWorks.Game.Replays;

/// <summary>
/// What the player (or the autopilot) asks of the truck in one fixed step: the driving buttons,
/// the analog steering of a stick, of tilt or of the on-screen wheel, and the steering settings in
/// force. The run is driven by these alone, so a recording of them plays the run again to the bit.
/// </summary>
public readonly record struct StepInput(byte Buttons, byte Control, float Pad, float Device, float Sensitivity)
{
    public const byte Gas = 1, Reverse = 2, Left = 4, Right = 8, Brake = 16, Refresh = 32;

    /// <summary><see cref="Device"/> holds the steering of the control type's own device (tilt's target, or the wheel).</summary>
    public const byte DeviceOn = 64;

    public bool Has(byte button) => (Buttons & button) != 0;
}
