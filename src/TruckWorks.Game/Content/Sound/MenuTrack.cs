using TruckWorks.Engine.Audio;
using TruckWorks.Game.Content.Interface;

namespace TruckWorks.Game.Content.Sound;

/// <summary>
/// The menu's music: sixteen calm bars at 92 beats a minute (about 42 s) in C major — pad and
/// electric piano chords, a round bass, a mallet tune and soft drums. Everything is written
/// into a ring the length of the loop, so notes and echoes that run past the end sound at the
/// start, and the room is primed with the end of the ring: the loop has no seam.
/// </summary>
internal static class MenuTrack
{
    private const double Bpm = 92;
    private const int Bars = 16;
    private const double Beat = 60.0 / Bpm;

    private readonly record struct Chord(int Bass, int[] Voicing);

    // Rootless four-note voicings over the bass: lush ninths rather than bare triads.
    private static readonly Chord Cmaj9 = new(36, new[] { 52, 55, 59, 62 });
    private static readonly Chord Am9 = new(45, new[] { 55, 59, 60, 64 });
    private static readonly Chord Fmaj9 = new(41, new[] { 57, 60, 64, 67 });
    private static readonly Chord G69 = new(43, new[] { 57, 59, 62, 64 });
    private static readonly Chord Em7 = new(40, new[] { 55, 59, 62, 66 });
    private static readonly Chord Dm9 = new(38, new[] { 53, 57, 60, 64 });
    private static readonly Chord G9sus = new(43, new[] { 53, 57, 60, 62 });

    private static readonly Chord[] Progression =
    {
        Cmaj9, Am9, Fmaj9, G69, Cmaj9, Em7, Dm9, G9sus,
        Fmaj9, Em7, Dm9, Cmaj9, Fmaj9, G69, Am9, G9sus,
    };

    // (bar, beat in bar, note, length in beats)
    private static readonly (int Bar, double Beat, int Note, double Beats)[] Tune =
    {
        (0, 0, 76, 1), (0, 1, 79, 0.5), (0, 1.5, 81, 0.5), (0, 2, 79, 1.5), (0, 3.5, 76, 0.5),
        (1, 0, 74, 1), (1, 1, 76, 0.5), (1, 1.5, 72, 1.5),
        (2, 0, 72, 0.5), (2, 0.5, 74, 0.5), (2, 1, 76, 1), (2, 2, 79, 1), (2, 3, 76, 1),
        (3, 0, 74, 2), (3, 2.5, 71, 0.5), (3, 3, 74, 1),
        (4, 0, 76, 1), (4, 1, 79, 0.5), (4, 1.5, 84, 1), (4, 2.5, 83, 0.5), (4, 3, 79, 1),
        (5, 0, 79, 1.5), (5, 1.5, 76, 0.5), (5, 2, 74, 1), (5, 3, 71, 1),
        (6, 0, 72, 1), (6, 1, 74, 0.5), (6, 1.5, 77, 1), (6, 2.5, 76, 0.5), (6, 3, 74, 1),
        (7, 0, 72, 2.5), (7, 3, 74, 1),
        (8, 0, 81, 1.5), (8, 1.5, 79, 0.5), (8, 2, 76, 1), (8, 3, 79, 1),
        (9, 0, 79, 1), (9, 1, 76, 0.5), (9, 1.5, 74, 0.5), (9, 2, 71, 2),
        (10, 0, 74, 1), (10, 1, 77, 0.5), (10, 1.5, 81, 1), (10, 2.5, 79, 0.5), (10, 3, 77, 1),
        (11, 0, 76, 2.5), (11, 3, 74, 0.5), (11, 3.5, 76, 0.5),
        (12, 0, 84, 1), (12, 1, 81, 0.5), (12, 1.5, 79, 1), (12, 2.5, 76, 0.5), (12, 3, 79, 1),
        (13, 0, 81, 1), (13, 1, 79, 0.5), (13, 1.5, 76, 0.5), (13, 2, 74, 2),
        (14, 0, 76, 1), (14, 1, 72, 0.5), (14, 1.5, 74, 1), (14, 2.5, 76, 0.5), (14, 3, 79, 1),
        (15, 0, 74, 3),
    };

    public static double LengthSeconds => Bars * 4 * Beat;

    public static AudioClip Build(string name)
    {
        var mix = new Mix(Synth.Frames(LengthSeconds));
        var noise = new SynthNoise(0x5EEDC0DE);
        var feel = new SynthNoise(92);

        for (var bar = 0; bar < Bars; bar++)
        {
            var chord = Progression[bar];
            var next = Progression[(bar + 1) % Bars];
            var b0 = bar * 4.0;

            // Pad holds the bar; the electric piano comps on the one and the "and" of two.
            var voicing = chord.Voicing;
            mix.Note(("pad " + string.Join(" ", voicing), 0, 0, 0), () => Instruments.Pad(voicing.Select(n => Synth.MidiHz(n)).ToArray(), 4 * Beat, 0.5f),
                b0, 0.32f, 0f, 0.6f);
            foreach (var (beat, len, vel) in new[] { (0.0, 1.5, 1f), (2.5, 1.2, 0.75f) })
                for (var k = 0; k < voicing.Length; k++)
                {
                    var midi = voicing[k] + 12;
                    // A little strum: upper notes land a few milliseconds later.
                    mix.Note(("ep", midi, len, 0), () => Instruments.ElectricPiano(Synth.MidiHz(midi), len * Beat, 0.8f),
                        b0 + beat + k * 0.012, 0.07f * vel, -0.35f, 0.5f);
                }

            // Bass: root, a light repeat, the fifth, then a step towards the next root.
            var root = chord.Bass;
            var approach = next.Bass + (next.Bass > root ? -1 : 1);
            foreach (var (beat, note, len, vel) in new[] { (0.0, root, 1.4, 1f), (1.5, root, 0.4, 0.55f), (2.5, root + 7, 0.9, 0.75f), (3.5, approach, 0.45, 0.6f) })
                mix.Note(("bass", note, len, 0), () => Instruments.Bass(Synth.MidiHz(note), len * Beat, 1f), b0 + beat, 0.42f * vel, 0f, 0f);

            Drums(mix, bar, b0, noise, feel);
        }

        foreach (var (bar, beat, note, beats) in Tune)
        {
            var vel = 0.8f + 0.2f * feel.Next01();
            var at = bar * 4 + beat;
            mix.Note(("mallet", note, beats, 0), () => Instruments.Mallet(Synth.MidiHz(note), beats * Beat * 0.9, 1f),
                at + feel.Range(-0.01f, 0.01f), 0.3f * vel, 0.2f, 0.45f);
            // A quiet octave-down double gives the tune a warmer body.
            mix.Note(("mallet", note - 12, beats, 0), () => Instruments.Mallet(Synth.MidiHz(note - 12), beats * Beat * 0.9, 1f),
                at, 0.06f * vel, -0.1f, 0.3f);
        }

        return mix.Render(name, wet: 0.55f, peak: 0.8f);
    }

    private static void Drums(Mix mix, int bar, double b0, SynthNoise noise, SynthNoise feel)
    {
        // The middle of the tune breathes: four bars with the kick on the one only.
        var sparse = bar is >= 8 and < 12;
        mix.Note(("kick", 0, 0, 0), () => Instruments.Kick(1f), b0, 0.5f, 0f, 0f);
        if (!sparse) mix.Note(("kick", 0, 0, 0), () => Instruments.Kick(1f), b0 + 2.5, 0.35f, 0f, 0f);
        mix.Place(Instruments.Snare(0.8f, noise), b0 + 1, 0.16f, -0.1f, 0.35f);
        mix.Place(Instruments.Snare(0.8f, noise), b0 + 3, 0.16f, -0.1f, 0.35f);
        for (var e = 0; e < 8; e++)
        {
            // Swung eighths, off-beats lighter.
            var at = b0 + e * 0.5 + (e % 2 == 1 ? 0.06 : 0);
            var vel = (e % 2 == 0 ? 0.7f : 0.4f) * (sparse ? 0.6f : 1f) * (0.85f + 0.3f * feel.Next01());
            mix.Place(Instruments.HiHat(vel, noise), at, 0.11f, 0.3f, 0.1f);
        }
        if (bar == Bars - 1)
        {
            // A ghost-note fill and a rising wash of cymbal that spills over into the first bar.
            foreach (var (beat, vel) in new[] { (3.25, 0.3f), (3.5, 0.45f), (3.75, 0.6f) })
                mix.Place(Instruments.Snare(vel, noise), b0 + beat, 0.16f, -0.1f, 0.35f);
            mix.Place(Swish(noise, 2 * Beat), b0 + 2.2, 0.05f, 0.1f, 0.6f);
        }
    }

    private static float[] Swish(SynthNoise noise, double length)
    {
        var x = Synth.Buffer(length + 0.5);
        var hp = Biquad.HighPass(5000f, 0.7f);
        for (var i = 0; i < x.Length; i++)
        {
            var t = (double)i / Synth.Rate;
            var env = t < length ? Math.Pow(t / length, 2) : Math.Exp(-(t - length) / 0.12);
            x[i] = (float)env * hp.Process(noise.Next());
        }
        return x;
    }

    // Long enough for the room's echoes to die away (they fall about 60 dB in 3 s).
    private const double RoomWarmUp = 6.0;

    /// <summary>
    /// A stereo ring the length of the loop, with a mono send into the room. Pitched notes are
    /// asked for by key: each distinct one is rendered once (in parallel, as renders are pure)
    /// and placed wherever it recurs; drums, which draw on the shared noise, are placed at once.
    /// </summary>
    private sealed class Mix(int frames)
    {
        private readonly float[] _left = new float[frames];
        private readonly float[] _right = new float[frames];
        private readonly float[] _send = new float[frames];
        private readonly Dictionary<(string, int, double, int), Lazy<float[]>> _notes = new();
        private readonly List<(Lazy<float[]> Note, double Beats, float Gain, float Pan, float Send)> _placed = new();

        public void Note((string, int, double, int) key, Func<float[]> render, double beats, float gain, float pan, float send)
        {
            if (!_notes.TryGetValue(key, out var note)) _notes[key] = note = new Lazy<float[]>(render);
            _placed.Add((note, beats, gain, pan, send));
        }

        /// <summary>Adds a note at a position in beats; pan -1 (left) .. 1 (right), equal power.</summary>
        public void Place(float[] note, double beats, float gain, float pan, float send)
        {
            var at = Synth.Frames(beats * Beat);
            var angle = (pan + 1) * Math.PI / 4;
            Synth.AddLooped(_left, note, at, gain * (float)Math.Cos(angle));
            Synth.AddLooped(_right, note, at, gain * (float)Math.Sin(angle));
            if (send > 0) Synth.AddLooped(_send, note, at, gain * send);
        }

        public AudioClip Render(string name, float wet, float peak)
        {
            Parallel.ForEach(_notes.Values, n => _ = n.Value);
            foreach (var (note, beats, gain, pan, send) in _placed) Place(note.Value, beats, gain, pan, send);
            var n = _left.Length;
            var wetL = new float[n];
            var wetR = new float[n];
            new Reverb(0.84f, 0.4f).RenderLoop(_send, Synth.Frames(RoomWarmUp), wetL, wetR);
            var data = new float[n * 2];
            for (var i = 0; i < n; i++)
            {
                data[2 * i] = _left[i] + wet * wetL[i];
                data[2 * i + 1] = _right[i] + wet * wetR[i];
            }
            Synth.Normalize(data, peak);
            return AudioClip.Create(name, data, 2, Synth.Rate);
        }
    }
}
