using System.Numerics;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Input;

/// <summary>
/// The frame's input: keys (held, pressed, released), touches — real touch points, or the
/// left mouse button as the first touch — the mouse, a gamepad and a tilt reading. Sampled
/// once at the start of every frame from the installed source.
/// </summary>
public static class InputState
{
    private static InputSnapshot _now = new();
    private static InputSnapshot _before = new();
    private static readonly List<Touch> _touches = new();
    private static readonly Dictionary<int, Vector2> _lastTouch = new();
    // Scratch of the frame's touch building, kept to spare an allocation per frame.
    private static readonly Dictionary<int, Vector2> _currentTouch = new();
    private static readonly List<int> _endedTouch = new();

    /// <summary>Where input comes from; null means nothing is pressed.</summary>
    public static IInputSource? Source { get; set; }

    /// <summary>Device tilt on the desktop: a roll angle set by keys, stick or a test.</summary>
    public static TiltSource Tilt { get; } = new();

    public static bool GetKey(Key key) => _now.KeysHeld.Contains(key);
    public static bool GetKeyDown(Key key) => _now.KeysHeld.Contains(key) && !_before.KeysHeld.Contains(key);
    public static bool GetKeyUp(Key key) => !_now.KeysHeld.Contains(key) && _before.KeysHeld.Contains(key);
    public static bool AnyKey => _now.KeysHeld.Count > 0;

    public static Vector2 MousePosition => _now.MousePosition;
    public static bool GetMouseButton(int button) => button == 0 ? _now.MouseLeftHeld : button == 1 && _now.MouseRightHeld;
    public static bool GetMouseButtonDown(int button) => GetMouseButton(button) && !(button == 0 ? _before.MouseLeftHeld : _before.MouseRightHeld);
    public static float MouseWheel => _now.MouseWheel;

    public static int TouchCount => _touches.Count;
    public static IReadOnlyList<Touch> Touches => _touches;
    public static Touch GetTouch(int index) => _touches[index];

    /// <summary>
    /// Which gamepad drives, -1 for none yet. With several connected, the first to press a
    /// button (or push a stick or trigger well over) takes it and keeps it until it is unplugged;
    /// the others are not read.
    /// </summary>
    public static int DrivingGamepad { get; private set; } = -1;

    public static bool GamepadConnected => _now.GamepadConnected;
    public static bool GetGamepadButton(GamepadButton b) => _now.GamepadHeld.Contains(b);
    public static bool GetGamepadButtonDown(GamepadButton b) => _now.GamepadHeld.Contains(b) && !_before.GamepadHeld.Contains(b);
    public static float GetGamepadAxis(GamepadAxis axis) => _now.GamepadAxes[(int)axis];

    /// <summary>Gravity as the device feels it, in g (x right, y up the screen, z out of it).</summary>
    public static Vector3 Acceleration => Tilt.Acceleration;

    /// <summary>Samples the source; the frame calls this before any behaviour runs.</summary>
    internal static void BeginFrame()
    {
        (_before, _now) = (_now, _before);
        _now.Clear();
        Source?.Sample(_now);
        ChooseGamepad(_now);
        Tilt.Step(Time.UnscaledDeltaTime);
        BuildTouches();
    }

    private static void BuildTouches()
    {
        _touches.Clear();
        var current = _currentTouch;
        current.Clear();
        foreach (var (id, pos) in _now.TouchPoints) current[id] = pos;
        // Without real touch points the left mouse button is the first finger.
        if (current.Count == 0 && _before.TouchPoints.Count == 0 && (_now.MouseLeftHeld || _before.MouseLeftHeld))
        {
            if (_now.MouseLeftHeld) current[0] = _now.MousePosition;
            else if (_lastTouch.ContainsKey(0))
            {
                _touches.Add(new Touch(0, _now.MousePosition, _now.MousePosition - _lastTouch[0], TouchPhase.Ended));
                _lastTouch.Remove(0);
            }
        }
        foreach (var (id, pos) in current)
        {
            if (_lastTouch.TryGetValue(id, out var last))
            {
                var delta = pos - last;
                _touches.Add(new Touch(id, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else
            {
                _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
            }
        }
        _endedTouch.Clear();
        foreach (var (id, _) in _lastTouch)
            if (!current.ContainsKey(id) && !HasTouch(id)) _endedTouch.Add(id);
        foreach (var id in _endedTouch)
        {
            _touches.Add(new Touch(id, _lastTouch[id], Vector2.Zero, TouchPhase.Ended));
            _lastTouch.Remove(id);
        }
        foreach (var (id, pos) in current) _lastTouch[id] = pos;
        _touches.Sort(static (a, b) => a.FingerId.CompareTo(b.FingerId));
    }

    private static void ChooseGamepad(InputSnapshot s)
    {
        if (DrivingGamepad >= 0 && !s.Gamepads[DrivingGamepad].Connected) DrivingGamepad = -1;
        if (DrivingGamepad < 0)
            for (var i = 0; i < s.Gamepads.Length; i++)
                if (s.Gamepads[i].IsActive)
                {
                    DrivingGamepad = i;
                    break;
                }
        if (DrivingGamepad < 0) return;
        var pad = s.Gamepads[DrivingGamepad];
        s.GamepadConnected = true;
        foreach (var b in pad.Held) s.GamepadHeld.Add(b);
        pad.Axes.CopyTo(s.GamepadAxes, 0);
    }

    private static bool HasTouch(int id)
    {
        foreach (var t in _touches)
            if (t.FingerId == id) return true;
        return false;
    }

    internal static void Reset()
    {
        Source = null;
        DrivingGamepad = -1;
        _now = new InputSnapshot();
        _before = new InputSnapshot();
        _touches.Clear();
        _lastTouch.Clear();
        _currentTouch.Clear();
        _endedTouch.Clear();
        Tilt.Reset();
    }
}
