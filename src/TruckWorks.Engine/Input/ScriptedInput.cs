using System.Numerics;

namespace TruckWorks.Engine.Input;

/// <summary>An input source driven by code: tests and the autopilot hold keys and touch the screen.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> _keys = new();
    private readonly Dictionary<int, Vector2> _touches = new();
    private readonly HashSet<GamepadButton>[] _buttons = Enumerable.Range(0, InputSnapshot.MaxGamepads).Select(_ => new HashSet<GamepadButton>()).ToArray();
    private readonly float[][] _axes = Enumerable.Range(0, InputSnapshot.MaxGamepads).Select(_ => new float[6]).ToArray();
    private readonly bool[] _plugged = new bool[InputSnapshot.MaxGamepads];

    public Vector2 MousePosition { get; set; }
    public bool MouseLeft { get; set; }

    public void Hold(Key key) => _keys.Add(key);
    public void Release(Key key) => _keys.Remove(key);
    public void ReleaseAll()
    {
        _keys.Clear();
        _touches.Clear();
        foreach (var b in _buttons) b.Clear();
        foreach (var a in _axes) Array.Clear(a);
        MouseLeft = false;
    }

    /// <summary>Puts a finger down or moves it.</summary>
    public void TouchAt(int finger, Vector2 position) => _touches[finger] = position;
    public void Lift(int finger) => _touches.Remove(finger);

    /// <summary>Gamepad <paramref name="pad"/> (0 unless said) presses a button; a pad in use counts as plugged in.</summary>
    public void Hold(GamepadButton b, int pad = 0) => _buttons[pad].Add(b);
    public void Release(GamepadButton b, int pad = 0) => _buttons[pad].Remove(b);
    public void SetAxis(GamepadAxis axis, float value, int pad = 0) => _axes[pad][(int)axis] = value;

    /// <summary>Keeps a gamepad connected while nothing on it is pressed.</summary>
    public void Plug(int pad, bool plugged = true) => _plugged[pad] = plugged;

    public void Sample(InputSnapshot into)
    {
        foreach (var k in _keys) into.KeysHeld.Add(k);
        foreach (var t in _touches) into.TouchPoints[t.Key] = t.Value;
        into.MousePosition = MousePosition;
        into.MouseLeftHeld = MouseLeft;
        for (var i = 0; i < InputSnapshot.MaxGamepads; i++)
        {
            var pad = into.Gamepads[i];
            pad.Connected = _plugged[i] || _buttons[i].Count > 0 || _axes[i].Any(a => a != 0);
            foreach (var b in _buttons[i]) pad.Held.Add(b);
            _axes[i].CopyTo(pad.Axes, 0);
        }
    }
}
