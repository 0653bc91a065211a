using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;

namespace TruckWorks.Game.Services;

/// <summary>
/// The interface sounds of a scene and the source they play on. Each scene brings its own; the
/// newest one is the instance.
/// </summary>
public sealed class SoundEffects : Behaviour
{
    /// <summary>The current instance.</summary>
    public static SoundEffects? instance;

    public AudioClip? checkPointSound;
    public AudioClip? deathSound;
    public AudioClip? winSound;
    public AudioClip? pauseSound;
    public AudioClip? buttonClick;
    public AudioClip? buttonClick2;
    public AudioClip? buttonClick3;
    public AudioClip? buttonClickFail;
    public AudioClip? carChangeSound;

    /// <summary>The effects source on the same object.</summary>
    public AudioSource? audioSource;

    protected override void Awake()
    {
        if (Exists(instance)) Log.Error("Multiple instances of SoundEffects!");
        instance = this;
        audioSource = GetComponent<AudioSource>();
    }

    /// <summary>Plays the clip once on the effects source; clips played close together overlap.</summary>
    public void playSound(AudioClip? audioClip)
    {
        if (audioClip == null || audioSource == null) return;
        audioSource.PlayOneShot(audioClip);
    }

    internal static void ResetStatics() => instance = null;
}
