using TruckWorks.Engine.Core;

namespace TruckWorks.Game.UserSettings;

/// <summary>
/// Whether frames really miss: the 95th percentile of each second's frame durations is compared
/// with the budget the game asks for (the target frame rate), and a run of
/// <see cref="SecondsToMiss"/> such seconds in a row counts as missing.
/// </summary>
public sealed class FrameMisses
{
    /// <summary>Seconds in a row over budget before the picture may get cheaper.</summary>
    public const int SecondsToMiss = 3;

    private readonly List<float> _second = new();
    private float _secondStarted = -1f;
    private int _run;

    /// <summary>The longest run of seconds over budget since the last <see cref="Clear"/>.</summary>
    public int LongestRun { get; private set; }

    public bool Missing => LongestRun >= SecondsToMiss;

    /// <summary>
    /// A frame's budget in seconds: the game's target frame rate (50 when it sets none), or the
    /// window's frame rate when that is held lower (a frame cap of 30 is no miss).
    /// </summary>
    public static float Budget
    {
        get
        {
            var rate = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 50;
            if (Application.PacedFrameRate > 0) rate = Math.Min(rate, Application.PacedFrameRate);
            return 1f / rate;
        }
    }

    /// <summary>Takes one frame's duration at <paramref name="now"/> (unscaled seconds).</summary>
    public void Sample(float frameSeconds, float now)
    {
        if (_secondStarted < 0f) _secondStarted = now;
        if (now - _secondStarted >= 1f && _second.Count > 0)
        {
            _second.Sort();
            var p95 = _second[Math.Clamp((int)MathF.Ceiling(0.95f * _second.Count) - 1, 0, _second.Count - 1)];
            _run = p95 > Budget * 1.02f ? _run + 1 : 0;
            LongestRun = Math.Max(LongestRun, _run);
            _second.Clear();
            _secondStarted = now;
        }
        _second.Add(frameSeconds);
    }

    /// <summary>Starts the next report's measure; a run in progress counts again from its next second.</summary>
    public void Clear() => LongestRun = 0;

    /// <summary>Forgets everything (a pause: time stood still).</summary>
    public void Reset()
    {
        _second.Clear();
        _secondStarted = -1f;
        _run = 0;
        LongestRun = 0;
    }
}
