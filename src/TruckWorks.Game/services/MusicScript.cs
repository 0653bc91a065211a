using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;

namespace TruckWorks.Game;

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

    /// <summary>Pauses the music; without a music instance nothing happens.</summary>
    public static void pause() => instance?.audioSource?.Pause();

    /// <summary>Lets paused music carry on; without a music instance nothing happens.</summary>
    public static void resume() => instance?.audioSource?.UnPause();

    internal static void ResetStatics() => _instance = null;
}
