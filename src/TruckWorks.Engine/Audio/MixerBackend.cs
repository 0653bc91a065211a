using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Audio;

/// <summary>
/// Plays voices through the game's own <see cref="AudioMixer"/>. With a sound device the device
/// pulls the mix from its own thread; without one the mix is rendered on the frame clock (as much
/// as the frame's real time), which is what a capture of a headless run hears.
/// </summary>
public sealed class MixerBackend : IAudioBackend
{
    private readonly IMixOutput? _device;
    private readonly object _tapGate = new();
    private List<float> _tapped = new();
    private List<float> _tappedSpare = new();
    private float[] _frameBuffer = new float[4096];
    private double _owed;
    private int _nextHandle = 1;
    private WavCapture? _capture;
    private bool _disposed;

    /// <param name="device">The device that pulls the mix, or null to render on the frame clock.</param>
    public MixerBackend(IMixOutput? device = null)
    {
        _device = device;
        _device?.Attach(RenderForDevice);
    }

    public string Name => _device == null ? "mixer" : "mixer+" + _device.Name;

    public bool IsDeviceReady => !_disposed && _device is { IsReady: true };

    public AudioMixer Mixer { get; } = new();

    /// <summary>Where the mix is written as well, if anywhere (the audio system hands it over between backends).</summary>
    public WavCapture? Capture
    {
        get { lock (_tapGate) return _capture; }
        set
        {
            lock (_tapGate)
            {
                FlushTap();
                _capture = value;
            }
        }
    }

    public int StartVoice(AudioClip clip, bool loop, double startSeconds, VoiceSettings settings)
    {
        var handle = _nextHandle++;
        Mixer.Start(handle, clip, loop, startSeconds, settings);
        return handle;
    }

    public void UpdateVoice(int handle, VoiceSettings settings) => Mixer.Update(handle, settings);

    public void StopVoice(int handle, bool letFinish) => Mixer.Stop(handle, letFinish);

    public void Update()
    {
        if (_device != null)
        {
            lock (_tapGate) FlushTap();
            return;
        }
        _owed += Time.UnscaledDeltaTime * (double)AudioMixer.Rate;
        var frames = (int)_owed;
        _owed -= frames;
        if (frames <= 0) return;
        if (_frameBuffer.Length < frames * 2) _frameBuffer = new float[frames * 2];
        var span = _frameBuffer.AsSpan(0, frames * 2);
        Mixer.Render(span);
        lock (_tapGate) _capture?.Append(span);
    }

    // On the device's thread: the mix, and a copy for the capture that the main thread writes out.
    private void RenderForDevice(Span<float> stereo)
    {
        Mixer.Render(stereo);
        lock (_tapGate)
            if (_capture != null)
                foreach (var x in stereo) _tapped.Add(x);
    }

    private void FlushTap()
    {
        if (_tapped.Count == 0) return;
        (_tapped, _tappedSpare) = (_tappedSpare, _tapped);
        _capture?.Append(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_tappedSpare));
        _tappedSpare.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _device?.Dispose();
        Capture = null;
        Mixer.Clear();
    }
}

/// <summary>A sound device that pulls a stereo mix at <see cref="AudioMixer.Rate"/> from its own thread.</summary>
public interface IMixOutput : IDisposable
{
    string Name { get; }

    bool IsReady { get; }

    /// <summary>Sets what fills the device's buffers (called on the device's thread).</summary>
    void Attach(MixRender render);
}

/// <summary>Fills interleaved stereo samples.</summary>
public delegate void MixRender(Span<float> stereo);
