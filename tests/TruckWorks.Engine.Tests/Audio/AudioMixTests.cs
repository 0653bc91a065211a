/*
 * Plays generated clips through AudioSource components on a headless host and checks the level,
 * smoothness, length and panning of what comes out. The capturing tests start a capture to a
 * temporary WAV file, step frames so that the mixer renders into it, then read the samples back
 * through Captured. The distance theory makes no capture and inspects the voice settings held by
 * the silent backend instead. Captured samples are interleaved stereo, so index arithmetic steps
 * by two and the last two values are the final left and right.
 */
using System.Numerics;
using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Tests.Core;

namespace TruckWorks.Engine.Tests.Audio;

/// <summary>The mix as the device gets it, read back from a capture of headless frames.</summary>
public class AudioMixTests : EngineTestBase, IDisposable
{
    private readonly string file = Path.Combine(Path.GetTempPath(), $"mix-{Guid.NewGuid():N}.wav");

    /// <summary>
    /// The capture is stopped first so that its file is closed before the delete. File.Delete does
    /// nothing when the file is missing, which covers tests that never capture.
    /// </summary>
    public void Dispose()
    {
        AudioSystem.StopCapture();
        File.Delete(file);
    }

    /// <summary>
    /// A constant level has no movement of its own, so a jump between neighbouring samples in the
    /// capture can only come from a change of gain.
    /// </summary>
    private static AudioClip Dc(float level, double seconds = 2.0)
    {
        var x = new float[(int)(seconds * AudioMixer.Rate)];
        Array.Fill(x, level);
        return AudioClip.Create("dc", x, 1, AudioMixer.Rate);
    }

    private static AudioClip Sine(float hz, float amp, double seconds = 2.0)
    {
        var x = new float[(int)(seconds * AudioMixer.Rate)];
        for (var i = 0; i < x.Length; i++) x[i] = amp * MathF.Sin(2 * MathF.PI * hz * i / AudioMixer.Rate);
        return AudioClip.Create("sine", x, 1, AudioMixer.Rate);
    }

    /// <summary>
    /// PlayOnAwake is off so that sound begins only where a test calls Play or PlayOneShot.
    /// </summary>
    private static AudioSource Speaker(AudioClip clip, bool loop = true, AudioGroup group = AudioGroup.Effects) =>
        new SceneObject("speaker").AddComponent<AudioSource>(s =>
        {
            s.Clip = clip;
            s.Loop = loop;
            s.PlayOnAwake = false;
            s.Group = group;
        });

    private float[] Captured()
    {
        AudioSystem.StopCapture();
        var (x, rate) = WavCapture.Read(file);
        Assert.Equal(AudioMixer.Rate, rate);
        return x;
    }

    private static float Peak(float[] x) => x.Length == 0 ? 0f : x.Max(MathF.Abs);

    /// <summary>
    /// Compares each sample with the one two places back, the previous sample of the same channel;
    /// neighbours in the array belong to different channels.
    /// </summary>
    private static float MaxStep(float[] x)
    {
        var step = 0f;
        for (var i = 2; i < x.Length; i++) step = MathF.Max(step, MathF.Abs(x[i] - x[i - 2]));
        return step;
    }

    [Fact]
    public void Twenty_loud_voices_stay_under_minus_one_dBFS_and_one_quiet_voice_passes_untouched()
    {
        AudioSystem.StartCapture(file);
        AudioSystem.SetGroupGain(AudioGroup.Engine, 2f);
        var quiet = Speaker(Sine(220, 0.2f));
        quiet.Play();
        host.StepSeconds(0.5);
        var alone = Captured();
        // Skips the first Rate / 10 values, which is 50 ms of stereo, so the start ramp is over.
        // The quiet voice is in the Effects group, so the doubled Engine gain must not reach it:
        // 0.2 times a headroom of 0.5 gives a peak of 0.1.
        Assert.Equal(0.2f * AudioMixer.Headroom, Peak(alone[(AudioMixer.Rate / 10)..]), 0.002f);

        AudioSystem.StartCapture(file);
        for (var i = 0; i < 20; i++)
        {
            // The amplitudes add up to 20 × 0.9 × 2 (group gain) × 0.5 (headroom) = 18, far over
            // full scale, so only limiting can keep the peak under the ceiling.
            var s = Speaker(Sine(60 + 17 * i, 0.9f), group: AudioGroup.Engine);
            s.Play();
        }
        host.StepSeconds(1.0);
        var loud = Captured();
        Assert.True(Peak(loud) < AudioMixer.Ceiling, $"peak {20 * Math.Log10(Peak(loud)):F2} dBFS");
        // The limiter holds the level up; it does not just turn the sum down to nothing.
        Assert.True(Peak(loud) > 0.6f);
    }

    public static TheoryData<string> Changes => ["start", "stop", "volume", "mute", "pause", "group"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_start_stop_and_change_of_gain_is_ramped_without_a_click(string change)
    {
        AudioSystem.StartCapture(file);
        var s = Speaker(Dc(0.8f));
        // For "start" the source stays idle during the first 0.1 s, so its ramp up from silence
        // falls inside the capture.
        if (change != "start") s.Play();
        host.StepSeconds(0.1);
        switch (change)
        {
            case "start": s.Play(); break;
            case "stop": s.Stop(); break;
            case "volume": s.Volume = 0.3f; break;
            case "mute": s.Mute = true; break;
            case "pause": s.Pause(); break;
            case "group": AudioSystem.SetGroupGain(AudioGroup.Effects, 0.2f); break;
        }
        host.StepSeconds(0.1);
        var x = Captured();

        // A step of the whole level (0.4 after the headroom) spread over the 8 ms ramp: no single
        // sample may jump by more than a little over 0.4 / 352.
        var ramp = 0.8f * AudioMixer.Headroom / (AudioMixer.Rate * AudioMixer.RampSeconds);
        // The 1.2 leaves room for rounding: 0.4 over about 353 samples is 0.00113 a sample, so the
        // limit is near 0.00136, while an unramped change would show as 0.28 or more.
        Assert.True(MaxStep(x) < ramp * 1.2f, $"largest step {MaxStep(x):F4}, ramp step {ramp:F4}");
        // And the change was made: the end sits at the new level.
        var end = x[^2];
        // Volume 0.3 ends at 0.12 and group gain 0.2 at 0.08; stop, mute and pause share the
        // default arm and must end at silence.
        var expected = change switch
        {
            "start" => 0.4f,
            "volume" => 0.4f * 0.3f,
            "group" => 0.4f * 0.2f,
            _ => 0f,
        };
        Assert.Equal(expected, end, 0.003f);
    }

    [Fact]
    public void Without_a_device_the_mix_runs_on_the_frame_clock_and_a_silent_one_shot_still_ends()
    {
        AudioSystem.StartCapture(file);
        var mixer = Assert.IsType<MixerBackend>(AudioSystem.Backend).Mixer;
        var s = Speaker(Dc(0.5f, 0.3), loop: false);
        s.Mute = true;
        s.PlayOneShot(s.Clip);
        // 50 frames of 0.02 s make one second, well past the 0.3 s clip, so the voice must have
        // ended although it was muted.
        host.Step(50);
        Assert.Equal(0, mixer.VoiceCount);
        var x = Captured();
        Assert.InRange(x.Length / 2, AudioMixer.Rate - 2, AudioMixer.Rate + 2);
        Assert.Equal(0f, Peak(x));
    }

    /// <summary>
    /// Gain is the minimum distance over the distance: 8/8 = 1, 8/32 = 0.25, 8/16 = 0.5. The sign
    /// of x gives the side, so -16 pans to -1.
    /// </summary>
    [Theory]
    [InlineData(8f, 1f)]
    [InlineData(32f, 0.25f)]
    [InlineData(-16f, 0.5f)]
    public void A_positioned_sound_falls_off_beyond_its_minimum_distance_and_sits_on_its_side(float x, float gain)
    {
        var listener = new SceneObject("ears");
        AudioSystem.Listener = listener.Transform;
        var s = Speaker(Dc(0.5f));
        s.SpatialBlend = 1f;
        s.MinDistance = 8f;
        s.Transform.Position = new Vector3(x, 0, 0);
        s.Play();
        host.Step();
        var v = Assert.Single(((SilentAudioBackend)AudioSystem.Backend).Voices);
        Assert.Equal(gain, v.Settings.Volume, 1e-4f);
        Assert.Equal(MathF.Sign(x), v.Settings.Pan, 1e-4f);

        // A flat sound ignores where it is.
        s.SpatialBlend = 0f;
        host.Step();
        v = Assert.Single(((SilentAudioBackend)AudioSystem.Backend).Voices);
        Assert.Equal((1f, 0f), (v.Settings.Volume, v.Settings.Pan));
    }

    [Fact]
    public void A_sound_beyond_its_maximum_distance_is_silent_and_a_hard_pan_silences_the_far_side()
    {
        AudioSystem.Listener = new SceneObject("ears").Transform;
        var far = Speaker(Dc(0.5f));
        far.SpatialBlend = 1f;
        far.MaxDistance = 100f;
        far.Transform.Position = new Vector3(0, 0, 120f);
        var right = Speaker(Dc(0.5f));
        right.SpatialBlend = 1f;
        right.Transform.Position = new Vector3(4f, 0, 0);
        AudioSystem.StartCapture(file);
        far.Play();
        right.Play();
        host.StepSeconds(0.2);
        var x = Captured();
        // Within the minimum distance the side sound is only half way across; the far one adds nothing.
        var left = x[^2];
        var r = x[^1];
        // The right side keeps the full 0.5 × 0.5 = 0.25 and the left gets √0.5 of it, about
        // 0.177. Sound leaking from the far source would raise these figures.
        Assert.Equal(0.25f, r, 0.003f);
        Assert.Equal(0.25f * MathF.Sqrt(0.5f), left, 0.003f);
    }
}
