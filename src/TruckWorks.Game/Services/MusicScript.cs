using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;
using TruckWorks.Game.Content.Sound;

namespace TruckWorks.Game.Services;

/// <summary>
/// Owns the background music's source. The first copy to wake up stays for the whole run of the
/// app; a copy brought by loading the menu again removes itself, so the music never restarts.
/// </summary>
public sealed class MusicScript : Behaviour
{
    private static MusicScript? _instance;

    /// <summary>The music instance, or null when none is alive.</summary>
    public static MusicScript? instance => Exists(_instance) ? _instance : null;

    /// <summary>The music source on the same object (clip, looping and volume are its own settings).</summary>
    public AudioSource? audioSource;

    // Paused before the clip arrived: it then arrives paused.
    private bool _heldBeforeClip;

    protected override void Awake()
    {
        if (Exists(_instance))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
        audioSource = GetComponent<AudioSource>();
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    // The clip may still be in the making when the menu opens; it starts as soon as it is there.
    protected override void Update()
    {
        if (audioSource is not { Clip: null } source || !Sounds.MenuMusicLoad.IsCompleted) return;
        source.Clip = Sounds.MenuMusic;
        if (!source.PlayOnAwake || !source.IsActiveAndEnabled) return;
        source.Play();
        if (_heldBeforeClip) source.Pause();
    }

    /// <summary>Pauses the music; without a music instance nothing happens.</summary>
    public static void pause()
    {
        if (instance is not { } music) return;
        music.audioSource?.Pause();
        music._heldBeforeClip = true;
    }

    /// <summary>Lets paused music carry on; without a music instance nothing happens.</summary>
    public static void resume()
    {
        if (instance is not { } music) return;
        music.audioSource?.UnPause();
        music._heldBeforeClip = false;
    }

    internal static void ResetStatics() => _instance = null;
}
