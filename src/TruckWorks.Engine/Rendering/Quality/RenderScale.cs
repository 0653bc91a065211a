namespace TruckWorks.Engine.Rendering;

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
/// down, far enough that the picture's pixels alone would fit in it again; the share steps up
/// only when even the whole frame grown with the pixels of the next step would stay well under
/// the budget, for <see cref="WindowsToRise"/> windows running. Frames right after a change are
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

    /// <summary>A step down aims at this share of the budget; a step up must promise to stay under it.</summary>
    public const double Headroom = 0.75;

    private readonly double[] _window = new double[Window];
    private int _count, _settle, _rising;
    private int _step = Steps.Length - 1;

    public float Scale => Steps[_step];

    public void Reset()
    {
        _step = Steps.Length - 1;
        _count = 0;
        _settle = 0;
        _rising = 0;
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
        Array.Sort(_window);
        var slow = _window[(int)(Window * 0.9)];
        var scale = Steps[_step];
        if (slow > budgetMs)
        {
            _rising = 0;
            if (_step == 0) return;
            // As if the whole frame followed the pixels: the lowest step that is not needed is skipped.
            var target = _step - 1;
            while (target > 0 && slow * Sq(Steps[target] / scale) > budgetMs * Headroom) target--;
            Change(target);
            return;
        }
        if (_step == Steps.Length - 1) return;
        var up = Steps[_step + 1];
        if (slow * Sq(up / scale) < budgetMs * Headroom)
        {
            if (++_rising >= WindowsToRise) Change(_step + 1);
        }
        else _rising = 0;
    }

    private void Change(int step)
    {
        _step = step;
        _rising = 0;
        _settle = Settle;
    }

    private static double Sq(double v) => v * v;
}
