using System.Numerics;
using TruckWorks.Engine.Input;

namespace TruckWorks.Engine.Ui;

/// <summary>
/// Moving a focus between the things on screen (menu pages, panels): one step per press of the
/// arrows, WASD or the d-pad, or per push of the left stick, to the nearest thing that way.
/// </summary>
public sealed class FocusNavigation
{
    /// <summary>How far the stick must go to step the focus.</summary>
    public const float StickOn = 0.6f;

    /// <summary>How near the middle the stick must come back before it steps again.</summary>
    public const float StickOff = 0.3f;

    private Vector2 _stickHeld;

    /// <summary>
    /// This frame's step in screen directions (y down), or zero. A key or d-pad press comes first;
    /// the stick counts once per push.
    /// </summary>
    public Vector2 Direction()
    {
        var d = Vector2.Zero;
        if (Pressed(Key.LeftArrow, Key.A, GamepadButton.DpadLeft)) d = new Vector2(-1, 0);
        else if (Pressed(Key.RightArrow, Key.D, GamepadButton.DpadRight)) d = new Vector2(1, 0);
        else if (Pressed(Key.UpArrow, Key.W, GamepadButton.DpadUp)) d = new Vector2(0, -1);
        else if (Pressed(Key.DownArrow, Key.S, GamepadButton.DpadDown)) d = new Vector2(0, 1);

        // Followed even on a frame a key steps, so a stick still pushed does not step later.
        var stick = InputState.GamepadConnected
            ? new Vector2(InputState.GetGamepadAxis(GamepadAxis.LeftX), InputState.GetGamepadAxis(GamepadAxis.LeftY))
            : Vector2.Zero;
        var pushed = new Vector2(AxisStep(stick.X, ref _stickHeld.X), AxisStep(stick.Y, ref _stickHeld.Y));
        if (d == Vector2.Zero && pushed != Vector2.Zero) d = pushed.X != 0 ? new Vector2(pushed.X, 0) : new Vector2(0, pushed.Y);
        return d;
    }

    private static bool Pressed(Key arrow, Key letter, GamepadButton pad) =>
        InputState.GetKeyDown(arrow) || InputState.GetKeyDown(letter) || InputState.GetGamepadButtonDown(pad);

    /// <summary>−1, 0 or 1: a push past <see cref="StickOn"/> steps once, then nothing until the axis is back under <see cref="StickOff"/>.</summary>
    public static float AxisStep(float value, ref float held)
    {
        if (held != 0)
        {
            if (MathF.Abs(value) < StickOff) held = 0;
            return 0;
        }
        if (MathF.Abs(value) < StickOn) return 0;
        held = MathF.Sign(value);
        return held;
    }

    /// <summary>
    /// The nearest of <paramref name="items"/> in direction <paramref name="dir"/> from
    /// <paramref name="from"/>, by their screen rectangles (a point is a rectangle of no size). One
    /// that lines up (their spans across the direction overlap) counts as straight ahead and beats
    /// any diagonal one; among diagonal ones, sideways distance weighs more than distance ahead.
    /// </summary>
    public static T? Neighbour<T>(IReadOnlyList<T> items, T from, Vector2 dir, Func<T, (Vector2 Position, Vector2 Size)> rectOf)
        where T : class
    {
        var (fp, fs) = rectOf(from);
        var origin = fp + fs / 2f;
        var across = new Vector2(MathF.Abs(dir.Y), MathF.Abs(dir.X));
        T? best = null;
        var bestScore = float.MaxValue;
        foreach (var item in items)
        {
            if (ReferenceEquals(item, from)) continue;
            var (p, s) = rectOf(item);
            var delta = p + s / 2f - origin;
            var along = Vector2.Dot(delta, dir);
            if (along <= 1f) continue;
            var offset = MathF.Abs(Vector2.Dot(delta, across));
            var gap = MathF.Max(0f, offset - Vector2.Dot(fs + s, across) / 2f);
            // However near, a diagonal one only wins when nothing lines up.
            var score = (gap > 0f ? 100000f : 0f) + along + 2.5f * gap + 0.01f * offset;
            if (score < bestScore)
            {
                bestScore = score;
                best = item;
            }
        }
        return best;
    }
}
