namespace TruckWorks.Engine.Audio;

/// <summary>
/// Where voices end up. Sources keep their own playback state (position, looping, ending); a
/// backend only turns the voices it is told about into sound, so every backend shows the
/// same state to the game. All calls come from the main thread at the end of a frame.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Short name for logs ("raylib", "silent").</summary>
    string Name { get; }

    /// <summary>True when voices reach a real sound device.</summary>
    bool IsDeviceReady { get; }

    /// <summary>Starts a voice at <paramref name="startSeconds"/> into the clip; returns a handle above 0.</summary>
    int StartVoice(AudioClip clip, bool loop, double startSeconds, VoiceSettings settings);

    /// <summary>Applies changed settings to a voice that is still running.</summary>
    void UpdateVoice(int handle, VoiceSettings settings);

    /// <summary>
    /// Ends a voice and forgets its handle. With <paramref name="letFinish"/> the voice reached its
    /// end on the source's clock and may play out what the device still holds of it (no cut-off
    /// tail); otherwise it is cut at once.
    /// </summary>
    void StopVoice(int handle, bool letFinish);

    /// <summary>Once per frame after the voices were synchronised: refills streams, recycles buffers.</summary>
    void Update();
}
