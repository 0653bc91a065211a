/*
 * Covers the menu music, which outlives scene changes, and the static pause and resume calls that
 * act on it. The constructor registers two small scenes: "menu" creates music and sound effects,
 * "level" sound effects alone. Tests load these, advance time through the headless host, and
 * compare the AudioSource with the voices that reached the silent device. MusicScript.instance is
 * shared state that each scenario goes through.
 */
using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Game.Content.Sound;
using TruckWorks.Game.Services;

namespace TruckWorks.Game.Tests.services;

public class MusicScriptTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    /// <summary>
    /// The type check makes a test fail at once if another audio backend is installed.
    /// </summary>
    private static SilentAudioBackend device => Assert.IsType<SilentAudioBackend>(AudioSystem.Backend);

    /// <summary>
    /// Destroyed objects are left out, so a duplicate counts only while it is alive.
    /// </summary>
    private static int aliveNamed(string name) => SceneManager.AllObjects().Count(o => o.IsAlive && o.Name == name);

    public MusicScriptTests()
    {
        SceneManager.Register("menu", _ =>
        {
            AudioObjects.CreateMusic();
            AudioObjects.CreateSoundEffects();
        });
        SceneManager.Register("level", _ => AudioObjects.CreateSoundEffects());
    }

    [Fact]
    public void reloading_the_menu_keeps_the_first_music_playing_and_destroys_the_new_copy()
    {
        SceneManager.LoadScene("menu");
        var first = MusicScript.instance!;
        var source = first.audioSource!;
        Assert.Same(Sounds.MenuMusic, source.Clip);
        Assert.True(source.Loop);
        host.StepSeconds(1.0);
        Assert.True(source.IsPlaying);

        SceneManager.LoadScene("level");
        // The level has no music of its own, so this half second must be added to the position of
        // the menu's music.
        host.StepSeconds(0.5);
        // Loaded as the game does, from within a frame: the copy wakes up at the frame's end.
        var load = SceneManager.LoadSceneAsync("menu");
        Assert.True(host.RunUntil(() => load.IsDone, 10));
        host.Step(2);

        Assert.Same(first, MusicScript.instance);
        Assert.True(first.IsAlive);
        Assert.Equal(1, aliveNamed(AudioObjects.MusicObjectName));
        Assert.True(source.IsPlaying);
        // 1.0 s in the menu and 0.5 s in the level give 1.5 s, plus a few 0.02 s frames for
        // loading and settling. A restarted track would be close to zero.
        Assert.InRange(source.Time, 1.5f, 1.7f);
        // One voice ever reached the device: the copy was gone before its sound could start.
        Assert.Single(device.Voices, v => v.Clip == Sounds.MenuMusic);
        Assert.Equal(1, device.Voices.Count(v => v.Loop));
        Assert.Equal(1, device.VoicesStarted);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task music_still_in_the_making_when_the_menu_opens_starts_once_it_is_there(bool pausedMeanwhile)
    {
        // The task is deliberately not awaited before the scene loads, so the menu can open while
        // the clip is still being made.
        var preload = Sounds.Preload();
        SceneManager.LoadScene("menu");
        var source = MusicScript.instance!.audioSource!;
        // A pause given before the clip is there has to hold once it arrives: the source is then
        // paused, and playing starts only with the resume below.
        if (pausedMeanwhile) MusicScript.pause();
        await preload.WaitAsync(TimeSpan.FromSeconds(30));
        host.Step(2);

        Assert.Same(Sounds.MenuMusic, source.Clip);
        Assert.Equal(!pausedMeanwhile, source.IsPlaying);
        Assert.Equal(pausedMeanwhile, source.IsPaused);
        // A voice exists in both cases, so pausing early delays the sound but does not drop it.
        Assert.Single(device.Voices, v => v.Clip == Sounds.MenuMusic);
        MusicScript.resume();
        host.Step();
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void pausing_twice_or_resuming_unpaused_music_changes_nothing()
    {
        SceneManager.LoadScene("menu");
        var source = MusicScript.instance!.audioSource!;
        host.StepSeconds(0.4);

        MusicScript.resume();
        Assert.True(source.IsPlaying);
        // 0.4 s have been stepped. A resume that restarted the music would put the position back
        // near zero.
        Assert.InRange(source.Time, 0.38f, 0.42f);

        MusicScript.pause();
        var held = source.Time;
        MusicScript.pause();
        host.StepSeconds(1.0);
        Assert.False(source.IsPlaying);
        Assert.Equal(held, source.Time);
        // The device keeps the voice and marks it paused, which lets the music go on from the held
        // position.
        Assert.True(Assert.Single(device.Voices).Settings.Paused);

        MusicScript.resume();
        MusicScript.resume();
        host.StepSeconds(0.2);
        Assert.True(source.IsPlaying);
        // Just the 0.2 s after resuming count; the second spent paused must not move the position.
        Assert.InRange(source.Time - held, 0.18f, 0.22f);
        Assert.Equal(1, device.VoicesStarted);
    }

    [Fact]
    public void the_music_survives_into_a_level_where_a_run_can_pause_it()
    {
        SceneManager.LoadScene("menu");
        var first = MusicScript.instance!;
        SceneManager.LoadScene("level");
        host.Step();

        Assert.Same(first, MusicScript.instance);
        MusicScript.pause();
        Assert.True(first.audioSource!.IsPaused);
    }

    [Fact]
    public void pause_and_resume_without_music_do_nothing()
    {
        // No scene has been loaded yet, so there is no music to act on.
        MusicScript.pause();
        MusicScript.resume();
        Assert.Null(MusicScript.instance);

        SceneManager.LoadScene("menu");
        var music = MusicScript.instance!;
        // Covers the other way to have no music: an instance existed and was destroyed, after
        // which the static property must read null.
        SceneObject.DestroyImmediate(music.SceneObject);
        Assert.Null(MusicScript.instance);
        MusicScript.pause();
        MusicScript.resume();
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void a_menu_loaded_after_the_music_was_lost_brings_a_new_instance()
    {
        SceneManager.LoadScene("menu");
        SceneObject.DestroyImmediate(MusicScript.instance!.SceneObject);
        // With the earlier instance gone, the new copy must take its place and play, not be
        // discarded as a duplicate.
        SceneManager.LoadScene("menu");

        var second = MusicScript.instance;
        Assert.NotNull(second);
        Assert.True(second.audioSource!.IsPlaying);
    }
}
