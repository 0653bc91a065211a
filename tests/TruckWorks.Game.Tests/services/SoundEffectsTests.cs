/*
 * Covers the interface sounds, from the object built by AudioObjects.CreateSoundEffects to the
 * voices on the silent device. SoundEffects.instance is shared and follows the newest component,
 * with an error logged if another is still there. Tests play clips through an instance and step
 * the headless host to see them start and end.
 */
using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Game.Content.Sound;
using TruckWorks.Game.Services;

namespace TruckWorks.Game.Tests.services;

public class SoundEffectsTests : GameTestBase
{
    private const string multiple = "Multiple instances of SoundEffects!";

    private readonly HeadlessHost host = new(0.02);

    private static SilentAudioBackend device => Assert.IsType<SilentAudioBackend>(AudioSystem.Backend);

    [Fact]
    public void a_second_instance_logs_the_error_and_becomes_the_instance()
    {
        var first = AudioObjects.CreateSoundEffects().GetComponent<SoundEffects>()!;
        Assert.Same(first, SoundEffects.instance);
        Assert.False(Log.Contains(LogLevel.Error, multiple));

        var second = AudioObjects.CreateSoundEffects().GetComponent<SoundEffects>()!;

        // The error does not stop the takeover: the second component becomes the instance and uses
        // the AudioSource on its own object.
        Assert.True(Log.Contains(LogLevel.Error, multiple));
        Assert.Same(second, SoundEffects.instance);
        Assert.Same(second.GetComponent<AudioSource>(), second.audioSource);
    }

    [Fact]
    public void each_scene_brings_its_own_effects_without_an_error()
    {
        SceneManager.Register("a", _ => AudioObjects.CreateSoundEffects());
        SceneManager.Register("b", _ => AudioObjects.CreateSoundEffects());
        SceneManager.LoadScene("a");
        var first = SoundEffects.instance!;
        // Loading "b" destroys the effects of "a", so the new instance meets no living rival and
        // no error is logged.
        SceneManager.LoadScene("b");

        Assert.False(first.IsAlive);
        Assert.NotSame(first, SoundEffects.instance);
        Assert.True(SoundEffects.instance!.IsAlive);
        Assert.False(Log.Contains(LogLevel.Error, multiple));
    }

    [Fact]
    public void played_clips_overlap_on_the_effects_source_and_end_on_their_own()
    {
        var effects = AudioObjects.CreateSoundEffects().GetComponent<SoundEffects>()!;
        effects.playSound(effects.buttonClick);
        effects.playSound(effects.buttonClick);
        effects.playSound(effects.carChangeSound);
        // A null clip is ignored: it adds no one-shot and raises no exception.
        effects.playSound(null);
        host.Step();

        // The same clip appears twice, so a repeated click overlaps the first and does not cut it
        // off.
        Assert.Equal(new[] { Sounds.ButtonClick, Sounds.ButtonClick, Sounds.CarChangeSound }, effects.audioSource!.OneShots);
        Assert.Equal(new[] { "buttonClick", "buttonClick", "carChangeSound" }, device.Voices.Select(v => v.Clip.Name));

        // Time stands still in a paused game, the interface sounds do not.
        Time.TimeScale = 0f;
        // Steps just past the end of the click. Both clicks must be gone while the longer car
        // change sound is still playing.
        host.StepSeconds(Sounds.ButtonClick.Length + 0.05);
        Assert.Equal(new[] { Sounds.CarChangeSound }, effects.audioSource.OneShots);
        // Together with the time already stepped, this takes the car change sound past its end.
        host.StepSeconds(Sounds.CarChangeSound.Length);
        Assert.Empty(effects.audioSource.OneShots);
        Assert.Empty(device.Voices);
    }

    [Fact]
    public void the_factory_sets_every_clip()
    {
        var effects = AudioObjects.CreateSoundEffects().GetComponent<SoundEffects>()!;
        var clips = new[]
        {
            effects.checkPointSound, effects.deathSound, effects.winSound, effects.pauseSound, effects.buttonClick,
            effects.buttonClick2, effects.buttonClick3, effects.buttonClickFail, effects.carChangeSound,
        };
        // Each clip bears the name of the member that holds it, so two swapped assignments would
        // show up here as well as a missing one.
        Assert.Equal(new[] { "checkPointSound", "deathSound", "winSound", "pauseSound", "buttonClick", "buttonClick2", "buttonClick3", "buttonClickFail", "carChangeSound" },
            clips.Select(c => c!.Name));
        // The source must stay silent until a clip is asked for.
        Assert.False(effects.audioSource!.PlayOnAwake);
        Assert.False(effects.audioSource.IsPlaying);
    }
}
