using System.Globalization;
using System.Numerics;

namespace TruckWorks.Engine.Hosting;

/// <summary>
/// Work time of window frames (start of the frame to the end of drawing, without the wait for
/// the frame cap), their draw calls, the frames per wall-clock second and how evenly a followed
/// body moves on screen. The first <see cref="Warmup"/> frames are left out; the last
/// <see cref="LiveWindow"/> frames give the live figures.
/// </summary>
public sealed class FrameStats
{
    public const int Warmup = 30;
    public const int LiveWindow = 120;

    private readonly List<float> _ms = new();
    private long _draws;
    private readonly float[] _liveMs = new float[LiveWindow];
    private readonly int[] _liveDraws = new int[LiveWindow];
    private int _liveCount, _liveNext;
    private readonly float[] _sortBuffer = new float[LiveWindow];

    /// <summary>Frames seen, the warm-up included.</summary>
    public int FramesSeen { get; private set; }

    /// <summary>Frames counted in the summary.</summary>
    public int Frames => _ms.Count;

    private readonly System.Diagnostics.Stopwatch _wall = System.Diagnostics.Stopwatch.StartNew();
    private double _firstCounted = -1, _lastCounted;

    public void Record(double workMs, int draws)
    {
        FramesSeen++;
        if (FramesSeen > Warmup)
        {
            _lastCounted = _wall.Elapsed.TotalSeconds;
            if (_firstCounted < 0) _firstCounted = _lastCounted;
        }
        var ms = (float)workMs;
        _liveMs[_liveNext] = ms;
        _liveDraws[_liveNext] = draws;
        _liveNext = (_liveNext + 1) % LiveWindow;
        _liveCount = Math.Min(_liveCount + 1, LiveWindow);
        if (FramesSeen <= Warmup) return;
        _ms.Add(ms);
        _draws += draws;
    }

    private double _sceneSum, _presentSum;
    private int _parts;

    /// <summary>How the last recorded frame's work splits: issuing the picture, and presenting it.</summary>
    public void RecordParts(double sceneMs, double presentMs)
    {
        LastSceneMs = sceneMs;
        LastPresentMs = presentMs;
        if (FramesSeen <= Warmup) return;
        _sceneSum += sceneMs;
        _presentSum += presentMs;
        _parts++;
    }

    public double LastSceneMs { get; private set; }

    private double _scaleSum;
    private int _scales;

    /// <summary>The render scale the last recorded frame's 3D picture was drawn at.</summary>
    public float LastScale { get; private set; } = 1f;

    public void RecordScale(float scale)
    {
        LastScale = scale;
        if (FramesSeen <= Warmup) return;
        _scaleSum += scale;
        _scales++;
    }

    /// <summary>Mean render scale over the counted frames (1 when none was recorded).</summary>
    public double MeanScale => _scales == 0 ? 1 : _scaleSum / _scales;

    public double LastPresentMs { get; private set; }

    /// <summary>Mean milliseconds per counted frame spent issuing the picture and presenting it.</summary>
    public (double Scene, double Present) MeanParts => _parts == 0 ? (0, 0) : (_sceneSum / _parts, _presentSum / _parts);

    /// <summary>Frames per wall-clock second over the counted frames (0 before two of them).</summary>
    public double Fps => Frames < 2 || _lastCounted <= _firstCounted ? 0 : (Frames - 1) / (_lastCounted - _firstCounted);

    /// <summary>Where the followed body is drawn this frame and its speed in m/s; null when there is none.</summary>
    public Func<(Vector3 Position, float Speed)?>? MotionSource { get; set; }

    private readonly List<(float Displacement, float Speed)> _motion = new();
    private Vector3? _lastDrawn;

    /// <summary>Takes this frame's drawn position of the followed body (after the warm-up).</summary>
    public void RecordMotion()
    {
        var m = MotionSource?.Invoke();
        if (m == null)
        {
            _lastDrawn = null;
            return;
        }
        var (pos, speed) = m.Value;
        if (FramesSeen > Warmup && _lastDrawn is { } last) _motion.Add((Vector3.Distance(pos, last), speed));
        _lastDrawn = pos;
    }

    /// <summary>Frames of steady speed the motion figure looks at together.</summary>
    public const int MotionWindow = 30;

    /// <summary>
    /// How unevenly a body moves from drawn frame to drawn frame at steady speed: the coefficient of
    /// variation of its displacement per frame, within runs of <see cref="MotionWindow"/> frames whose
    /// speed stays within 5 % of their mean and above <paramref name="minSpeed"/> m/s. Null without such a run.
    /// </summary>
    public static double? MotionJudder(IReadOnlyList<(float Displacement, float Speed)> frames, float minSpeed = 3f)
    {
        double sum = 0, sumSquares = 0;
        var n = 0;
        for (var start = 0; start + MotionWindow <= frames.Count; start += MotionWindow)
        {
            float lo = float.MaxValue, hi = float.MinValue;
            double mean = 0, meanSpeed = 0;
            for (var i = start; i < start + MotionWindow; i++)
            {
                lo = MathF.Min(lo, frames[i].Speed);
                hi = MathF.Max(hi, frames[i].Speed);
                mean += frames[i].Displacement;
                meanSpeed += frames[i].Speed;
            }
            mean /= MotionWindow;
            meanSpeed /= MotionWindow;
            if (meanSpeed < minSpeed || hi - lo > 0.05 * meanSpeed || mean <= 0) continue;
            for (var i = start; i < start + MotionWindow; i++)
            {
                var r = frames[i].Displacement / mean;
                sum += r;
                sumSquares += r * r;
                n++;
            }
        }
        if (n == 0) return null;
        var m = sum / n;
        return Math.Sqrt(Math.Max(0, sumSquares / n - m * m)) / m;
    }

    /// <summary>The nearest-rank percentile of sorted values (0 for none).</summary>
    public static float Percentile(ReadOnlySpan<float> sorted, double p)
    {
        if (sorted.Length == 0) return 0f;
        var rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>
    /// The exit line: frames=N p50 p95 p99 in milliseconds, the mean draw calls, frames per second
    /// and the motion figure ("-" when the followed body never moved at steady speed).
    /// </summary>
    public string Summary()
    {
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        var draws = sorted.Length == 0 ? 0 : (int)Math.Round((double)_draws / sorted.Length);
        return string.Create(CultureInfo.InvariantCulture,
            $"frame-stats: frames={sorted.Length} p50={Percentile(sorted, 50):0.00}ms p95={Percentile(sorted, 95):0.00}ms p99={Percentile(sorted, 99):0.00}ms draws={draws} scale={LastScale:0.000} mean-scale={MeanScale:0.00} fps={Fps:0.0} motion={(MotionJudder(_motion) is { } j ? j.ToString("0.000", CultureInfo.InvariantCulture) : "-")}");
    }

    /// <summary>The same figures over the last frames, for the frame-time overlay.</summary>
    public string LiveText()
    {
        var n = _liveCount;
        var span = _sortBuffer.AsSpan(0, n);
        _liveMs.AsSpan(0, n).CopyTo(span);
        span.Sort();
        var last = _liveMs[(_liveNext - 1 + LiveWindow) % LiveWindow];
        var lastDraws = _liveDraws[(_liveNext - 1 + LiveWindow) % LiveWindow];
        return string.Create(CultureInfo.InvariantCulture,
            $"frame {last:0.0} ms (scene {LastSceneMs:0.0}, present {LastPresentMs:0.0})  scale {LastScale * 100:0}%  p50 {Percentile(span, 50):0.0}  p95 {Percentile(span, 95):0.0}  p99 {Percentile(span, 99):0.0} ms  draws {lastDraws}  (last {n})");
    }
}
