using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace TruckWorks.Engine.Audio;

/// <summary>
/// Raylib's sound device playing one stereo stream that the game's mixer fills from the device's
/// own thread (a stream callback), so a slow frame never starves the sound.
/// </summary>
public sealed unsafe class RaylibMixOutput : IMixOutput
{
    // Frames per device request: about 23 ms at 44.1 kHz.
    private const int BufferFrames = 1024;

    private static MixRender? _render;
    private AudioStream _stream;
    private bool _disposed;

    private RaylibMixOutput() { }

    public string Name => "raylib";

    public bool IsReady => !_disposed && Raylib.IsAudioDeviceReady();

    /// <summary>Opens the default sound device; null when there is none (the device is closed again).</summary>
    public static RaylibMixOutput? TryOpen()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return null;
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var o = new RaylibMixOutput();
        o._stream = Raylib.LoadAudioStream(AudioMixer.Rate, 32, 2);
        return o;
    }

    public void Attach(MixRender render)
    {
        _render = render;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        try
        {
            if (_render != null) _render(span);
            else span.Clear();
        }
        catch
        {
            // Nothing may escape into the device's thread: a failed mix is a moment of silence.
            span.Clear();
        }
    }

    /// <summary>Drops the callback's target when no device is open (engine reset).</summary>
    internal static void Forget() => _render = null;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _render = null;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
