using TruckWorks.Engine.Audio;

namespace TruckWorks.Engine.Tests.Audio;

public class StreamedClipTests
{
    // Frames of a stereo clip that differ everywhere, so a read from the wrong place shows.
    private static AudioClip Tone(int frames)
    {
        var x = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            x[2 * i] = MathF.Sin(i * 0.031f) * 0.5f + i % 7 * 0.01f;
            x[2 * i + 1] = MathF.Cos(i * 0.017f) * 0.4f - i % 5 * 0.01f;
        }
        return AudioClip.Create("tone", x, 2, AudioMixer.Rate);
    }

    [Fact]
    public void A_spooled_clip_reads_from_its_file_the_samples_it_was_made_of_wrapping_or_silent_past_the_end()
    {
        var held = Tone(5000);
        var streamed = held.Spool();

        Assert.True(streamed.IsStreamed);
        Assert.False(held.IsStreamed);
        Assert.Equal((held.Samples, held.Channels, held.Frequency), (streamed.Samples, streamed.Channels, streamed.Frequency));
        Assert.Equal(held.Data.ToArray(), streamed.CopySamples());
        Assert.Throws<InvalidOperationException>(() => streamed.Data.Length);
        // The file has no name left: nothing stays behind in the folder.
        Assert.Empty(Directory.GetFiles(Path.GetTempPath(), $"truckworks-{Environment.ProcessId}-*"));

        var across = new float[2 * 100];
        streamed.ReadFrames(4950, across, loop: true);
        Assert.Equal(held.Data[^100..].ToArray().Concat(held.Data[..100].ToArray()), across);
        streamed.ReadFrames(4950, across, loop: false);
        Assert.Equal(held.Data[^100..].ToArray().Concat(new float[100]), across);
        Assert.Same(streamed, streamed.Spool());
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(1.37f, true)]
    [InlineData(0.61f, true)]
    [InlineData(1.37f, false)]
    public void A_streamed_clip_mixes_to_the_same_samples_as_the_clip_in_memory(float pitch, bool loop)
    {
        // Short against the blocks, so the loop comes round several times.
        var held = Tone(2500);
        var streamed = held.Spool();
        var a = new AudioMixer();
        var b = new AudioMixer();
        var settings = new VoiceSettings(0.8f, pitch, false, AudioGroup.Music, 0.2f);
        a.Start(1, held, loop, 0.01, settings);
        b.Start(1, streamed, loop, 0.01, settings);
        var outA = new float[2 * 1024];
        var outB = new float[2 * 1024];
        for (var block = 0; block < 12; block++)
        {
            // A pause and a change of pitch on the way, as the music gets in a level.
            if (block == 4) { a.Update(1, settings with { Paused = true }); b.Update(1, settings with { Paused = true }); }
            if (block == 6) { a.Update(1, settings with { Pitch = pitch * 1.1f }); b.Update(1, settings with { Pitch = pitch * 1.1f }); }
            a.Render(outA);
            b.Render(outB);
            Assert.Equal(outA, outB);
        }
        Assert.Equal(a.VoiceCount, b.VoiceCount);
        Assert.Equal(loop ? 1 : 0, b.VoiceCount);
    }
}
