/*
 * Checks the truck's synthesized sound clips by measuring their samples, with no scene or playback
 * involved. Tests fetch a clip from TruckSounds and reduce it to a few numbers through the private
 * helpers: loudness, a high percentile, or the strength of one frequency. The name tables decide
 * which checks a clip faces, since a loop must join its own start while a one-shot must begin and
 * end near zero.
 */
using TruckWorks.Engine.Audio;
using TruckWorks.Game.Content.Sound;
namespace TruckWorks.Game.Tests.driving;

public class TruckAudioClipTests
{
    /// <summary>
    /// Name, then shortest and longest length in seconds. The loops and oneShots tables split these
    /// same six names between them, so a new clip belongs here and in one of those.
    /// </summary>
    public static TheoryData<string, double, double> lengths => new()
    {
        { "truckEngine", 1.4, 1.6 },
        { "gearShift", 0.2, 0.5 },
        { "crashImpact", 1.0, 2.5 },
        { "truckHorn", 0.9, 1.1 },
        { "airBrake", 0.6, 1.5 },
        { "reverseBeep", 0.9, 1.1 },
    };

    public static TheoryData<string> loops => new("truckEngine", "truckHorn", "reverseBeep");

    public static TheoryData<string> oneShots => new("gearShift", "crashImpact", "airBrake");

    /// <summary>
    /// Root of the mean square, summed in double. The Math.Max makes an empty span give 0 instead
    /// of dividing by zero.
    /// </summary>
    private static float rms(ReadOnlySpan<float> x)
    {
        double s = 0;
        foreach (var v in x) s += v * v;
        return (float)Math.Sqrt(s / Math.Max(1, x.Length));
    }

    /// <summary>
    /// Sorts the caller's array in place, so its time order is lost. With 10000 values it returns
    /// index 9990, leaving nine above it; an empty array would throw.
    /// </summary>
    private static float percentile999(float[] values)
    {
        Array.Sort(values);
        return values[(int)(values.Length * 0.999)];
    }

    // Magnitude of the loop's component at a whole number of cycles per loop.
    private static double component(ReadOnlySpan<float> x, int cyclesPerLoop)
    {
        // Correlates with one cosine and one sine, a single bin of a Fourier transform. Dividing
        // by the length makes a sine of amplitude 0.8 at that bin read 0.4, whatever the clip's
        // length.
        double re = 0, im = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var a = 2 * Math.PI * cyclesPerLoop * i / x.Length;
            re += x[i] * Math.Cos(a);
            im -= x[i] * Math.Sin(a);
        }
        return Math.Sqrt(re * re + im * im) / x.Length;
    }

    [Theory]
    [MemberData(nameof(lengths))]
    public void every_clip_is_audible_clean_and_of_its_length(string name, double min, double max)
    {
        var clip = TruckSounds.Get(name);
        var x = clip.Data;

        Assert.Equal(name, clip.Name);
        Assert.Equal(1, clip.Channels);
        Assert.InRange(clip.Length, min, max);
        Assert.All(x.ToArray(), v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 0.9f));
        Assert.InRange(Synth.Peak(x), 0.3f, 0.9f);
        Assert.True(rms(x) > 0.05f, $"{name} is too quiet: rms {rms(x)}");
        // The average sample is the clip's constant offset, which must stay near zero.
        double mean = 0;
        foreach (var v in x) mean += v;
        Assert.InRange(mean / x.Length, -0.005, 0.005);
    }

    [Theory]
    [MemberData(nameof(loops))]
    public void the_loops_run_on_from_their_end_into_their_start(string name)
    {
        var x = TruckSounds.Get(name).Data.ToArray();
        var n = x.Length;
        // Neither the step across the seam nor its bend is any bigger than those inside the clip.
        var steps = new float[n - 1];
        // A bend is the second difference: samples 0.1, 0.3, 0.4 give |0.4 - 0.6 + 0.1| = 0.1.
        var bends = new float[n - 2];
        for (var i = 0; i + 1 < n; i++) steps[i] = MathF.Abs(x[i + 1] - x[i]);
        for (var i = 0; i + 2 < n; i++) bends[i] = MathF.Abs(x[i + 2] - 2 * x[i + 1] + x[i]);
        var seamStep = MathF.Abs(x[0] - x[n - 1]);
        var seamBend = MathF.Abs(x[0] - 2 * x[n - 1] + x[n - 2]);
        // Measured against the 99.9th percentile, not the maximum, so a lone large jump inside a
        // long clip does not excuse one at the seam.
        Assert.True(seamStep <= percentile999(steps), $"seam step {seamStep}");
        Assert.True(seamBend <= percentile999(bends), $"seam bend {seamBend}");
    }

    [Theory]
    [InlineData("truckEngine")]
    [InlineData("truckHorn")]
    public void the_sustained_loops_do_not_fade_at_their_ends(string name)
    {
        var x = TruckSounds.Get(name).Data;
        var edge = Synth.Frames(0.05);
        var whole = rms(x);
        Assert.True(rms(x[..edge]) > 0.5f * whole);
        Assert.True(rms(x[^edge..]) > 0.5f * whole);
    }

    [Theory]
    [MemberData(nameof(oneShots))]
    public void the_one_shots_start_and_end_at_silence(string name)
    {
        var x = TruckSounds.Get(name).Data;
        Assert.InRange(MathF.Abs(x[0]), 0f, 0.01f);
        Assert.InRange(MathF.Abs(x[^1]), 0f, 0.01f);
    }

    [Fact]
    public void the_engine_fires_six_times_a_cycle_with_many_strong_harmonics()
    {
        var x = TruckSounds.Engine.Data.ToArray();
        // Multiplying before dividing keeps the integer result exact when the loop holds whole
        // cycles: ten cycles give 60 firings. The harmonics below are multiples of this bin.
        var firingsPerLoop = 6 * x.Length / TruckSounds.EngineCycle;

        // The firing rate and its multiples carry the sound, and well up the spectrum.
        var harmonics = Enumerable.Range(1, 24).Select(k => component(x, k * firingsPerLoop)).ToArray();
        var strongest = harmonics.Max();
        var strong = harmonics.Count(h => h > strongest * 0.03); // within 30 dB
        Assert.True(strong >= 10, $"{strong} strong harmonics");

        // And it repeats firing by firing: a firing interval later it looks alike, half of one later it does not.
        double correlation(int lag)
        {
            // The lag wraps round the end as the loop does, and dividing by the energy makes lag 0
            // score exactly 1.
            double s = 0, e = 0;
            for (var i = 0; i < x.Length; i++)
            {
                s += x[i] * x[(i + lag) % x.Length];
                e += x[i] * x[i];
            }
            return s / e;
        }
        Assert.True(correlation(TruckSounds.EngineCycle / 6) > 0.6);
        Assert.True(correlation(TruckSounds.EngineCycle / 12) < 0.2);
    }

    [Fact]
    public void the_horn_sounds_its_two_tones()
    {
        var x = TruckSounds.Horn.Data; // one second: one cycle per loop is one hertz
        // 263 Hz lies about midway between the tones at 233 and 294 Hz, so it serves as the floor
        // they must stand above.
        var between = component(x, 263);
        Assert.True(component(x, 233) > 20 * between);
        Assert.True(component(x, 294) > 20 * between);
    }

    [Fact]
    public void the_air_brake_hisses_at_full_level_from_its_first_millisecond()
    {
        // Held brakes start it again every frame, so its first frame is all that is heard then.
        var x = TruckSounds.AirBrake.Data;
        // The first millisecond is skipped because a one-shot has to start near zero.
        var firstFrame = rms(x[Synth.Frames(0.001)..Synth.Frames(0.016)]);
        var after = rms(x[Synth.Frames(0.016)..Synth.Frames(0.1)]);
        Assert.True(firstFrame > 0.8f * after, $"first frame {firstFrame}, after {after}");
    }

    [Theory]
    [InlineData("truckEngine")]
    [InlineData("crashImpact")]
    [InlineData("truckHorn")]
    public void synthesis_is_repeatable_and_cached(string name)
    {
        var again = TruckSounds.Synthesize(name);
        Assert.Equal(TruckSounds.Get(name).Data.ToArray(), again.Data.ToArray());
        Assert.Same(TruckSounds.Get(name), TruckSounds.Get(name));
    }
}
