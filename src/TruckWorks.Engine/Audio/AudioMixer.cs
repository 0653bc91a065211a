namespace TruckWorks.Engine.Audio;

/// <summary>
/// Mixes voices into one stereo stream at <see cref="Rate"/>. Each voice reads its clip at its
/// pitch (linear interpolation) with its volume and stereo position, scaled by its group's gain;
/// every start, stop, pause and change of gain is ramped over <see cref="RampSeconds"/>, so
/// nothing clicks. The sum goes down by <see cref="Headroom"/> and through a soft limiter that
/// keeps it under <see cref="Ceiling"/>. Thread-safe: the main thread changes voices, the sound
/// device's thread (or the frame clock) renders.
/// </summary>
public sealed class AudioMixer
{
    public const int Rate = 44100;

    /// <summary>Length of every gain ramp.</summary>
    public const float RampSeconds = 0.008f;

    /// <summary>Gain on the sum before the limiter: 6 dB below full scale.</summary>
    public const float Headroom = 0.5f;

    /// <summary>The limiter's output never goes above this: -1 dBFS.</summary>
    public static readonly float Ceiling = MathF.Pow(10f, -1f / 20f);

    private static readonly int _rampFrames = (int)(Rate * RampSeconds);
    private static readonly int _groupCount = Enum.GetValues<AudioGroup>().Length;

    private sealed class Voice
    {
        public required AudioClip Clip;
        public bool Loop;
        public double Cursor;
        public float Pitch;
        public bool Paused;
        public float Volume;
        public float Pan;
        public AudioGroup Group;
        public float GainL, GainR, TargetL, TargetR, StepL, StepR;
        public int RampLeft;
        public bool Stopping;
        /// <summary>A streamed clip's frames for the block being mixed.</summary>
        public float[]? Window;
    }

    private readonly object _gate = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new();
    private readonly float[] _groupGain;
    private float _master = 1f;
    private readonly SoftLimiter _limiter = new(Rate);

    public AudioMixer()
    {
        _groupGain = new float[_groupCount];
        Array.Fill(_groupGain, 1f);
    }

    /// <summary>Voices being mixed (fading ones included).</summary>
    public int VoiceCount
    {
        get { lock (_gate) return _voices.Count; }
    }

    /// <summary>Gain on the whole mix, 0..1 (ramped).</summary>
    public float MasterGain
    {
        get { lock (_gate) return _master; }
        set
        {
            lock (_gate)
            {
                _master = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
                foreach (var v in _voices.Values) Retarget(v);
            }
        }
    }

    public float GroupGain(AudioGroup group)
    {
        lock (_gate) return _groupGain[(int)group];
    }

    /// <summary>Sets a group's gain (0..2, ramped on every voice of the group).</summary>
    public void SetGroupGain(AudioGroup group, float gain)
    {
        lock (_gate)
        {
            _groupGain[(int)group] = Math.Clamp(float.IsNaN(gain) ? 0f : gain, 0f, 2f);
            foreach (var v in _voices.Values)
                if (v.Group == group) Retarget(v);
        }
    }

    public void Start(int handle, AudioClip clip, bool loop, double startSeconds, VoiceSettings settings)
    {
        var v = new Voice { Clip = clip, Loop = loop, Cursor = Math.Clamp(startSeconds * clip.Frequency, 0, clip.Samples - 1) };
        lock (_gate)
        {
            Apply(v, settings);
            _voices[handle] = v;
        }
    }

    public void Update(int handle, VoiceSettings settings)
    {
        lock (_gate)
            if (_voices.TryGetValue(handle, out var v) && !v.Stopping) Apply(v, settings);
    }

    /// <summary>
    /// Ends a voice: with <paramref name="letFinish"/> it plays on to its end (a clip that runs
    /// out on its own); otherwise it fades out over one ramp.
    /// </summary>
    public void Stop(int handle, bool letFinish)
    {
        lock (_gate)
        {
            if (!_voices.TryGetValue(handle, out var v)) return;
            if (letFinish && !v.Loop && !v.Paused) return;
            v.Stopping = true;
            SetTarget(v, 0f, 0f);
        }
    }

    public void Clear()
    {
        lock (_gate) _voices.Clear();
    }

    private void Apply(Voice v, VoiceSettings s)
    {
        v.Volume = s.Volume;
        v.Pitch = s.Pitch;
        v.Paused = s.Paused || s.Pitch <= 0f;
        v.Pan = Math.Clamp(float.IsNaN(s.Pan) ? 0f : s.Pan, -1f, 1f);
        v.Group = s.Group;
        Retarget(v);
    }

    private void Retarget(Voice v)
    {
        if (v.Stopping) return;
        var g = v.Paused ? 0f : v.Volume * _groupGain[(int)v.Group] * _master;
        // Centre keeps full level on both sides; a hard pan silences the far side.
        SetTarget(v, g * MathF.Min(1f, MathF.Sqrt(1f - v.Pan)), g * MathF.Min(1f, MathF.Sqrt(1f + v.Pan)));
    }

    private static void SetTarget(Voice v, float l, float r)
    {
        if (l == v.TargetL && r == v.TargetR) return;
        v.TargetL = l;
        v.TargetR = r;
        v.RampLeft = _rampFrames;
        v.StepL = (l - v.GainL) / _rampFrames;
        v.StepR = (r - v.GainR) / _rampFrames;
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
            for (var i = 0; i < stereo.Length; i++) stereo[i] *= Headroom;
            _limiter.Process(stereo);
        }
    }

    // Adds one voice to the mix; false once it has ended (played out, or faded out after a stop).
    private static bool MixVoice(Voice v, Span<float> output, int frames)
    {
        var clip = v.Clip;
        var n = clip.Samples;
        var ch = clip.Channels;
        var step = v.Pitch > 0f ? v.Pitch * clip.Frequency / Rate : 0.0;
        var c = v.Cursor;
        // A streamed clip is read for the block first: from the frame under the cursor, wrapped as it loops.
        var streamed = clip.IsStreamed;
        var data = streamed ? ReadWindow(v, c, step * frames) : clip.Data;
        var w = streamed ? c - Math.Floor(c) : 0.0;
        for (var i = 0; i < frames; i++)
        {
            if (v.RampLeft > 0)
            {
                v.GainL += v.StepL;
                v.GainR += v.StepR;
                if (--v.RampLeft == 0)
                {
                    v.GainL = v.TargetL;
                    v.GainR = v.TargetR;
                }
            }
            else if (v.TargetL == 0f && v.TargetR == 0f)
            {
                // Faded all the way down: a stopped voice is done, a paused one holds its place,
                // a silent one runs on unheard.
                if (v.Stopping) return false;
                if (!v.Paused)
                {
                    c += step * (frames - i);
                    if (c >= n)
                    {
                        if (!v.Loop) return false;
                        c %= n;
                    }
                }
                v.Cursor = c;
                return true;
            }
            int k, k2;
            float f;
            if (streamed)
            {
                // The window holds the next frame after every one it holds, wrapped or silent past the end.
                k = (int)w;
                f = (float)(w - k);
                k2 = k + 1;
                w += step;
            }
            else
            {
                k = (int)c;
                f = (float)(c - k);
                k2 = k + 1 < n ? k + 1 : v.Loop ? 0 : -1;
            }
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
            output[2 * i] += l * v.GainL;
            output[2 * i + 1] += r * v.GainR;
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

    // The frames a block of a streamed voice passes over, from the one under the cursor, and one more to interpolate towards.
    private static ReadOnlySpan<float> ReadWindow(Voice v, double cursor, double advance)
    {
        var first = (long)Math.Floor(cursor);
        var count = (int)Math.Ceiling(cursor - first + advance) + 2;
        var ch = v.Clip.Channels;
        if (v.Window == null || v.Window.Length < count * ch) v.Window = new float[count * ch];
        var window = v.Window.AsSpan(0, count * ch);
        // A voice that is silent for the whole block reads nothing: the cursor only moves on.
        if (v.RampLeft == 0 && v.TargetL == 0f && v.TargetR == 0f) return window;
        v.Clip.ReadFrames(first, window, v.Loop);
        return window;
    }
}

/// <summary>
/// Keeps a stereo sum under <see cref="AudioMixer.Ceiling"/>: a gain that follows the peaks above
/// a threshold (fast down, slow back up), and a soft knee that rounds off what still gets through.
/// </summary>
internal sealed class SoftLimiter(int rate)
{
    private static readonly float _threshold = MathF.Pow(10f, -3f / 20f);
    private static readonly float _knee = MathF.Pow(10f, -4f / 20f);
    private readonly float _attack = 1f - MathF.Exp(-1f / (0.001f * rate));
    private readonly float _release = 1f - MathF.Exp(-1f / (0.15f * rate));
    private float _gain = 1f;

    public void Process(Span<float> stereo)
    {
        for (var i = 0; i + 1 < stereo.Length; i += 2)
        {
            var peak = MathF.Max(MathF.Abs(stereo[i]), MathF.Abs(stereo[i + 1]));
            var want = peak > _threshold ? _threshold / peak : 1f;
            _gain += (want - _gain) * (want < _gain ? _attack : _release);
            stereo[i] = Shape(stereo[i] * _gain);
            stereo[i + 1] = Shape(stereo[i + 1] * _gain);
        }
    }

    // Straight up to the knee, then bent over so that it approaches the ceiling but never reaches it.
    private static float Shape(float x)
    {
        var a = MathF.Abs(x);
        if (a <= _knee) return x;
        var room = AudioMixer.Ceiling - _knee;
        var y = _knee + room * MathF.Tanh((a - _knee) / room);
        return MathF.CopySign(y, x);
    }
}
