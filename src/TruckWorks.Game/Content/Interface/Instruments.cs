using TruckWorks.Engine.Audio;
using System.Runtime.CompilerServices;

namespace TruckWorks.Game.Content.Interface;

/// <summary>The voices the music and the interface sounds are played on; each returns one mono note.</summary>
internal static class Instruments
{
    // The music plays a few hundred notes: these loops run tens of millions of times, so they
    // keep to table sines and precomputed envelope curves.

    /// <summary>A soft mallet (vibraphone-like): a sine body with quickly fading overtones.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Mallet(float hz, double gate, float velocity, double tail = 0.6)
    {
        var x = Synth.Buffer(gate + tail);
        var body = Synth.Curve(x.Length, t => Synth.Adsr(t, 0.004, 0.45, 0.35f, gate, 0.12));
        var o4 = Synth.Curve(x.Length, t => Synth.AttackDecay(t, 0.002, 0.05));
        var o10 = Synth.Curve(x.Length, t => Synth.AttackDecay(t, 0.001, 0.012));
        double p = 0;
        var inc = hz / (double)Synth.Rate;
        for (var i = 0; i < x.Length; i++)
        {
            x[i] = velocity * (body[i] * Synth.Sine(p) + 0.22f * o4[i] * Synth.Sine(4 * p) + 0.06f * o10[i] * Synth.Sine(9.92 * p));
            p += inc;
        }
        Tail(x);
        return x;
    }

    /// <summary>
    /// A bell by frequency modulation: an inharmonic modulator whose depth dies away faster than
    /// the tone, so the strike is bright and the ring is pure.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Bell(float hz, double length, float velocity, double tau = 0.35, float ratio = 3.5f, float index = 2.2f)
    {
        var x = Synth.Buffer(length);
        var amp = Synth.Curve(x.Length, t => Synth.AttackDecay(t, 0.002, tau));
        var depth = Synth.Curve(x.Length, t => index * Synth.AttackDecay(t, 0.001, tau * 0.3) / (2 * MathF.PI));
        double p = 0;
        var inc = hz / (double)Synth.Rate;
        for (var i = 0; i < x.Length; i++)
        {
            x[i] = velocity * amp[i] * Synth.Sine(p + depth[i] * Synth.Sine(p * ratio));
            p += inc;
        }
        Tail(x);
        return x;
    }

    /// <summary>An electric piano: a sine carrier with a same-pitch modulator for the bark, plus a faint tine.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] ElectricPiano(float hz, double gate, float velocity)
    {
        var x = Synth.Buffer(gate + 0.5);
        var amp = Synth.Curve(x.Length, t => Synth.Adsr(t, 0.003, 0.9, 0.45f, gate, 0.1));
        var depth = Synth.Curve(x.Length, t => 0.9f * velocity * Synth.AttackDecay(t, 0.002, 0.25) / (2 * MathF.PI));
        var tine = Synth.Curve(x.Length, t => 0.05f * Synth.AttackDecay(t, 0.001, 0.08));
        double p = 0;
        var inc = hz / (double)Synth.Rate;
        for (var i = 0; i < x.Length; i++)
        {
            x[i] = velocity * (amp[i] * Synth.Sine(p + depth[i] * Synth.Sine(p)) + tine[i] * Synth.Sine(7 * p));
            p += inc;
        }
        Tail(x);
        return x;
    }

    /// <summary>A warm pad chord: two slightly detuned saws per note through a low pass, slow in and out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Pad(float[] hzs, double gate, float velocity, float cutoff = 1100f, double attack = 0.7, double release = 0.6)
    {
        var x = Synth.Buffer(gate + release * 5);
        var env = Synth.Curve(x.Length, t => Synth.Adsr(t, attack, 1.5, 0.8f, gate, release));
        var lp = Biquad.LowPass(cutoff, 0.6f);
        var voices = hzs.Length * 2;
        var phases = new double[voices];
        var incs = new double[voices];
        for (var k = 0; k < voices; k++)
        {
            phases[k] = k * 0.137 % 1.0;
            incs[k] = hzs[k / 2] * (k % 2 == 0 ? 0.997 : 1.003) / Synth.Rate;
        }
        var norm = velocity / hzs.Length;
        for (var i = 0; i < x.Length; i++)
        {
            var s = 0f;
            for (var k = 0; k < voices; k++)
            {
                s += Synth.Saw(phases[k], incs[k]);
                var ph = phases[k] + incs[k];
                phases[k] = ph >= 1 ? ph - 1 : ph;
            }
            x[i] = lp.Process(s * env[i] * norm);
        }
        Tail(x);
        return x;
    }

    /// <summary>A round bass: sine with a touch of second harmonic, plucked and held.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Bass(float hz, double gate, float velocity)
    {
        var x = Synth.Buffer(gate + 0.3);
        var env = Synth.Curve(x.Length, t => velocity * Synth.Adsr(t, 0.006, 0.35, 0.6f, gate, 0.05));
        var pluck = Synth.Curve(x.Length, t => Synth.AttackDecay(t, 0.002, 0.06));
        var lp = Biquad.LowPass(600f);
        double p = 0;
        var inc = hz / (double)Synth.Rate;
        for (var i = 0; i < x.Length; i++)
        {
            var s = Synth.Sine(p) + (0.25f + 0.35f * pluck[i]) * Synth.Sine(2 * p) + 0.1f * pluck[i] * Synth.Triangle(3 * p);
            x[i] = lp.Process(env[i] * s);
            p += inc;
        }
        Tail(x);
        return x;
    }

    /// <summary>A soft kick: a sine falling from 110 to 48 Hz.</summary>
    public static float[] Kick(float velocity)
    {
        var x = Synth.Buffer(0.5);
        double p = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var t = (double)i / Synth.Rate;
            var hz = 48 + 62 * Math.Exp(-t / 0.035);
            x[i] = velocity * Synth.AttackDecay(t, 0.002, 0.12) * Synth.Sine(p);
            p += hz / Synth.Rate;
        }
        Tail(x);
        return x;
    }

    /// <summary>A brushed snare: band-passed noise over a short low tone.</summary>
    public static float[] Snare(float velocity, SynthNoise noise)
    {
        var x = Synth.Buffer(0.35);
        var bp = Biquad.BandPass(2200f, 0.7f);
        double p = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var t = (double)i / Synth.Rate;
            var n = bp.Process(noise.Next()) * Synth.AttackDecay(t, 0.003, 0.06);
            var tone = 0.35f * Synth.AttackDecay(t, 0.002, 0.04) * Synth.Sine(p);
            x[i] = velocity * (n + tone);
            p += 185.0 / Synth.Rate;
        }
        Tail(x);
        return x;
    }

    /// <summary>A closed hi-hat: high-passed noise, very short.</summary>
    public static float[] HiHat(float velocity, SynthNoise noise, double tau = 0.025)
    {
        var x = Synth.Buffer(tau * 7);
        var hp = Biquad.HighPass(7000f, 0.8f);
        for (var i = 0; i < x.Length; i++)
        {
            var t = (double)i / Synth.Rate;
            x[i] = velocity * hp.Process(noise.Next()) * Synth.AttackDecay(t, 0.001, tau);
        }
        Tail(x);
        return x;
    }

    /// <summary>A mellow brass-like tone: a saw whose low pass opens with the note and closes as it fades.</summary>
    public static float[] Horn(float hz, double gate, float velocity, double release = 0.4, float bendSemitones = 0f)
    {
        var x = Synth.Buffer(gate + release * 6);
        var lp = new Biquad();
        double p = 0, q = 0.31;
        for (var i = 0; i < x.Length; i++)
        {
            var t = (double)i / Synth.Rate;
            var env = Synth.Adsr(t, 0.06, 0.5, 0.7f, gate, release);
            if ((i & 31) == 0) lp.SetLowPass(250f + 1400f * env, 0.9f);
            // The pitch sags towards the end of the note (a sigh).
            var bend = bendSemitones * Math.Clamp((t - gate * 0.5) / (gate * 0.5 + release), 0, 1);
            var f = hz * Math.Pow(2, bend / 12.0);
            var inc = f / Synth.Rate;
            var s = Synth.Saw(p, inc) + 0.6f * Synth.Saw(q, inc * 1.004);
            x[i] = lp.Process(velocity * env * s * 0.6f);
            p += inc;
            q += inc * 1.004;
        }
        Tail(x);
        return x;
    }

    // Every note ends at silence: whatever is left of its decay fades out over the last 10 ms.
    private static void Tail(float[] x)
    {
        var n = Math.Min(Synth.Frames(0.01), x.Length);
        for (var i = 0; i < n; i++) x[x.Length - 1 - i] *= (float)i / n;
    }
}
