using System.Globalization;

namespace TruckWorks.Engine.Hosting;

/// <summary>
/// Work time of window frames (start of the frame to the end of drawing, without the wait for
/// the target rate) and their draw calls. The first <see cref="Warmup"/> frames are left out;
/// the last <see cref="LiveWindow"/> frames give the live figures.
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

    public void Record(double workMs, int draws)
    {
        FramesSeen++;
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

    /// <summary>The nearest-rank percentile of sorted values (0 for none).</summary>
    public static float Percentile(ReadOnlySpan<float> sorted, double p)
    {
        if (sorted.Length == 0) return 0f;
        var rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>The exit line: frames=N p50 p95 p99 in milliseconds and the mean draw calls.</summary>
    public string Summary()
    {
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        var draws = sorted.Length == 0 ? 0 : (int)Math.Round((double)_draws / sorted.Length);
        return string.Create(CultureInfo.InvariantCulture,
            $"frame-stats: frames={sorted.Length} p50={Percentile(sorted, 50):0.00}ms p95={Percentile(sorted, 95):0.00}ms p99={Percentile(sorted, 99):0.00}ms draws={draws} scale={LastScale:0.000} mean-scale={MeanScale:0.00}");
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
