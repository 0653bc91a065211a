using TruckWorks.Engine.Audio;
using TruckWorks.Game.Content.Interface;

namespace TruckWorks.Game.Content.Sound;

/// <summary>
/// The game's music and interface sounds, synthesised on first use and kept for the rest of the
/// process. Every recipe is seeded, so the clips are the same on every run. The music, some 15 MB
/// of samples, is kept in a temporary file and streamed from there as it plays.
/// </summary>
public static class Sounds
{
    private static readonly Dictionary<string, Lazy<AudioClip>> _clips = new()
    {
        ["menuMusic"] = new(() => MenuTrack.Build("menuMusic").Spool()),
        ["buttonClick"] = new(() => Click("buttonClick")),
        ["buttonClick2"] = new(() => Confirm("buttonClick2")),
        ["buttonClick3"] = new(() => Star("buttonClick3")),
        ["buttonClickFail"] = new(() => Fail("buttonClickFail")),
        ["deathSound"] = new(() => Death("deathSound")),
        ["winSound"] = new(() => Win("winSound")),
        ["pauseSound"] = new(() => Pause("pauseSound")),
        ["checkPointSound"] = new(() => CheckPoint("checkPointSound")),
        ["carChangeSound"] = new(() => CarChange("carChangeSound")),
    };

    /// <summary>The calm looping menu track (stereo, about 42 s).</summary>
    public static AudioClip MenuMusic => Get("menuMusic");

    /// <summary>A soft tick for a plain button.</summary>
    public static AudioClip ButtonClick => Get("buttonClick");

    /// <summary>A rising two-note blip for a confirmed choice.</summary>
    public static AudioClip ButtonClick2 => Get("buttonClick2");

    /// <summary>A bright ting for each star shown.</summary>
    public static AudioClip ButtonClick3 => Get("buttonClick3");

    /// <summary>A low double buzz for a refused press.</summary>
    public static AudioClip ButtonClickFail => Get("buttonClickFail");

    /// <summary>A sombre falling minor sting for a lost level.</summary>
    public static AudioClip DeathSound => Get("deathSound");

    /// <summary>A rising major jingle for a won level.</summary>
    public static AudioClip WinSound => Get("winSound");

    /// <summary>A soft falling two-note chime for the pause panel.</summary>
    public static AudioClip PauseSound => Get("pauseSound");

    /// <summary>A two-bell chime for a passed checkpoint.</summary>
    public static AudioClip CheckPointSound => Get("checkPointSound");

    /// <summary>A whoosh for changing truck in the carousel.</summary>
    public static AudioClip CarChangeSound => Get("carChangeSound");

    /// <summary>Names of every clip, the music first.</summary>
    public static IReadOnlyList<string> Names { get; } = new[]
    {
        "menuMusic", "buttonClick", "buttonClick2", "buttonClick3", "buttonClickFail",
        "deathSound", "winSound", "pauseSound", "checkPointSound", "carChangeSound",
    };

    /// <summary>
    /// Starts synthesising every clip in the background (the music takes about half a second), so
    /// the first scene that needs one does not wait. Clips asked for meanwhile are waited for.
    /// </summary>
    public static Task Preload()
    {
        // The short clips first and apart from the music, so the interface sounds are ready at once.
        var shorts = Task.Run(() =>
        {
            foreach (var name in Names)
                if (name != "menuMusic") _ = Get(name);
        });
        // The showroom's trucks carry their engine and crash sounds.
        var trucks = Task.Run(() =>
        {
            foreach (var name in TruckSounds.Names) _ = TruckSounds.Get(name);
        });
        _musicLoad = Task.Run(() => MenuMusic);
        return Task.WhenAll(shorts, trucks, _musicLoad);
    }

    private static Task<AudioClip>? _musicLoad;

    /// <summary>
    /// The menu music when it is ready, else null while <see cref="Preload"/> still synthesises
    /// it (<see cref="MenuMusicLoad"/> completes then). Without a preload it is made here.
    /// </summary>
    public static AudioClip? MenuMusicIfReady =>
        _musicLoad is { IsCompleted: false } ? null : MenuMusic;

    /// <summary>The preload's music synthesis, or a finished task when there is none.</summary>
    public static Task<AudioClip> MenuMusicLoad => _musicLoad ?? Task.FromResult(MenuMusic);

    /// <summary>A clip by name (synthesised the first time it is asked for).</summary>
    public static AudioClip Get(string name) =>
        _clips.TryGetValue(name, out var lazy) ? lazy.Value : throw new ArgumentException($"No sound named '{name}'.", nameof(name));

    /// <summary>Synthesises a clip afresh, bypassing the cache (to check that recipes are repeatable).</summary>
    internal static AudioClip Synthesize(string name) => name switch
    {
        "menuMusic" => MenuTrack.Build(name),
        "buttonClick" => Click(name),
        "buttonClick2" => Confirm(name),
        "buttonClick3" => Star(name),
        "buttonClickFail" => Fail(name),
        "deathSound" => Death(name),
        "winSound" => Win(name),
        "pauseSound" => Pause(name),
        "checkPointSound" => CheckPoint(name),
        "carChangeSound" => CarChange(name),
        _ => throw new ArgumentException($"No sound named '{name}'.", nameof(name)),
    };

    // ---- recipes --------------------------------------------------------------------------

    private static AudioClip Click(string name)
    {
        // A tiny pitched pop that drops from 1.5 to 1 kHz, with a breath of noise on the front.
        var x = Synth.Buffer(0.07);
        var noise = new SynthNoise(11);
        var bp = Biquad.BandPass(3200f, 1.2f);
        double p = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var t = (double)i / Synth.Rate;
            var hz = 1000 + 500 * Math.Exp(-t / 0.008);
            var tone = Synth.AttackDecay(t, 0.0015, 0.014) * Synth.Sine(p);
            var tick = 0.35f * Synth.AttackDecay(t, 0.0005, 0.004) * bp.Process(noise.Next());
            x[i] = tone + tick;
            p += hz / Synth.Rate;
        }
        var lp = Biquad.LowPass(7000f);
        Synth.Filter(x, ref lp);
        return Synth.Finish(name, x, 0.6f, fadeOut: 0.008);
    }

    private static AudioClip Confirm(string name)
    {
        // Two quick notes a fifth apart, going up: "yes".
        var x = Synth.Buffer(0.12);
        foreach (var (at, midi, tau) in new[] { (0.0, 81, 0.018), (0.045, 88, 0.028) })
        {
            var note = Synth.Buffer(0.12 - at);
            var hz = Synth.MidiHz(midi);
            for (var i = 0; i < note.Length; i++)
            {
                var t = (double)i / Synth.Rate;
                var ph = hz * t;
                note[i] = Synth.AttackDecay(t, 0.002, tau) * (Synth.Sine(ph) + 0.2f * Synth.Sine(2 * ph) + 0.08f * Synth.Sine(3 * ph));
            }
            Synth.Add(x, note, Synth.Frames(at));
        }
        return Synth.Finish(name, x, 0.6f, fadeOut: 0.01);
    }

    private static AudioClip Star(string name)
    {
        // A glassy strike: a bell on E6 with a quieter one an octave and a fifth above.
        var x = Synth.Buffer(0.14);
        Synth.Add(x, Instruments.Bell(Synth.MidiHz(88), 0.14, 1f, tau: 0.045, ratio: 2.76f, index: 1.6f), 0);
        Synth.Add(x, Instruments.Bell(Synth.MidiHz(95), 0.14, 0.35f, tau: 0.032, ratio: 3.5f, index: 1.0f), Synth.Frames(0.004));
        return Synth.Finish(name, x, 0.55f, fadeOut: 0.03);
    }

    private static AudioClip Fail(string name)
    {
        // Two short low buzzes, the second one sagging: "nope".
        var x = Synth.Buffer(0.26);
        foreach (var (at, len, hz, sag) in new[] { (0.0, 0.095, 116.0, 0.0), (0.13, 0.11, 110.0, -8.0) })
        {
            var note = Synth.Buffer(len + 0.08);
            var lp = Biquad.LowPass(1300f, 0.9f);
            double p1 = 0, p2 = 0;
            for (var i = 0; i < note.Length; i++)
            {
                var t = (double)i / Synth.Rate;
                var f = hz + sag * t / len;
                var env = Synth.Adsr(t, 0.004, 0.05, 0.75f, len, 0.012);
                note[i] = lp.Process(env * (Synth.Square(p1, f / Synth.Rate) + 0.7f * Synth.Saw(p2, f * 1.03 / Synth.Rate)));
                p1 += f / Synth.Rate;
                p2 += f * 1.03 / Synth.Rate;
            }
            Synth.FadeEdges(note, 0, 0.01);
            Synth.Add(x, note, Synth.Frames(at));
        }
        return Synth.Finish(name, x, 0.5f, fadeOut: 0.01);
    }

    private static AudioClip Death(string name)
    {
        // G - E flat - C falling over a low C minor swell; the last note sighs downwards.
        var x = Synth.Buffer(2.6);
        Synth.Add(x, Instruments.Horn(Synth.MidiHz(67), 0.32, 0.8f, release: 0.25), 0);
        Synth.Add(x, Instruments.Horn(Synth.MidiHz(63), 0.35, 0.8f, release: 0.25), Synth.Frames(0.36));
        Synth.Add(x, Instruments.Horn(Synth.MidiHz(60), 1.0, 0.9f, release: 0.35, bendSemitones: -0.7f), Synth.Frames(0.74));
        var minor = new[] { 48f, 51f, 55f }.Select(Synth.MidiHz).ToArray();
        Synth.Add(x, Instruments.Pad(minor, 1.2, 0.9f, cutoff: 700f, attack: 0.5, release: 0.5), Synth.Frames(0.6));
        // A low thud under the last note.
        var thud = Synth.Buffer(1.2);
        double p = 0;
        for (var i = 0; i < thud.Length; i++)
        {
            var t = (double)i / Synth.Rate;
            thud[i] = Synth.AttackDecay(t, 0.01, 0.35) * Synth.Sine(p);
            p += (52 + 20 * Math.Exp(-t / 0.08)) / Synth.Rate;
        }
        Synth.Add(x, thud, Synth.Frames(0.74), 0.6f);
        Synth.AddReverb(x, 0.5f, roomSize: 0.85f);
        return Synth.Finish(name, x, 0.8f, fadeIn: 0.002, fadeOut: 0.25);
    }

    private static AudioClip Win(string name)
    {
        // C E G C up in quick mallet steps, then a ringing C major chord with a sparkle on top.
        var x = Synth.Buffer(1.7);
        var steps = new[] { 72, 76, 79, 84 };
        for (var k = 0; k < steps.Length; k++)
            Synth.Add(x, Instruments.Mallet(Synth.MidiHz(steps[k]), 0.08, 0.8f + 0.05f * k, tail: 0.4), Synth.Frames(k * 0.09));
        foreach (var (midi, vel) in new[] { (84, 0.7f), (88, 0.55f), (91, 0.5f), (96, 0.35f) })
            Synth.Add(x, Instruments.Bell(Synth.MidiHz(midi), 1.3, vel, tau: 0.45, ratio: 2f, index: 1.2f), Synth.Frames(0.36));
        Synth.Add(x, Instruments.Bass(Synth.MidiHz(48), 0.6, 0.7f), Synth.Frames(0.36));
        var noise = new SynthNoise(7);
        var sparkle = new[] { 91, 96, 100, 103, 96, 100 };
        for (var k = 0; k < sparkle.Length; k++)
            Synth.Add(x, Instruments.Bell(Synth.MidiHz(sparkle[k]), 0.4, 0.18f, tau: 0.08, ratio: 3.5f, index: 0.8f),
                Synth.Frames(0.42 + k * 0.07 + noise.Range(0f, 0.02f)));
        Synth.AddReverb(x, 0.35f);
        return Synth.Finish(name, x, 0.8f, fadeOut: 0.15);
    }

    private static AudioClip Pause(string name)
    {
        // E5 falling to B4: "hold on".
        var x = Synth.Buffer(0.42);
        Synth.Add(x, Instruments.Mallet(Synth.MidiHz(76), 0.1, 0.8f, tail: 0.25), 0);
        Synth.Add(x, Instruments.Mallet(Synth.MidiHz(71), 0.16, 0.8f, tail: 0.2), Synth.Frames(0.11));
        var lp = Biquad.LowPass(3500f);
        Synth.Filter(x, ref lp);
        return Synth.Finish(name, x, 0.6f, fadeOut: 0.06);
    }

    private static AudioClip CheckPoint(string name)
    {
        // Two bells a fourth apart, the higher one just after: a clear "ding-ding".
        var x = Synth.Buffer(0.9);
        Synth.Add(x, Instruments.Bell(Synth.MidiHz(83), 0.9, 0.8f, tau: 0.25, ratio: 1.4f, index: 1.8f), 0);
        Synth.Add(x, Instruments.Bell(Synth.MidiHz(88), 0.8, 0.9f, tau: 0.3, ratio: 1.4f, index: 1.8f), Synth.Frames(0.085));
        Synth.AddReverb(x, 0.25f);
        return Synth.Finish(name, x, 0.7f, fadeOut: 0.12);
    }

    private static AudioClip CarChange(string name)
    {
        // Air rushing past: noise through a narrow band that sweeps up and back down as it swells,
        // over a soft low rush.
        const double length = 0.5;
        var x = Synth.Buffer(length);
        var noise = new SynthNoise(2024);
        var band1 = new Biquad();
        var band2 = new Biquad();
        var rush = Biquad.LowPass(500f);
        for (var i = 0; i < x.Length; i++)
        {
            var t = (double)i / Synth.Rate;
            if ((i & 15) == 0)
            {
                var u = t / length;
                // Up from 350 Hz to 2.8 kHz by 45 %, then back down to 600 Hz.
                var hz = u < 0.45 ? 350 * Math.Pow(8, u / 0.45) : 2800 * Math.Pow(600.0 / 2800, (u - 0.45) / 0.55);
                band1.SetBandPass((float)hz, 3f);
                band2.SetBandPass((float)hz, 3f);
            }
            var n = noise.Next();
            var env = Synth.Swell(t, length);
            x[i] = env * (2.5f * band2.Process(band1.Process(n)) + 0.5f * rush.Process(n));
        }
        return Synth.Finish(name, x, 0.6f, fadeIn: 0.005, fadeOut: 0.02);
    }
}
