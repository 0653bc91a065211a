using System.Runtime.CompilerServices;

namespace TruckWorks.Engine.Audio;

/// <summary>
/// Building blocks for synthesised sound: oscillators (phases in cycles), envelopes
/// and buffer helpers. Everything is plain float math, so clips come out the same on every run.
/// </summary>
public static class Synth
{
    public const int Rate = 44100;

    public static float MidiHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    public static int Frames(double seconds) => (int)Math.Round(seconds * Rate);

    public static float[] Buffer(double seconds) => new float[Frames(seconds)];

    // ---- oscillators --------------------------------------------------------------------

    private const int SineSize = 4096;
    private static readonly float[] _sineTable = MakeSineTable();

    private static float[] MakeSineTable()
    {
        var t = new float[SineSize + 1];
        for (var i = 0; i <= SineSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / SineSize);
        return t;
    }

    /// <summary>Sine of a phase in cycles, from a table (error below 1e-6).</summary>
    public static float Sine(double phase)
    {
        var x = (phase - Math.Floor(phase)) * SineSize;
        var i = (int)x;
        var f = (float)(x - i);
        var a = _sineTable[i];
        return a + f * (_sineTable[i + 1] - a);
    }

    public static float Triangle(double phase)
    {
        var p = phase - Math.Floor(phase);
        return (float)(1 - 4 * Math.Abs(p - 0.5));
    }

    /// <summary>Band-limited saw; <paramref name="inc"/> is the phase step per sample.</summary>
    public static float Saw(double phase, double inc)
    {
        var p = phase - Math.Floor(phase);
        return (float)(2 * p - 1 - PolyBlep(p, inc));
    }

    /// <summary>Band-limited square.</summary>
    public static float Square(double phase, double inc)
    {
        var p = phase - Math.Floor(phase);
        var v = p < 0.5 ? 1.0 : -1.0;
        v += PolyBlep(p, inc);
        var q = p + 0.5;
        v -= PolyBlep(q - Math.Floor(q), inc);
        return (float)v;
    }

    // Smooths the jump of a naive saw or square over one sample either side of it.
    private static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    // ---- envelopes ----------------------------------------------------------------------

    /// <summary>A soft (raised-cosine) rise over <paramref name="attack"/>, then exponential decay with time constant <paramref name="tau"/>.</summary>
    public static float AttackDecay(double t, double attack, double tau)
    {
        if (t < 0) return 0;
        if (t < attack) return (float)(0.5 - 0.5 * Math.Cos(Math.PI * t / attack));
        return (float)Math.Exp(-(t - attack) / tau);
    }

    /// <summary>
    /// Attack, decay towards <paramref name="sustain"/> while the key is held for <paramref name="gate"/>
    /// seconds, then an exponential release.
    /// </summary>
    public static float Adsr(double t, double attack, double decay, float sustain, double gate, double release)
    {
        if (t < 0) return 0;
        var held = Math.Min(t, gate);
        double v;
        if (held < attack) v = 0.5 - 0.5 * Math.Cos(Math.PI * held / attack);
        else v = sustain + (1 - sustain) * Math.Exp(-(held - attack) / decay);
        if (t > gate) v *= Math.Exp(-(t - gate) / release);
        return (float)v;
    }

    /// <summary>Rises from 0 to 1 and back over the span like sin², for swells.</summary>
    public static float Swell(double t, double length)
    {
        if (t <= 0 || t >= length) return 0;
        var s = Math.Sin(Math.PI * t / length);
        return (float)(s * s);
    }

    /// <summary>
    /// An envelope as a curve of <paramref name="frames"/> values: the shape (a function of seconds)
    /// is worked out every 16 samples and joined by straight lines, which is plenty for volume.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Curve(int frames, Func<double, float> shape)
    {
        const int step = 16;
        var c = new float[frames];
        var prev = shape(0);
        for (var i = 0; i < frames; i += step)
        {
            var next = shape((double)(i + step) / Rate);
            var n = Math.Min(step, frames - i);
            for (var k = 0; k < n; k++) c[i + k] = prev + (next - prev) * k / step;
            prev = next;
        }
        return c;
    }

    // ---- buffers ------------------------------------------------------------------------

    /// <summary>Adds <paramref name="x"/> × gain into <paramref name="into"/> from frame <paramref name="at"/>; what runs past the end is dropped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Add(float[] into, float[] x, int at, float gain = 1f)
    {
        for (var i = 0; i < x.Length; i++)
        {
            var j = at + i;
            if (j < 0) continue;
            if (j >= into.Length) break;
            into[j] += x[i] * gain;
        }
    }

    /// <summary>Adds with wrap-around: a note running past the end of a loop sounds at its start.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddLooped(float[] into, float[] x, int at, float gain = 1f)
    {
        var n = into.Length;
        var j = ((at % n) + n) % n;
        for (var i = 0; i < x.Length; i++)
        {
            into[j] += x[i] * gain;
            if (++j == n) j = 0;
        }
    }

    /// <summary>Takes out any DC offset with a gentle high pass (about 20 Hz).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RemoveDc(float[] x)
    {
        const float r = 0.997f;
        float px = 0, py = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var y = x[i] - px + r * py;
            px = x[i];
            py = y;
            x[i] = y;
        }
    }

    /// <summary>Short fades at both ends, so a clip starts and stops at silence without a click.</summary>
    public static void FadeEdges(float[] x, double fadeIn, double fadeOut)
    {
        var a = Math.Min(Frames(fadeIn), x.Length);
        for (var i = 0; i < a; i++) x[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / a));
        var b = Math.Min(Frames(fadeOut), x.Length);
        for (var i = 0; i < b; i++) x[x.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / b));
    }

    public static float Peak(ReadOnlySpan<float> x)
    {
        var p = 0f;
        foreach (var v in x) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>.</summary>
    public static void Normalize(Span<float> x, float peak)
    {
        var p = Peak(x);
        if (p <= 0) return;
        var g = peak / p;
        for (var i = 0; i < x.Length; i++) x[i] *= g;
    }

    /// <summary>Mixes a room onto a mono sound; the buffer should already hold room for the tail.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddReverb(float[] x, float wet, float roomSize = 0.8f, float damping = 0.35f)
    {
        var room = new Reverb(roomSize, damping);
        for (var i = 0; i < x.Length; i++)
        {
            room.Process(x[i], out var l, out var r);
            x[i] += wet * 0.5f * (l + r);
        }
    }

    /// <summary>Runs a filter over the buffer in place.</summary>
    public static void Filter(float[] x, ref Biquad f)
    {
        for (var i = 0; i < x.Length; i++) x[i] = f.Process(x[i]);
    }

    /// <summary>A finished mono clip: DC removed, edges faded, scaled to the peak.</summary>
    public static AudioClip Finish(string name, float[] x, float peak, double fadeIn = 0.001, double fadeOut = 0.01)
    {
        RemoveDc(x);
        FadeEdges(x, fadeIn, fadeOut);
        Normalize(x, peak);
        return AudioClip.Create(name, x, 1, Rate);
    }
}
