using System.Runtime.InteropServices;
using Raylib_cs;

namespace TruckWorks.Engine.Audio;

/// <summary>
/// Plays voices through raylib's audio device. A voice that plays a clip once from its start is
/// an alias of the clip's sound (aliases share the samples, so one-shots overlap for free); a
/// looping voice, or one that starts part-way into its clip, is a stream fed from the clip's
/// samples once per frame, which makes loops seamless.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    // Frames per stream half-buffer. Two halves at 44.1 kHz hold about 0.37 s, enough to ride
    // out a slow frame or a scene build without a gap.
    private const int StreamChunkFrames = 8192;

    private sealed class Voice
    {
        public required AudioClip Clip;
        public bool Loop;
        public Sound Alias;
        public AudioStream Stream;
        public bool IsStream;
        public long Cursor;
        public float[]? Chunk;
        public int SilentChunks;
        public bool Draining;
        public bool DeviceHeld;
    }

    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, Stack<Sound>> _spareAliases = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<Voice> _draining = new();
    private int _nextHandle = 1;
    private bool _disposed;

    private RaylibAudioBackend() { }

    public string Name => "raylib";

    public bool IsDeviceReady => !_disposed && Raylib.IsAudioDeviceReady();

    /// <summary>Opens the default sound device; null when there is none (the device is closed again).</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return null;
        Raylib.SetAudioStreamBufferSizeDefault(StreamChunkFrames);
        return new RaylibAudioBackend();
    }

    public int StartVoice(AudioClip clip, bool loop, double startSeconds, VoiceSettings settings)
    {
        var handle = _nextHandle++;
        var startFrame = (long)Math.Round(startSeconds * clip.Frequency);
        var v = new Voice { Clip = clip, Loop = loop };
        // A short skip is the lag between a play call and the end of its frame: not worth a stream.
        if (loop || startFrame > clip.Frequency / 20)
        {
            v.IsStream = true;
            v.Stream = Raylib.LoadAudioStream((uint)clip.Frequency, 32, (uint)clip.Channels);
            v.Chunk = new float[StreamChunkFrames * clip.Channels];
            v.Cursor = Math.Clamp(startFrame, 0, clip.Samples - 1);
            Apply(v, settings, first: true);
            Feed(v);
            Raylib.PlayAudioStream(v.Stream);
        }
        else
        {
            v.Alias = TakeAlias(clip);
            Apply(v, settings, first: true);
            Raylib.PlaySound(v.Alias);
        }
        // A voice may start paused (moved over from another backend): it was started muted,
        // is held now and gets its volume back.
        if (v.DeviceHeld)
        {
            Hold(v, true);
            SetVolume(v, settings.Volume);
        }
        _voices[handle] = v;
        return handle;
    }

    public void UpdateVoice(int handle, VoiceSettings settings)
    {
        if (_voices.TryGetValue(handle, out var v)) Apply(v, settings, first: false);
    }

    public void StopVoice(int handle, bool letFinish)
    {
        if (!_voices.Remove(handle, out var v)) return;
        if (letFinish && !v.DeviceHeld)
        {
            v.Draining = true;
            _draining.Add(v);
            return;
        }
        Release(v);
    }

    public void Update()
    {
        foreach (var v in _voices.Values)
            if (v.IsStream && !v.DeviceHeld) Feed(v);
        for (var i = _draining.Count - 1; i >= 0; i--)
        {
            var v = _draining[i];
            bool done;
            if (v.IsStream)
            {
                Feed(v);
                // Two silent halves queued means the last sounding half has been played.
                done = v.SilentChunks >= 2;
            }
            else done = !Raylib.IsSoundPlaying(v.Alias);
            if (!done) continue;
            _draining.RemoveAt(i);
            Release(v);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        foreach (var v in _voices.Values) Release(v);
        foreach (var v in _draining) Release(v);
        _voices.Clear();
        _draining.Clear();
        foreach (var stack in _spareAliases.Values)
            while (stack.Count > 0) Raylib.UnloadSoundAlias(stack.Pop());
        _spareAliases.Clear();
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
        _disposed = true;
    }

    private static void Apply(Voice v, VoiceSettings s, bool first)
    {
        // A pitch of 0 or below holds the voice, as the source's clock does.
        var hold = s.Paused || s.Pitch <= 0f;
        SetVolume(v, first && hold ? 0f : s.Volume);
        if (s.Pitch > 0f)
        {
            if (v.IsStream) Raylib.SetAudioStreamPitch(v.Stream, s.Pitch);
            else Raylib.SetSoundPitch(v.Alias, s.Pitch);
        }
        if (first)
        {
            v.DeviceHeld = hold;
            return;
        }
        if (hold != v.DeviceHeld) Hold(v, hold);
    }

    private static void SetVolume(Voice v, float volume)
    {
        if (v.IsStream) Raylib.SetAudioStreamVolume(v.Stream, volume);
        else Raylib.SetSoundVolume(v.Alias, volume);
    }

    private static void Hold(Voice v, bool hold)
    {
        v.DeviceHeld = hold;
        if (v.IsStream)
        {
            if (hold) Raylib.PauseAudioStream(v.Stream);
            else Raylib.ResumeAudioStream(v.Stream);
        }
        else
        {
            if (hold) Raylib.PauseSound(v.Alias);
            else Raylib.ResumeSound(v.Alias);
        }
    }

    /// <summary>Tops the stream up with the clip's next samples, wrapping round for a loop.</summary>
    private static void Feed(Voice v)
    {
        var clip = v.Clip;
        var channels = clip.Channels;
        var data = clip.Data;
        var chunk = v.Chunk!;
        while (Raylib.IsAudioStreamProcessed(v.Stream))
        {
            var written = 0;
            while (written < StreamChunkFrames)
            {
                if (v.Cursor >= clip.Samples)
                {
                    if (!v.Loop) break;
                    v.Cursor = 0;
                }
                var n = (int)Math.Min(StreamChunkFrames - written, clip.Samples - v.Cursor);
                data.Slice((int)v.Cursor * channels, n * channels).CopyTo(chunk.AsSpan(written * channels));
                written += n;
                v.Cursor += n;
            }
            if (written < StreamChunkFrames) Array.Clear(chunk, written * channels, (StreamChunkFrames - written) * channels);
            if (written == 0) v.SilentChunks++;
            fixed (float* p = chunk) Raylib.UpdateAudioStream(v.Stream, p, StreamChunkFrames);
            // A finished stream that is not draining needs no more than its trailing silence.
            if (written == 0 && !v.Draining) break;
        }
    }

    private Sound TakeAlias(AudioClip clip)
    {
        if (_spareAliases.TryGetValue(clip, out var stack) && stack.Count > 0) return stack.Pop();
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            sound = LoadSound(clip);
            _sounds[clip] = sound;
        }
        return Raylib.LoadSoundAlias(sound);
    }

    private static Sound LoadSound(AudioClip clip)
    {
        var data = clip.Data;
        var bytes = (nuint)data.Length * sizeof(float);
        var mem = (float*)NativeMemory.Alloc(bytes);
        try
        {
            data.CopyTo(new Span<float>(mem, data.Length));
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples, // frames, despite the name
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = mem,
            };
            // The sound keeps its own converted copy of the samples.
            return Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            NativeMemory.Free(mem);
        }
    }

    private void Release(Voice v)
    {
        if (v.IsStream)
        {
            Raylib.StopAudioStream(v.Stream);
            Raylib.UnloadAudioStream(v.Stream);
            return;
        }
        // Stopping a paused sound leaves it paused; a recycled alias restarts on its next play anyway.
        Raylib.SetSoundVolume(v.Alias, 0f);
        Raylib.StopSound(v.Alias);
        if (!_spareAliases.TryGetValue(v.Clip, out var stack))
        {
            stack = new Stack<Sound>();
            _spareAliases[v.Clip] = stack;
        }
        stack.Push(v.Alias);
    }
}
