namespace TruckWorks.Engine.Audio;

/// <summary>
/// Mixes voices into one stereo stream at <see cref="Rate"/>: each voice reads its clip at its
/// pitch (linear interpolation) with its volume. Thread-safe: the main thread changes voices,
/// the sound device's thread (or the frame clock) renders.
/// </summary>
public sealed class AudioMixer
{
    public const int Rate = 44100;

    private sealed class Voice
    {
        public required AudioClip Clip;
        public bool Loop;
        public double Cursor;
        public float Pitch;
        public bool Paused;
        public float Gain;
        public bool Finishing;
    }

    private readonly object _gate = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new();

    /// <summary>Voices being mixed.</summary>
    public int VoiceCount
    {
        get { lock (_gate) return _voices.Count; }
    }

    public void Start(int handle, AudioClip clip, bool loop, double startSeconds, VoiceSettings settings)
    {
        var v = new Voice { Clip = clip, Loop = loop, Cursor = Math.Clamp(startSeconds * clip.Frequency, 0, clip.Samples - 1) };
        Apply(v, settings);
        lock (_gate) _voices[handle] = v;
    }

    public void Update(int handle, VoiceSettings settings)
    {
        lock (_gate)
            if (_voices.TryGetValue(handle, out var v)) Apply(v, settings);
    }

    /// <summary>Ends a voice: at once, or (<paramref name="letFinish"/>) when it has played to its end.</summary>
    public void Stop(int handle, bool letFinish)
    {
        lock (_gate)
        {
            if (!_voices.TryGetValue(handle, out var v)) return;
            if (letFinish && !v.Loop && !v.Paused) v.Finishing = true;
            else _voices.Remove(handle);
        }
    }

    public void Clear()
    {
        lock (_gate) _voices.Clear();
    }

    private static void Apply(Voice v, VoiceSettings s)
    {
        v.Gain = s.Volume;
        v.Pitch = s.Pitch;
        v.Paused = s.Paused || s.Pitch <= 0f;
    }

    /// <summary>Fills <paramref name="stereo"/> (interleaved left, right) with the next frames of the mix.</summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        var frames = stereo.Length / 2;
        lock (_gate)
        {
            foreach (var (handle, v) in _voices)
                if (!MixVoice(v, stereo, frames)) _ended.Add(handle);
            foreach (var h in _ended) _voices.Remove(h);
            _ended.Clear();
        }
    }

    // Adds one voice to the mix; false once it has ended.
    private static bool MixVoice(Voice v, Span<float> output, int frames)
    {
        if (v.Paused) return true;
        var clip = v.Clip;
        var data = clip.Data;
        var n = clip.Samples;
        var ch = clip.Channels;
        var step = v.Pitch * clip.Frequency / Rate;
        var c = v.Cursor;
        for (var i = 0; i < frames; i++)
        {
            var k = (int)c;
            var f = (float)(c - k);
            var k2 = k + 1 < n ? k + 1 : v.Loop ? 0 : -1;
            float l, r;
            if (ch == 1)
            {
                var a = data[k];
                l = r = a + ((k2 < 0 ? 0f : data[k2]) - a) * f;
            }
            else
            {
                var al = data[2 * k];
                var ar = data[2 * k + 1];
                l = al + ((k2 < 0 ? 0f : data[2 * k2]) - al) * f;
                r = ar + ((k2 < 0 ? 0f : data[2 * k2 + 1]) - ar) * f;
            }
            output[2 * i] += l * v.Gain;
            output[2 * i + 1] += r * v.Gain;
            c += step;
            if (c >= n)
            {
                if (!v.Loop) return false;
                c %= n;
            }
        }
        v.Cursor = c;
        return true;
    }
}
