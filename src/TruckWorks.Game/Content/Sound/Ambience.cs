using TruckWorks.Engine.Audio;

namespace TruckWorks.Game.Content.Sound;

/// <summary>
/// The background sound of each world, synthesised as a seamless 8 s loop: wind over open land,
/// traffic hum in the cities, surf on the islands, crickets at night. The loop of the world last
/// asked for is kept (a restart plays it again); another world's is made afresh in its place.
/// </summary>
public static class Ambience
{
    private const double Length = 8.0;
    private const double Overlap = 0.75;

    private static readonly Lock _gate = new();
    private static (string World, AudioClip Clip)? _kept;

    public static AudioClip For(string world)
    {
        lock (_gate)
        {
            if (_kept is { } k && k.World == world) return k.Clip;
            var clip = Synthesize(world);
            _kept = (world, clip);
            return clip;
        }
    }

    internal static AudioClip Synthesize(string world) => world switch
    {
        "city" or "arena" => Build(world, 21, hum: 0.5f, wind: 0.25f, surf: 0f, crickets: 0f, birds: 0.1f),
        "night city" => Build(world, 22, hum: 0.35f, wind: 0.15f, surf: 0f, crickets: 0.35f, birds: 0f),
        "islands" => Build(world, 23, hum: 0f, wind: 0.3f, surf: 0.8f, crickets: 0f, birds: 0.2f),
        "forest" or "freestyle" => Build(world, 24, hum: 0f, wind: 0.35f, surf: 0f, crickets: 0f, birds: 0.45f),
        "winter" or "mountains" => Build(world, 25, hum: 0f, wind: 0.9f, surf: 0f, crickets: 0f, birds: 0f),
        _ => Build(world, 26, hum: 0f, wind: 0.7f, surf: 0f, crickets: 0.1f, birds: 0f),
    };

    private static AudioClip Build(string world, uint seed, float hum, float wind, float surf, float crickets, float birds)
    {
        var noise = new SynthNoise(seed);
        var x = Synth.Buffer(Length + Overlap);
        var windFilter = Biquad.BandPass(420f, 0.6f);
        var rumble = Biquad.LowPass(140f);
        var surfFilter = Biquad.LowPass(900f);
        double chirpAt = 0.4, chirpHz = 3000;
        for (var i = 0; i < x.Length; i++)
        {
            var t = (double)i / Synth.Rate;
            var n = noise.Next();
            // Gusts: two slow waves whose periods divide the loop, so the loop joins smoothly.
            var gust = 0.6f + 0.25f * Synth.Sine(t / Length * 2) + 0.15f * Synth.Sine(t / Length * 5 + 0.3);
            var s = wind * gust * windFilter.Process(n) * 2.2f;
            s += hum * (rumble.Process(n) * 3f + 0.12f * Synth.Sine(t * 58) + 0.06f * Synth.Sine(t * 117));
            if (surf > 0f)
            {
                var swell = MathF.Pow(MathF.Max(0f, Synth.Sine(t / Length * 2)), 2f) + 0.5f * MathF.Pow(MathF.Max(0f, Synth.Sine(t / Length * 3 + 0.5)), 2f);
                s += surf * swell * surfFilter.Process(n) * 1.8f;
            }
            if (crickets > 0f)
            {
                // Trains of short chirps at 4.4 kHz, 20 a second, four chirps on and four off.
                var pulse = (t * 20) % 1.0 < 0.45 && (int)(t * 20) % 8 < 4 ? 1f : 0f;
                s += crickets * 0.3f * pulse * Synth.Sine(t * 4400);
            }
            if (birds > 0f && t >= chirpAt)
            {
                var k = t - chirpAt;
                if (k < 0.12) s += birds * 0.35f * Synth.AttackDecay(k, 0.01, 0.04) * Synth.Sine(k * (chirpHz + 9000 * k));
                else
                {
                    chirpAt = t + noise.Range(0.2f, 1.6f);
                    chirpHz = noise.Range(2400f, 4200f);
                }
            }
            x[i] = s;
        }
        return Loop(world, x);
    }

    /// <summary>Folds the overlap at the end into the start with a crossfade, then scales to a quiet peak.</summary>
    private static AudioClip Loop(string world, float[] x)
    {
        var n = Synth.Frames(Length);
        var fade = x.Length - n;
        var y = new float[n];
        Array.Copy(x, y, n);
        for (var i = 0; i < fade; i++)
        {
            var k = (float)i / fade;
            y[i] = y[i] * k + x[n + i] * (1f - k);
        }
        var peak = 0f;
        foreach (var v in y) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0f)
            for (var i = 0; i < n; i++) y[i] *= 0.5f / peak;
        return AudioClip.Create("ambience " + world, y, 1, Synth.Rate);
    }

}
