namespace TruckWorks.Engine.Audio;

/// <summary>
/// The backend without a device: it plays nothing but keeps the voices it was given, so
/// headless runs behave like the window and tests can see what would be heard.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, SilentVoice> _voices = new();
    private int _nextHandle = 1;

    public string Name => "silent";

    public bool IsDeviceReady => false;

    /// <summary>Voices started and not yet stopped, in start order.</summary>
    public IReadOnlyList<SilentVoice> Voices => _voices.Values.OrderBy(static v => v.Handle).ToArray();

    /// <summary>Every voice ever started on this backend.</summary>
    public int VoicesStarted { get; private set; }

    public int StartVoice(AudioClip clip, bool loop, double startSeconds, VoiceSettings settings)
    {
        var handle = _nextHandle++;
        _voices[handle] = new SilentVoice(handle, clip, loop, startSeconds, settings);
        VoicesStarted++;
        return handle;
    }

    public void UpdateVoice(int handle, VoiceSettings settings)
    {
        if (_voices.TryGetValue(handle, out var v)) _voices[handle] = v with { Settings = settings };
    }

    public void StopVoice(int handle, bool letFinish) => _voices.Remove(handle);

    public void Update() { }

    public void Dispose() => _voices.Clear();
}
