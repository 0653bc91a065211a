using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;
using TruckWorks.Game.Services;

namespace TruckWorks.Game.Content.Sound;

/// <summary>Builds the scene objects that carry the music and the interface sounds, ready to drop into a scene.</summary>
public static class AudioObjects
{
    public const string MusicObjectName = "Music";
    public const string SoundEffectsObjectName = "SoundEffects";

    /// <summary>Music volume: the menu track sits under the interface sounds.</summary>
    public const float MusicVolume = 0.55f;

    /// <summary>The menu music: a looping source that starts when the scene wakes up, and the <see cref="MusicScript"/>.</summary>
    public static SceneObject CreateMusic()
    {
        var o = new SceneObject(MusicObjectName);
        // The source comes first so the script finds it when it wakes up.
        o.AddComponent<AudioSource>(s =>
        {
            // A start-up does not wait for the music: the script hands the clip over when it is made.
            s.Clip = Sounds.MenuMusicIfReady;
            s.Loop = true;
            s.PlayOnAwake = true;
            s.Volume = MusicVolume;
            s.SpatialBlend = 0f;
            s.Group = AudioGroup.Music;
        });
        o.AddComponent<MusicScript>();
        return o;
    }

    /// <summary>The interface sounds: a quiet source and the <see cref="SoundEffects"/> with every clip set.</summary>
    public static SceneObject CreateSoundEffects()
    {
        var o = new SceneObject(SoundEffectsObjectName);
        o.AddComponent<AudioSource>(s =>
        {
            s.PlayOnAwake = false;
            s.Loop = false;
            s.SpatialBlend = 0f;
            s.Group = AudioGroup.Interface;
        });
        o.AddComponent<SoundEffects>(e =>
        {
            e.checkPointSound = Sounds.CheckPointSound;
            e.deathSound = Sounds.DeathSound;
            e.winSound = Sounds.WinSound;
            e.pauseSound = Sounds.PauseSound;
            e.buttonClick = Sounds.ButtonClick;
            e.buttonClick2 = Sounds.ButtonClick2;
            e.buttonClick3 = Sounds.ButtonClick3;
            e.buttonClickFail = Sounds.ButtonClickFail;
            e.carChangeSound = Sounds.CarChangeSound;
        });
        return o;
    }
}
