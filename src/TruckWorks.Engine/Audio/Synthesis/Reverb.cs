using System.Runtime.CompilerServices;

namespace TruckWorks.Engine.Audio;

/// <summary>
/// A small room: parallel damped comb filters into series all-pass filters (the classic
/// Schroeder layout), with the right channel's delays spread a little for width.
/// </summary>
public sealed class Reverb
{
    private static readonly int[] _combTunings = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    private static readonly int[] _allPassTunings = { 556, 441, 341, 225 };
    private const int StereoSpread = 23;

    private readonly Channel _left;
    private readonly Channel _right;

    public Reverb(float roomSize = 0.82f, float damping = 0.35f)
    {
        _left = new Channel(0, roomSize, damping);
        _right = new Channel(StereoSpread, roomSize, damping);
    }

    public void Process(float input, out float left, out float right)
    {
        left = _left.Process(input);
        right = _right.Process(input);
    }

    /// <summary>
    /// Runs a whole buffer as a loop: the room is first filled with its last
    /// <paramref name="warmUpFrames"/>, so the echoes of the end sound at the start. The two
    /// channels are independent and run side by side.
    /// </summary>
    public void RenderLoop(float[] input, int warmUpFrames, float[] left, float[] right)
    {
        Parallel.Invoke(() => Lap(_left, input, warmUpFrames, left), () => Lap(_right, input, warmUpFrames, right));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Lap(Channel c, float[] input, int warmUpFrames, float[] output)
    {
        var n = input.Length;
        for (var i = Math.Max(0, n - warmUpFrames); i < n; i++) c.Process(input[i]);
        for (var i = 0; i < n; i++) output[i] = c.Process(input[i]);
    }

    private sealed class Comb(int length, float feedback, float damping)
    {
        private readonly float[] _buffer = new float[length];
        private int _pos;
        private float _store;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Process(float x)
        {
            var y = _buffer[_pos];
            _store = y + (_store - y) * damping;
            // Flush values too small to hear, so long tails never crawl through denormals.
            if (MathF.Abs(_store) < 1e-18f) _store = 0;
            _buffer[_pos] = x + _store * feedback;
            if (++_pos == _buffer.Length) _pos = 0;
            return y;
        }
    }

    private sealed class AllPass(int length)
    {
        private readonly float[] _buffer = new float[length];
        private int _pos;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Process(float x)
        {
            var b = _buffer[_pos];
            _buffer[_pos] = x + b * 0.5f;
            if (++_pos == _buffer.Length) _pos = 0;
            return b - x;
        }
    }

    private sealed class Channel
    {
        private readonly Comb _c0, _c1, _c2, _c3, _c4, _c5, _c6, _c7;
        private readonly AllPass _a0, _a1, _a2, _a3;

        public Channel(int spread, float roomSize, float damping)
        {
            // The tunings are for 44.1 kHz.
            var scale = Synth.Rate / 44100f;
            Comb C(int i) => new((int)((_combTunings[i] + spread) * scale), roomSize, damping);
            AllPass A(int i) => new((int)((_allPassTunings[i] + spread) * scale));
            (_c0, _c1, _c2, _c3, _c4, _c5, _c6, _c7) = (C(0), C(1), C(2), C(3), C(4), C(5), C(6), C(7));
            (_a0, _a1, _a2, _a3) = (A(0), A(1), A(2), A(3));
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public float Process(float input)
        {
            var x = input * 0.015f;
            var sum = _c0.Process(x) + _c1.Process(x) + _c2.Process(x) + _c3.Process(x)
                    + _c4.Process(x) + _c5.Process(x) + _c6.Process(x) + _c7.Process(x);
            return _a3.Process(_a2.Process(_a1.Process(_a0.Process(sum))));
        }
    }
}
