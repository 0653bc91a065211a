using System.Numerics;

namespace TruckWorks.Engine.Input;

/// <summary>What an input source reports for one frame.</summary>
public sealed class InputSnapshot
{
    public HashSet<Key> KeysHeld { get; } = new();
    public bool MouseLeftHeld { get; set; }
    public bool MouseRightHeld { get; set; }
    public Vector2 MousePosition { get; set; }
    public float MouseWheel { get; set; }

    /// <summary>Real touch points (finger id → position); empty on a plain desktop.</summary>
    public Dictionary<int, Vector2> TouchPoints { get; } = new();

    /// <summary>How many gamepads a source can report.</summary>
    public const int MaxGamepads = 4;

    /// <summary>Every gamepad slot as the source reports it.</summary>
    public GamepadState[] Gamepads { get; } = Enumerable.Range(0, MaxGamepads).Select(_ => new GamepadState()).ToArray();

    /// <summary>The gamepad that drives (filled by <see cref="Input"/> from <see cref="Gamepads"/>).</summary>
    public bool GamepadConnected { get; set; }
    public HashSet<GamepadButton> GamepadHeld { get; } = new();
    public float[] GamepadAxes { get; } = new float[6];

    public void Clear()
    {
        KeysHeld.Clear();
        MouseLeftHeld = MouseRightHeld = false;
        MouseWheel = 0;
        TouchPoints.Clear();
        foreach (var pad in Gamepads) pad.Clear();
        GamepadConnected = false;
        GamepadHeld.Clear();
        Array.Clear(GamepadAxes);
    }
}
