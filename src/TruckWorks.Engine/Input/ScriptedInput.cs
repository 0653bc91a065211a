using System.Numerics;

namespace TruckWorks.Engine.Input;

/// <summary>An input source driven by code: tests and the autopilot hold keys and touch the screen.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> _keys = new();
    private readonly Dictionary<int, Vector2> _touches = new();
    private readonly HashSet<GamepadButton> _buttons = new();
    private readonly float[] _axes = new float[6];

    public Vector2 MousePosition { get; set; }
    public bool MouseLeft { get; set; }

    public void Hold(Key key) => _keys.Add(key);
    public void Release(Key key) => _keys.Remove(key);
    public void ReleaseAll() { _keys.Clear(); _touches.Clear(); _buttons.Clear(); Array.Clear(_axes); MouseLeft = false; }

    /// <summary>Puts a finger down or moves it.</summary>
    public void TouchAt(int finger, Vector2 position) => _touches[finger] = position;
    public void Lift(int finger) => _touches.Remove(finger);

    public void Hold(GamepadButton b) => _buttons.Add(b);
    public void Release(GamepadButton b) => _buttons.Remove(b);
    public void SetAxis(GamepadAxis axis, float value) => _axes[(int)axis] = value;

    public void Sample(InputSnapshot into)
    {
        foreach (var k in _keys) into.KeysHeld.Add(k);
        foreach (var t in _touches) into.TouchPoints[t.Key] = t.Value;
        into.MousePosition = MousePosition;
        into.MouseLeftHeld = MouseLeft;
        into.GamepadConnected = _buttons.Count > 0 || _axes.Any(a => a != 0);
        foreach (var b in _buttons) into.GamepadHeld.Add(b);
        _axes.CopyTo(into.GamepadAxes, 0);
    }
}
