using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Audio;

/// <summary>
/// Owns the audio backend and moves every playing source on once per frame: voices advance by
/// the frame's real time when the frame starts, and the backend is brought in line at the very
/// end of the frame (after destruction and scene loads, so sound of objects that did not survive
/// the frame never starts). Without <see cref="Initialize"/> everything plays on the silent backend.
/// </summary>
public static class AudioSystem
{
    private static readonly List<AudioSource> _tracked = new();
    private static IAudioBackend _backend = new SilentAudioBackend();
    private static bool _deviceFailed;

    /// <summary>The backend in use.</summary>
    public static IAudioBackend Backend => _backend;

    /// <summary>True when sound reaches a real device.</summary>
    public static bool IsDeviceReady => _backend.IsDeviceReady;

    /// <summary>
    /// Opens the sound device (once per process) and plays through it; without one the game carries
    /// on silently. Returns whether a device is in use. The window host calls it after opening the window.
    /// </summary>
    public static bool Initialize()
    {
        if (_backend.IsDeviceReady) return true;
        if (_deviceFailed) return false;
        var device = RaylibMixOutput.TryOpen();
        if (device == null)
        {
            _deviceFailed = true;
            Log.Warning("No sound device could be opened; sound stays silent.");
            return false;
        }
        UseBackend(new MixerBackend(device));
        Log.Info("Sound device opened.");
        return true;
    }

    /// <summary>Closes the sound device, if one is open; sources carry on silently (or into the capture).</summary>
    public static void Shutdown()
    {
        if (!_backend.IsDeviceReady) return;
        UseBackend(_capture != null ? new MixerBackend() : new SilentAudioBackend());
    }

    private static WavCapture? _capture;

    /// <summary>
    /// Writes everything the game plays from now on, mixed as the device plays it, to a 32-bit
    /// float stereo WAV file until <see cref="StopCapture"/>. Without a device the mix is rendered
    /// on the frame clock.
    /// </summary>
    public static void StartCapture(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        StopCapture();
        _capture = new WavCapture(path, AudioMixer.Rate);
        if (_backend is MixerBackend m) m.Capture = _capture;
        else UseBackend(new MixerBackend());
    }

    /// <summary>Ends the capture and closes its file; null when none was running.</summary>
    public static WavCapture? StopCapture()
    {
        var c = _capture;
        if (c == null) return null;
        if (_backend is MixerBackend m) m.Capture = null;
        c.Dispose();
        _capture = null;
        return c;
    }

    /// <summary>Switches to another backend; what is playing moves over where it stands. The old backend is disposed.</summary>
    public static void UseBackend(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (ReferenceEquals(backend, _backend)) return;
        foreach (var s in _tracked) s.Detach(_backend);
        var old = _backend;
        if (old is MixerBackend m) m.Capture = null;
        _backend = backend;
        if (backend is MixerBackend now)
        {
            now.Capture = _capture;
            now.Mixer.MasterGain = EffectiveMaster;
            foreach (var g in Enum.GetValues<AudioGroup>()) now.Mixer.SetGroupGain(g, _groupGains[(int)g]);
        }
        old.Dispose();
    }

    private static readonly float[] _groupGains = Enum.GetValues<AudioGroup>().Select(_ => 1f).ToArray();
    private static float _masterVolume = 1f;
    private static bool _unfocused;

    /// <summary>Gain on everything played, 0..1.</summary>
    public static float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (_backend is MixerBackend m) m.Mixer.MasterGain = EffectiveMaster;
        }
    }

    /// <summary>The window has lost the focus: everything falls silent (ramped) until it comes back.</summary>
    public static bool Unfocused
    {
        get => _unfocused;
        set
        {
            if (_unfocused == value) return;
            _unfocused = value;
            if (_backend is MixerBackend m) m.Mixer.MasterGain = EffectiveMaster;
        }
    }

    private static float EffectiveMaster => _unfocused ? 0f : _masterVolume;

    /// <summary>A group's gain in the mix (1 unless set).</summary>
    public static float GroupGain(AudioGroup group) => _groupGains[(int)group];

    /// <summary>Sets a group's gain in the mix, 0..2; playing voices follow within a few milliseconds.</summary>
    public static void SetGroupGain(AudioGroup group, float gain)
    {
        _groupGains[(int)group] = Math.Clamp(float.IsNaN(gain) ? 0f : gain, 0f, 2f);
        if (_backend is MixerBackend m) m.Mixer.SetGroupGain(group, _groupGains[(int)group]);
    }

    /// <summary>Where positioned sounds are heard from; without it the main camera.</summary>
    public static Transform? Listener { get; set; }

    /// <summary>The listener's position and rotation for this frame's synchronisation, if there is a listener.</summary>
    internal static (System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation)? ListenerPose { get; private set; }

    /// <summary>Runs the end-of-frame synchronisation now, for tools that play clips outside frames.</summary>
    public static void Flush() => Sync();

    internal static void Track(AudioSource source)
    {
        if (source.Tracked) return;
        source.Tracked = true;
        _tracked.Add(source);
    }

    internal static void Advance()
    {
        var dt = (double)Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        for (var i = 0; i < _tracked.Count; i++) _tracked[i].Advance(dt);
    }

    internal static void Sync()
    {
        var listener = Listener is { } l && l.SceneObject.IsAlive ? l : Rendering.Camera.Main?.Transform;
        ListenerPose = listener == null ? null : (listener.Position, listener.Rotation);
        var kept = 0;
        for (var i = 0; i < _tracked.Count; i++)
        {
            var s = _tracked[i];
            if (s.Sync(_backend)) _tracked[kept++] = s;
            else s.Tracked = false;
        }
        _tracked.RemoveRange(kept, _tracked.Count - kept);
        _backend.Update();
    }

    internal static void Reset()
    {
        foreach (var s in _tracked) s.Forget(_backend);
        _tracked.Clear();
        StopCapture();
        Listener = null;
        ListenerPose = null;
        _masterVolume = 1f;
        _unfocused = false;
        Array.Fill(_groupGains, 1f);
        // A fresh process starts with an empty silent backend; an open device stays open.
        if (!_backend.IsDeviceReady)
        {
            RaylibMixOutput.Forget();
            _backend.Dispose();
            _backend = new SilentAudioBackend();
        }
    }
}
