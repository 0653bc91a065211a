using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;

namespace TruckWorks.Game.Driving.Sound;

/// <summary>The horn and the air-brake hiss, sharing one sound source of the scene driver's object.</summary>
public class VehicleHorn : Behaviour
{
    public AudioSource? thisAudioSource;
    public AudioClip? horn;
    public AudioClip? airBrake;

    // Between HornOn and HornOff: the button is called every frame it is held, the log hears of it once.
    private bool pressed;

    protected override void Awake() => thisAudioSource = GetComponent<AudioSource>();

    /// <summary>Sounds the horn, taking over from the air brake; a horn already sounding goes on.</summary>
    public void HornOn()
    {
        if (!pressed) Log.Info("horn");
        pressed = true;
        var source = thisAudioSource;
        if (source == null) return;
        if (source.IsPlaying && !ReferenceEquals(source.Clip, airBrake)) return;
        source.Clip = horn;
        // Held down, the horn goes on as long as the button: the clip is made to loop.
        source.Loop = true;
        source.Play();
    }

    /// <summary>Stops the horn; an air-brake hiss plays out.</summary>
    public void HornOff()
    {
        pressed = false;
        var source = thisAudioSource;
        if (source != null && source.IsPlaying && ReferenceEquals(source.Clip, horn)) source.Stop();
    }

    /// <summary>Plays the air-brake hiss from its start, cutting off the horn.</summary>
    public void AirHorn()
    {
        var source = thisAudioSource;
        if (source == null) return;
        source.Clip = airBrake;
        source.Loop = false;
        source.Play();
    }
}
