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
        var device = RaylibAudioBackend.TryOpen();
        if (device == null)
        {
            _deviceFailed = true;
            Log.Warning("No sound device could be opened; sound stays silent.");
            return false;
        }
        UseBackend(device);
        Log.Info("Sound device opened.");
        return true;
    }

    /// <summary>Closes the sound device, if one is open; sources carry on silently.</summary>
    public static void Shutdown()
    {
        if (_backend is SilentAudioBackend) return;
        UseBackend(new SilentAudioBackend());
    }

    /// <summary>Switches to another backend; what is playing moves over where it stands. The old backend is disposed.</summary>
    public static void UseBackend(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (ReferenceEquals(backend, _backend)) return;
        foreach (var s in _tracked) s.Detach(_backend);
        var old = _backend;
        _backend = backend;
        old.Dispose();
    }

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
        // A fresh process starts with an empty silent backend; an open device stays open.
        if (_backend is SilentAudioBackend)
        {
            _backend.Dispose();
            _backend = new SilentAudioBackend();
        }
    }
}
