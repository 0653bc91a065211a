using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Storage;

namespace TruckWorks.Game.UserSettings;

/// <summary>
/// The player's volumes (stored in the preference store, 0 to 1, full by default) and the game's
/// own balance of the mix groups; applied to the mix at once. While a level is paused the game's
/// sounds (engine, effects, ambience) are ducked under the music.
/// </summary>
public static class SoundVolumes
{
    public const string MasterKey = "MasterVolume";
    public const string MusicKey = "MusicVolume";
    public const string EffectsKey = "EffectsVolume";
    public const string EngineKey = "EngineVolume";

    /// <summary>The stored volumes in slider order, with their captions.</summary>
    public static readonly (string Key, string Caption)[] Sliders =
    [
        (MasterKey, "MASTER"), (MusicKey, "MUSIC"), (EffectsKey, "EFFECTS"), (EngineKey, "ENGINE"),
    ];

    /// <summary>Gain of the game's sounds while paused: -14 dB.</summary>
    public const float PausedDuck = 0.2f;

    // The balance: engines under the effects, the music and interface on top, ambience well back.
    private const float EngineMix = 0.7f;
    private const float EffectsMix = 0.8f;
    private const float MusicMix = 0.9f;
    private const float AmbienceMix = 0.6f;
    private const float InterfaceMix = 0.9f;

    private static bool ducked { get => GameSession.Current.SoundDucked; set => GameSession.Current.SoundDucked = value; }

    public static float Get(string key) => Math.Clamp(Preferences.GetFloat(key, 1f), 0f, 1f);

    /// <summary>Stores a volume and applies it at once.</summary>
    public static void Set(string key, float value)
    {
        Preferences.SetFloat(key, Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f));
        Apply();
    }

    /// <summary>Whether the game's sounds are ducked (a paused level).</summary>
    public static bool Ducked
    {
        get => ducked;
        set
        {
            if (ducked == value) return;
            ducked = value;
            Apply();
        }
    }

    /// <summary>Puts the stored volumes and the balance on the mix.</summary>
    public static void Apply()
    {
        var duck = ducked ? PausedDuck : 1f;
        var effects = Get(EffectsKey);
        AudioSystem.MasterVolume = Get(MasterKey);
        AudioSystem.SetGroupGain(AudioGroup.Music, MusicMix * Get(MusicKey));
        AudioSystem.SetGroupGain(AudioGroup.Interface, InterfaceMix * effects);
        AudioSystem.SetGroupGain(AudioGroup.Effects, EffectsMix * effects * duck);
        AudioSystem.SetGroupGain(AudioGroup.Ambience, AmbienceMix * effects * duck);
        AudioSystem.SetGroupGain(AudioGroup.Engine, EngineMix * Get(EngineKey) * duck);
    }
}

/// <summary>Ducks the game's sounds while the level stands still (paused, or the result panels after a run).</summary>
public sealed class PausedSoundDuck : Behaviour
{
    protected override void Update() => SoundVolumes.Ducked = Time.TimeScale == 0f;

    protected override void OnDestroy() => SoundVolumes.Ducked = false;
}
