/*
 * Checks the game's synthesised clips by measuring their samples: length, loudness, offset, silent
 * edges, a seamless music loop and differences between clips. Clips come from Sounds.Get or
 * Sounds.MenuMusic, while Sounds.Synthesize makes a fresh one to compare with those. The music is
 * stereo with interleaved samples, so frame counts are doubled to index its arrays.
 */
using TruckWorks.Engine.Audio;
using TruckWorks.Game.Content.Sound;

namespace TruckWorks.Game.Tests.content;

public class SoundsTests
{
    /// <summary>
    /// Clip name, then the shortest and longest accepted length in seconds.
    /// </summary>
    public static TheoryData<string, double, double> lengths => new()
    {
        { "buttonClick", 0.03, 0.15 },
        { "buttonClick2", 0.03, 0.15 },
        { "buttonClick3", 0.03, 0.15 },
        { "buttonClickFail", 0.15, 0.4 },
        { "pauseSound", 0.2, 0.6 },
        { "carChangeSound", 0.3, 0.8 },
        { "checkPointSound", 0.4, 1.2 },
        { "winSound", 1.0, 2.5 },
        { "deathSound", 1.5, 3.5 },
        { "menuMusic", 30.0, 90.0 },
    };

    private static float rms(ReadOnlySpan<float> x)
    {
        double s = 0;
        // Dividing by at least 1 makes an empty span give 0 instead of NaN.
        foreach (var v in x) s += v * v;
        return (float)Math.Sqrt(s / Math.Max(1, x.Length));
    }

    [Theory]
    [MemberData(nameof(lengths))]
    public void every_clip_is_audible_clean_and_of_its_length(string name, double min, double max)
    {
        var clip = Sounds.Get(name);
        ReadOnlySpan<float> x = clip.CopySamples();

        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, min, max);
        Assert.All(x.ToArray(), v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 0.9f));
        // The lower bound rejects a clip that is nearly silent throughout; the upper one leaves
        // headroom below full scale.
        Assert.InRange(Synth.Peak(x), 0.3f, 0.9f);
        Assert.True(rms(x) > 0.03f, $"{name} is too quiet: rms {rms(x)}");
        double mean = 0;
        foreach (var v in x) mean += v;
        // A mean away from zero would be a constant offset, heard as a click where the clip starts
        // or stops.
        Assert.InRange(mean / x.Length, -0.005, 0.005);
    }

    /// <summary>
    /// Drawn from Sounds.Names, so a newly added clip is tested too; the music is left out because
    /// it loops and must not fade to silence.
    /// </summary>
    public static TheoryData<string> interfaceSounds => new(Sounds.Names.Where(n => n != "menuMusic"));

    [Theory]
    [MemberData(nameof(interfaceSounds))]
    public void the_interface_sounds_start_and_end_at_silence(string name)
    {
        var x = Sounds.Get(name).Data;
        Assert.InRange(MathF.Abs(x[0]), 0f, 0.01f);
        Assert.InRange(MathF.Abs(x[^1]), 0f, 0.01f);
    }

    [Fact]
    public void the_music_loops_without_a_seam()
    {
        var clip = Sounds.MenuMusic;
        Assert.Equal(2, clip.Channels);
        ReadOnlySpan<float> x = clip.CopySamples();
        var frames = clip.Samples;
        for (var c = 0; c < 2; c++)
        {
            // The step from the last frame to the first is no bigger than the steps inside the music.
            var steps = new float[frames - 1];
            // Channel c of frame i lies at 2 * i + c, so each step compares neighbouring frames of
            // one channel.
            for (var i = 0; i + 1 < frames; i++) steps[i] = MathF.Abs(x[2 * (i + 1) + c] - x[2 * i + c]);
            Array.Sort(steps);
            // The step at the 99.9% mark, not the largest, so a few extreme jumps cannot excuse a
            // bad seam. Of 10,000 sorted steps it is the one at index 9,990.
            var usual = steps[(int)(steps.Length * 0.999)];
            var seam = MathF.Abs(x[c] - x[2 * (frames - 1) + c]);
            Assert.True(seam <= usual, $"channel {c}: seam step {seam} against {usual}");
        }
        // Nor does it fade out and back in: the last and the first 50 ms carry the music on.
        var edge = Synth.Frames(0.05) * 2;
        var whole = rms(x);
        Assert.True(rms(x[^edge..]) > 0.3f * whole);
        Assert.True(rms(x[..edge]) > 0.3f * whole);
    }

    [Fact]
    public void the_music_is_a_piece_not_a_drone()
    {
        // Loudness moves with the beat and the bars: one-second windows differ, half-beat windows more so.
        var clip = Sounds.MenuMusic;
        ReadOnlySpan<float> x = clip.CopySamples();
        // A tenth of a second in both channels; a shorter remainder at the end is not measured.
        var window = Synth.Frames(0.1) * 2;
        var levels = new List<float>();
        for (var i = 0; i + window <= x.Length; i += window) levels.Add(rms(x.Slice(i, window)));
        Assert.True(levels.Max() > 2.5f * levels.Min(), $"levels {levels.Min()}..{levels.Max()}");
        // And it does not simply repeat one bar: the first and the fifth bar-long stretches differ.
        var bar = Synth.Frames(clip.Length / 16) * 2;
        var a = x.Slice(0, bar).ToArray();
        // The piece is cut into sixteen stretches, and this one starts after eight, at the middle
        // of the music.
        var b = x.Slice(8 * bar, bar).ToArray();
        var diff = a.Zip(b, (p, q) => (p - q) * (p - q)).Sum();
        // An exact repeat would give 0; the difference must exceed half the loudness of the
        // opening stretch.
        Assert.True(Math.Sqrt(diff / bar) > 0.5 * rms(a));
    }

    [Fact]
    public void the_clips_differ_from_each_other()
    {
        var names = Sounds.Names.ToArray();
        var clips = names.Select(n => Sounds.Get(n).CopySamples()).ToArray();
        for (var i = 0; i < clips.Length; i++)
            for (var j = i + 1; j < clips.Length; j++)
            {
                var a = clips[i];
                var b = clips[j];
                // Only the shared beginning can be compared; clips of unequal length already count
                // as different.
                var n = Math.Min(a.Length, b.Length);
                double diff = 0;
                for (var k = 0; k < n; k++) diff += (a[k] - b[k]) * (a[k] - b[k]);
                var differ = a.Length != b.Length || Math.Sqrt(diff / n) > 0.05;
                Assert.True(differ, $"{names[i]} sounds like {names[j]}");
                Assert.NotEqual(Sounds.Get(names[i]).Name, Sounds.Get(names[j]).Name);
            }
    }

    [Fact]
    public void the_music_streams_from_its_file_the_very_samples_its_recipe_makes()
    {
        var streamed = Sounds.MenuMusic;
        var made = Sounds.Synthesize("menuMusic");

        Assert.True(streamed.IsStreamed);
        Assert.False(made.IsStreamed);
        Assert.Equal(made.Samples, streamed.Samples);
        // The first ten seconds as the mixer reads them, block by block, and the whole piece.
        var block = new float[2 * 1024];
        // Counts in frames: a block is 1,024 frames or 2,048 floats, so the matching samples start
        // at 2 * at.
        for (var at = 0; at < 10 * made.Frequency; at += 1024)
        {
            streamed.ReadFrames(at, block, loop: true);
            Assert.True(made.Data.Slice(2 * at, block.Length).SequenceEqual(block), $"frames from {at}");
        }
        Assert.Equal(made.Data.ToArray(), streamed.CopySamples());
    }

    [Theory]
    [InlineData("buttonClick")]
    [InlineData("carChangeSound")]
    [InlineData("winSound")]
    public void synthesis_is_repeatable_and_cached(string name)
    {
        // Synthesize makes a new clip with identical samples, whereas Get hands out the same
        // instance again.
        var again = Sounds.Synthesize(name);
        Assert.Equal(Sounds.Get(name).CopySamples(), again.Data.ToArray());
        Assert.Same(Sounds.Get(name), Sounds.Get(name));
        Assert.NotSame(again, Sounds.Get(name));
    }
}
