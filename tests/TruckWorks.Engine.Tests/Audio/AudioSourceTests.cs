/*
 * Tests AudioSource over simulated frames from two sides: the state the source reports and the
 * voices that a silent backend records. A test builds a speaker, calls it and steps the inherited
 * host. The source's own state is often checked straight after a call, while the backend's voices
 * are usually checked after a step has carried the change to the device. The clips hold only
 * zeros, since just their lengths matter.
 */
using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Tests.Core;

namespace TruckWorks.Engine.Tests.Audio;

public class AudioSourceTests : EngineTestBase
{
    // 1 kHz keeps clips tiny: a 0.02 s frame is 20 samples.
    private static AudioClip Clip(string name, double seconds) =>
        AudioClip.Create(name, new float[(int)Math.Round(seconds * 1000)], 1, 1000);

    /// <summary>
    /// Looks up the current backend at each use, so a test that replaces it must first keep the old
    /// one in a local.
    /// </summary>
    private static SilentAudioBackend Backend => Assert.IsType<SilentAudioBackend>(AudioSystem.Backend);

    /// <summary>
    /// Without a clip the speaker has no main sound, which suits tests of one-shots alone.
    /// </summary>
    private static AudioSource Speaker(AudioClip? clip = null, bool loop = false, bool playOnAwake = false) =>
        new SceneObject("speaker").AddComponent<AudioSource>(s =>
        {
            s.Clip = clip;
            s.Loop = loop;
            s.PlayOnAwake = playOnAwake;
        });

    [Fact]
    public void Pause_holds_the_position_and_unpause_carries_on_from_it()
    {
        var source = Speaker(Clip("tune", 1.0));
        source.Play();
        host.StepSeconds(0.2);
        Assert.True(source.IsPlaying);
        // The position moves in frames of 0.02 s, so the range allows one frame either way.
        Assert.InRange(source.Time, 0.18f, 0.22f);

        source.Pause();
        // A second pause must leave the source paused, not toggle it back.
        source.Pause();
        host.StepSeconds(0.3);
        var held = source.Time;
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.InRange(held, 0.18f, 0.22f);
        // A paused voice stays on the device with its flag set, where Stop removes it.
        Assert.True(Assert.Single(Backend.Voices).Settings.Paused);

        source.UnPause();
        host.StepSeconds(0.1);
        Assert.True(source.IsPlaying);
        Assert.False(source.IsPaused);
        // Measured from the held position: only the 0.1 s after UnPause may count, not the 0.3 s
        // spent paused.
        Assert.InRange(source.Time - held, 0.08f, 0.12f);
        Assert.False(Assert.Single(Backend.Voices).Settings.Paused);

        source.Stop();
        // The step lets the stop reach the device before its voices are checked.
        host.Step();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Empty(Backend.Voices);
    }

    [Fact]
    public void Unpause_without_a_paused_voice_changes_nothing()
    {
        var source = Speaker(Clip("tune", 1.0));
        source.UnPause();
        Assert.False(source.IsPlaying);

        source.Play();
        host.StepSeconds(0.1);
        var before = source.Time;
        source.UnPause();
        // Exact equality works because no frame runs between the two readings.
        Assert.Equal(before, source.Time);
        Assert.True(source.IsPlaying);
        // VoicesStarted counts starts, so a needless restart would show up as 2.
        Assert.Equal(1, Backend.VoicesStarted);
    }

    [Fact]
    public void Play_again_restarts_the_clip_from_its_start()
    {
        var source = Speaker(Clip("tune", 1.0));
        source.Play();
        host.StepSeconds(0.3);
        source.Pause();
        // Play on a paused source begins again at 0, where UnPause would have carried on from 0.3
        // s.
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        host.Step();
        // The old voice is gone from the device, the new one runs.
        var voice = Assert.Single(Backend.Voices);
        Assert.False(voice.Settings.Paused);
        // One start for each Play, although only the second voice is still alive.
        Assert.Equal(2, Backend.VoicesStarted);
    }

    [Theory]
    [InlineData(1f, 1f, 0.1)]
    [InlineData(0f, 1f, 0.1)]   // a stopped game clock does not stop sound
    [InlineData(0.25f, 1f, 0.1)]
    [InlineData(1f, 2f, 0.05)]  // twice the pitch, half the time
    public void A_clip_that_does_not_loop_ends_after_its_length_in_real_time(float timeScale, float pitch, double endsAfter)
    {
        Time.TimeScale = timeScale;
        var source = Speaker(Clip("blip", 0.1));
        source.Pitch = pitch;
        source.Play();

        // Looks on both sides of the expected end. At normal pitch the clip must still play at
        // 0.07 s and be over at 0.12 s; at double pitch the two looks fall at 0.02 s and 0.07 s.
        host.StepSeconds(endsAfter - 0.03);
        Assert.True(source.IsPlaying);
        Assert.Single(Backend.Voices);

        host.StepSeconds(0.05);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Empty(Backend.Voices);
    }

    [Fact]
    public void A_looping_clip_wraps_round_until_looping_is_switched_off()
    {
        // The game clock stands still, so the wrapping seen below can only come from real time.
        Time.TimeScale = 0f;
        var source = Speaker(Clip("loop", 0.1), loop: true);
        source.Play();
        host.StepSeconds(0.35);
        Assert.True(source.IsPlaying);
        // After 0.35 s a clip of 0.1 s has gone round three times and stands at about 0.05 s.
        Assert.InRange(source.Time, 0.03f, 0.07f);
        Assert.True(Assert.Single(Backend.Voices).Loop);

        // The current round is still played out: about 0.05 s is left, and the 0.1 s step covers
        // it.
        source.Loop = false;
        host.StepSeconds(0.1);
        Assert.False(source.IsPlaying);
        Assert.Empty(Backend.Voices);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_clip_and_end_on_their_own()
    {
        // The timeline: the first click runs from 0 to 0.1 s, the second from 0.04 to 0.14 s and
        // the chime from 0.04 to 0.24 s. The checks fall at 0.06 s, when all of them sound, at
        // 0.16 s, when only the chime is left of the one-shots, and at 0.28 s, when the looping
        // music is alone.
        var click = Clip("click", 0.1);
        var chime = Clip("chime", 0.2);
        var source = Speaker(Clip("music", 1.0), loop: true);
        source.Play();
        source.PlayOneShot(click);
        host.StepSeconds(0.04);
        source.PlayOneShot(click);
        source.PlayOneShot(chime);
        host.Step();

        Assert.Equal(new[] { click, click, chime }, source.OneShots);
        Assert.Equal(4, Backend.Voices.Count);
        // The main clip comes first, then the one-shots in the order they were started.
        Assert.Equal(new[] { "music", "click", "click", "chime" }, Backend.Voices.Select(v => v.Clip.Name));

        host.StepSeconds(0.1);
        Assert.Equal(new[] { chime }, source.OneShots);
        host.StepSeconds(0.12);
        Assert.Empty(source.OneShots);
        Assert.True(source.IsPlaying);
        Assert.Equal("music", Assert.Single(Backend.Voices).Clip.Name);
    }

    [Fact]
    public void Stop_ends_one_shots_too_and_a_one_shot_alone_counts_as_playing()
    {
        var source = Speaker();
        source.PlayOneShot(Clip("click", 0.5));
        Assert.True(source.IsPlaying);
        // Time follows the main clip, and there is none, so it stays at 0 while the click plays.
        Assert.Equal(0f, source.Time);
        host.Step();
        source.Stop();
        host.Step();
        Assert.False(source.IsPlaying);
        Assert.Empty(Backend.Voices);
    }

    [Fact]
    public void Volume_and_mute_reach_the_device_as_the_voice_gain()
    {
        var source = Speaker(Clip("tune", 1.0));
        source.Volume = 0.5f;
        source.Play();
        source.PlayOneShot(Clip("click", 0.5), 0.5f);
        host.Step();
        // A one-shot's gain is the source volume times its own: 0.5 for the tune, 0.5 * 0.5 = 0.25
        // for the click.
        Assert.Equal(new[] { 0.5f, 0.25f }, Backend.Voices.Select(v => v.Settings.Volume));

        source.Mute = true;
        host.Step();
        Assert.All(Backend.Voices, v => Assert.Equal(0f, v.Settings.Volume));
        Assert.True(source.IsPlaying);
        // Muting silences without pausing: two frames have passed, so the position is near 0.04 s.
        Assert.InRange(source.Time, 0.03f, 0.05f);
    }

    [Fact]
    public void Play_on_awake_starts_when_the_scene_wakes_up_and_deactivation_stops()
    {
        var tune = Clip("tune", 1.0);
        AudioSource? awake = null, quiet = null;
        SceneManager.Register("room", _ =>
        {
            awake = Speaker(tune, playOnAwake: true);
            quiet = Speaker(tune);
            // Runs while the scene is still being built, when even the speaker set to play on
            // awake must be silent.
            Assert.False(awake.IsPlaying);
        });
        SceneManager.LoadScene("room");
        Assert.True(awake!.IsPlaying);
        Assert.False(quiet!.IsPlaying);

        awake.SceneObject.SetActive(false);
        Assert.False(awake.IsPlaying);
        // Activating again starts the sound without another call to Play.
        awake.SceneObject.SetActive(true);
        Assert.True(awake.IsPlaying);
    }

    [Fact]
    public void A_disabled_source_does_not_play()
    {
        var source = Speaker(Clip("tune", 1.0));
        source.Enabled = false;
        source.Play();
        Assert.False(source.IsPlaying);
        // Playing a disabled source is reported as a warning and does not throw.
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning);
    }

    /// <summary>
    /// Destroys its own object as soon as it wakes, which dooms the speaker it is attached to.
    /// </summary>
    private sealed class GoneOnWaking : Behaviour
    {
        protected internal override void Awake() => SceneObject.Destroy(SceneObject);
    }

    [Fact]
    public void Sound_of_an_object_destroyed_in_its_first_frame_never_reaches_the_device()
    {
        // A scene activated at the end of a frame wakes up after that frame's destruction ran:
        // the doomed speaker's sound must still not start.
        SceneManager.Register("room", _ => Speaker(Clip("tune", 1.0), playOnAwake: true).SceneObject.AddComponent<GoneOnWaking>());
        var load = SceneManager.LoadSceneAsync("room");
        Assert.True(host.RunUntil(() => load.IsDone, 10));
        // Two more frames give a wrongly kept sound the chance to start.
        host.Step(2);
        // Counts starts, not live voices, so even a sound that began and was cut off at once would
        // fail the test.
        Assert.Equal(0, Backend.VoicesStarted);

        // The contrasting case: this sound reaches the device before its object is destroyed, so
        // it counts as one start and its voice is then removed.
        var kept = Speaker(Clip("tune", 1.0));
        kept.Play();
        host.Step();
        SceneObject.Destroy(kept.SceneObject);
        host.Step();
        Assert.Equal(1, Backend.VoicesStarted);
        Assert.Empty(Backend.Voices);
    }

    [Fact]
    public void Changing_the_clip_stops_the_main_clip_but_not_one_shots()
    {
        var source = Speaker(Clip("tune", 1.0));
        source.Play();
        source.PlayOneShot(Clip("click", 0.5));
        source.Clip = Clip("other", 1.0);
        Assert.Equal(0f, source.Time);
        Assert.Single(source.OneShots);
        host.Step();
        // Only the click is left: the tune has stopped, and the new clip waits for a Play of its
        // own.
        Assert.Equal("click", Assert.Single(Backend.Voices).Clip.Name);
    }

    [Fact]
    public void A_new_backend_takes_over_what_plays_where_it_stands()
    {
        var source = Speaker(Clip("tune", 1.0), loop: true);
        source.Play();
        host.StepSeconds(0.3);
        source.Pause();
        // Passes the pause on to the old device before the switch.
        host.Step();
        var old = Backend;

        var next = new SilentAudioBackend();
        AudioSystem.UseBackend(next);
        // The old device is emptied by the switch itself, without a step; the new one gets its
        // voice in the next frame.
        Assert.Empty(old.Voices);
        host.Step();
        var voice = Assert.Single(next.Voices);
        Assert.True(voice.Settings.Paused);
        Assert.True(voice.Loop);
        // The new voice begins at the held position of about 0.3 s, not at the start of the clip.
        Assert.InRange(voice.StartSeconds, 0.28, 0.32);
    }

    [Fact]
    public void An_engine_reset_silences_everything()
    {
        var source = Speaker(Clip("tune", 1.0));
        source.Play();
        host.Step();
        // Kept because the reset puts a new backend in place, and the old one must be seen to fall
        // silent.
        var before = Backend;
        Assert.Single(before.Voices);

        EngineLoop.Reset();
        Assert.Empty(before.Voices);
        Assert.NotSame(before, Backend);
        Assert.False(source.IsPlaying);
        // A further frame shows that the old source is not picked up by the new backend.
        host.Step();
        Assert.Empty(Backend.Voices);
    }
}
