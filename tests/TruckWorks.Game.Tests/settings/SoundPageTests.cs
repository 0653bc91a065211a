/*
 * Checks that the sound settings page, the stored volumes and the live audio gains agree, and that
 * sounds are lowered while time is stopped. Each test sets up the store or the audio system, shows
 * the panel or adds the duck component, then steps the host so that the new objects can run before
 * they are looked up. Sliders work in percent, while the store and the master volume work in
 * fractions from 0 to 1.
 */
using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.UserSettings;

namespace TruckWorks.Game.Tests.settings;

/// <summary>The sound page's volume sliders and ambient switch, and the pause duck.</summary>
public class SoundPageTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    /// <summary>
    /// Single throws unless exactly one object has both this name and a Slider, so a missing or
    /// doubled slider fails here.
    /// </summary>
    private Slider slider(string key) =>
        SceneManager.AllObjects().Single(o => o.Name == key && o.GetComponent<Slider>() != null).GetComponent<Slider>()!;

    [Fact]
    public void The_sliders_show_the_stored_volumes_and_every_move_is_stored_and_heard_at_once()
    {
        store.SetFloat(SoundVolumes.MusicKey, 0.4f);
        SoundVolumes.Apply();
        // Read before the slider moves, because the full engine gain need not be 1; a slider at 25
        // must give a quarter of this figure.
        var fullEngine = AudioSystem.GroupGain(AudioGroup.Engine);
        SoundSettingsPanel.Show();
        host.Step();
        Assert.Equal([100f, 40f, 100f, 100f], SoundVolumes.Sliders.Select(s => slider(s.Key).Value));

        slider(SoundVolumes.EngineKey).Value = 25f;
        Assert.Equal(0.25f, store.GetFloat(SoundVolumes.EngineKey), 1e-5f);
        Assert.Equal(fullEngine * 0.25f, AudioSystem.GroupGain(AudioGroup.Engine), 1e-5f);

        slider(SoundVolumes.MasterKey).Value = 50f;
        Assert.Equal(0.5f, AudioSystem.MasterVolume, 1e-5f);
        Assert.Equal(0.5f, store.GetFloat(SoundVolumes.MasterKey), 1e-5f);
    }

    [Fact]
    public void The_ambient_switch_on_the_page_stores_3_or_0()
    {
        SoundSettingsPanel.Show();
        host.Step();
        var toggle = SceneManager.AllObjects().Single(o => o.Name == "AmbientSound").GetComponent<Toggle>()!;
        Assert.False(toggle.IsOn);
        toggle.IsOn = true;
        Assert.Equal(3, store.GetInt(GraphicsPreferences.AmbientSound));
        toggle.IsOn = false;
        Assert.Equal(0, store.GetInt(GraphicsPreferences.AmbientSound));
    }

    [Fact]
    public void While_time_stands_still_the_games_sounds_duck_under_the_music()
    {
        SoundVolumes.Apply();
        new SceneObject("duck").AddComponent<PausedSoundDuck>();
        host.Step();
        // The gains while time runs are the yardstick for both the ducked state and the return to
        // normal.
        var playing = Enum.GetValues<AudioGroup>().ToDictionary(g => g, AudioSystem.GroupGain);
        Time.TimeScale = 0f;
        host.Step();
        foreach (var g in new[] { AudioGroup.Engine, AudioGroup.Effects, AudioGroup.Ambience })
            Assert.Equal(playing[g] * SoundVolumes.PausedDuck, AudioSystem.GroupGain(g), 1e-5f);
        Assert.Equal(playing[AudioGroup.Music], AudioSystem.GroupGain(AudioGroup.Music));
        Time.TimeScale = 1f;
        host.Step();
        Assert.Equal(playing[AudioGroup.Engine], AudioSystem.GroupGain(AudioGroup.Engine));
    }
}
