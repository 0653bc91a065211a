using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;

namespace TruckWorks.Game;

/// <summary>
/// The truck's engine, gear-shift and crash sounds. The engine loop's pitch follows the truck
/// model's revs; in a garage scene the engine stays silent.
/// </summary>
public class TruckAudio : Behaviour
{
    public AudioClip? EngineSound;
    public AudioSource? gearSource;
    public AudioSource? crashSound;
    public AudioClip? gearShiftClip;
    public AudioClip? crashSoundClip;
    public float gearVolume = 1f;
    public float pitchMultiplier = 1f;
    public float PitchMin = 1f;
    public float PitchMax = 6f;
    public AudioSource? audioSource;
    public TruckController? m_TruckController;
    public float crashVelocity = 10f;
    public string garageSceneName = "Garage";

    protected override void Start()
    {
        m_TruckController = GetComponent<TruckController>();

        // The template's own source is the first one on the object; take it before adding ours.
        var own = GetComponent<AudioSource>();
        gearSource = addSource(gearVolume);
        crashSound = addSource(1f);

        audioSource = own ?? SceneObject.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        audioSource.Clip = EngineSound;
        audioSource.Loop = true;
        audioSource.Play();

        var scene = SceneManager.ActiveSceneName;
        if (scene.Contains("Garage", StringComparison.Ordinal) || scene == garageSceneName)
        {
            audioSource.Stop();
            Enabled = false;
        }
    }

    private AudioSource addSource(float volume) =>
        SceneObject.AddComponent<AudioSource>(s =>
        {
            s.Loop = false;
            s.PlayOnAwake = false;
            s.SpatialBlend = 0f;
            s.Volume = volume;
        });

    protected override void Update()
    {
        if (audioSource == null || m_TruckController == null) return;
        audioSource.Pitch = MathF.Min(PitchMax, ULerp(PitchMin, PitchMax, m_TruckController.Revs)) * pitchMultiplier;
    }

    protected override void OnCollisionEnter(Collision collision) => crashAt(collision.RelativeVelocity.Length());

    /// <summary>
    /// A collision at this relative speed (m/s): plays the crash sound when it is faster than
    /// <see cref="crashVelocity"/> and the last crash has finished sounding.
    /// </summary>
    public void crashAt(float relativeSpeed)
    {
        if (crashSoundClip == null || crashSound == null) return;
        if (relativeSpeed <= crashVelocity || crashSound.IsPlaying) return;
        crashSound.Clip = crashSoundClip;
        crashSound.Play();
    }

    /// <summary>Plays the gear-shift sound from its start.</summary>
    public void ChangeGear()
    {
        if (gearSource == null) return;
        gearSource.Clip = gearShiftClip;
        gearSource.Play();
    }

    /// <summary>Silences every sound source on the truck's object.</summary>
    public void muteSounds() => setMuted(true);

    public void unMuteSounds() => setMuted(false);

    private void setMuted(bool muted)
    {
        foreach (var source in SceneObject.GetComponents<AudioSource>()) source.Mute = muted;
    }

    public static float ULerp(float from, float to, float value) => (1f - value) * from + value * to;
}
