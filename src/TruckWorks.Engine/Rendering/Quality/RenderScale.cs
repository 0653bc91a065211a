namespace TruckWorks.Engine.Rendering.Quality;

/// <summary>
/// Share of the window's width and height the 3D picture is drawn at (0.5 to 1); the picture is
/// then stretched to the window and the interface drawn over it at full size. A fixed share, or
/// Auto: <see cref="AutoRenderScale"/> follows the measured frame work.
/// </summary>
public static class RenderScale
{
    public const float Min = 0.5f;
    public const float Max = 1f;

    private static float _fixed;
    private static readonly AutoRenderScale _auto = new();

    /// <summary>The chosen share, or 0 for Auto. Other values are clamped to 0.5..1.</summary>
    public static float Fixed
    {
        get => _fixed;
        set
        {
            var v = float.IsFinite(value) && value > 0f ? Math.Clamp(value, Min, Max) : 0f;
            if (v == _fixed) return;
            _fixed = v;
            // Auto starts again from the full picture.
            _auto.Reset();
        }
    }

    public static bool IsAuto => _fixed == 0f;

    /// <summary>The share the next frame is drawn at.</summary>
    public static float Current => IsAuto ? _auto.Scale : _fixed;

    /// <summary>The frame's work in milliseconds against its budget; moves Auto's share.</summary>
    public static void Observe(double workMs, double budgetMs)
    {
        if (IsAuto) _auto.Observe(workMs, budgetMs);
    }

    /// <summary>The picture's size in pixels for a window at a share (at least one pixel each way).</summary>
    public static (int Width, int Height) SizeFor(int width, int height, float scale)
    {
        if (scale >= 1f) return (width, height);
        return (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));
    }

    /// <summary>Auto's frame budget for a target frame rate: 80 % of its period, or a 60 Hz frame's when there is no target.</summary>
    public static double BudgetFor(int targetFrameRate) => targetFrameRate > 0 ? 0.8 * 1000.0 / targetFrameRate : 0.8 * 1000.0 / 60.0;

    internal static void Reset()
    {
        _fixed = 0f;
        _auto.Reset();
    }
}

/// <summary>
/// Picks the render share from the frame work: frames are judged in windows of
/// <see cref="Window"/>; a window whose slow end (its 90th percentile) misses the budget steps
/// down, far enough that the frame would fit in <see cref="Headroom"/> of it again if all of it
/// followed the pixels. The share steps up one step after <see cref="WindowsToRise"/> windows
/// running in which the next step is expected to stay within that headroom: expected from what
/// was measured at that step lately (<see cref="Memory"/> windows), else from a line through the
/// frame times of two shares measured lately (a fixed part and a part that follows the pixels),
/// else as if all of the frame followed the pixels. When a smaller picture proves no faster, the
/// share goes back up and stays for <see cref="HoldWindows"/>. Frames right after a change are
/// not judged. A fast machine never leaves 1.
/// </summary>
public sealed class AutoRenderScale
{
    /// <summary>The shares Auto moves between, lowest first.</summary>
    public static readonly float[] Steps = [0.5f, 0.625f, 0.75f, 0.875f, 1f];

    public const int Window = 20;

    /// <summary>Frames not judged after a change (the new target, the driver settling).</summary>
    public const int Settle = 5;

    public const int WindowsToRise = 3;

    /// <summary>Windows a measurement at a share is trusted for; the machine's load changes.</summary>
    public const int Memory = 15;

    /// <summary>A step down aims at this share of the budget; a step up must promise to stay under it.</summary>
    public const double Headroom = 0.8;

    private readonly double[] _window = new double[Window];
    private readonly double[] _seen = new double[Steps.Length];
    private readonly int[] _seenAt = new int[Steps.Length];
    private int _count, _settle, _rising, _windows, _holdUntil;

    /// <summary>Windows a share is held after a smaller picture proved no faster.</summary>
    public const int HoldWindows = 4 * Memory;
    private int _step = Steps.Length - 1;

    public AutoRenderScale() => Reset();

    public float Scale => Steps[_step];

    public void Reset()
    {
        _step = Steps.Length - 1;
        _count = 0;
        _settle = 0;
        _rising = 0;
        _windows = 0;
        _holdUntil = 0;
        Array.Fill(_seen, double.NaN);
    }

    public void Observe(double workMs, double budgetMs)
    {
        if (!double.IsFinite(workMs) || workMs < 0 || budgetMs <= 0) return;
        if (_settle > 0)
        {
            _settle--;
            return;
        }
        _window[_count++] = workMs;
        if (_count < Window) return;
        _count = 0;
        _windows++;
        Array.Sort(_window);
        var slow = _window[(int)(Window * 0.9)];
        _seen[_step] = slow;
        _seenAt[_step] = _windows;
        var scale = Steps[_step];
        if (slow > budgetMs)
        {
            _rising = 0;
            // Fewer pixels were no faster (the processor, not the pixels, holds the frame up):
            // back to the larger picture, and no new try for a while.
            for (var h = Steps.Length - 1; h > _step; h--)
            {
                if (!Fresh(h) || _seen[h] > slow * 1.05) continue;
                Change(h);
                _holdUntil = _windows + HoldWindows;
                return;
            }
            if (_step == 0 || _windows < _holdUntil) return;
            // As if the whole frame followed the pixels: the lowest step that is not needed is skipped.
            var target = _step - 1;
            while (target > 0 && slow * Sq(Steps[target] / scale) > budgetMs * Headroom) target--;
            Change(target);
            return;
        }
        if (_step == Steps.Length - 1) return;
        if (Expected(_step + 1, slow) < budgetMs * Headroom)
        {
            if (++_rising >= WindowsToRise) Change(_step + 1);
        }
        else _rising = 0;
    }

    /// <summary>The slow end of a window expected at <paramref name="step"/>, from the window just measured at the current one.</summary>
    private double Expected(int step, double now)
    {
        if (Fresh(step)) return _seen[step];
        var s = Steps[_step];
        // The nearest other share measured lately gives the line.
        for (var d = 1; d < Steps.Length; d++)
        {
            var other = Fresh(_step - d) ? _step - d : Fresh(_step + d) ? _step + d : -1;
            if (other < 0) continue;
            var perPixel = (now - _seen[other]) / (Sq(s) - Sq(Steps[other]));
            // Slower with fewer pixels: the pixels are not what costs.
            if (perPixel <= 0) return now;
            var fixedPart = Math.Max(0, now - perPixel * Sq(s));
            return fixedPart + perPixel * Sq(Steps[step]);
        }
        return now * Sq(Steps[step] / s);
    }

    private bool Fresh(int step) =>
        step >= 0 && step < Steps.Length && step != _step && !double.IsNaN(_seen[step]) && _windows - _seenAt[step] <= Memory;

    private void Change(int step)
    {
        _step = step;
        _rising = 0;
        _settle = Settle;
    }

    private static double Sq(double v) => v * v;
}
