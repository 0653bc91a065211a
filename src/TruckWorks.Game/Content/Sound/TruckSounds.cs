using TruckWorks.Engine.Audio;

namespace TruckWorks.Game.Content.Sound;

/// <summary>
/// The truck's own sounds: diesel engine loop, gear-shift clunk, crash, horn, air-brake hiss and
/// reverse beeper. Synthesised on first use from seeded recipes and kept for the process.
/// </summary>
public static class TruckSounds
{
    /// <summary>Samples of one engine cycle (two crank turns, six firings): about 646 rpm at pitch 1.</summary>
    public const int EngineCycle = 8192;

    private const int EngineCycles = 8;

    private static readonly Dictionary<string, Lazy<AudioClip>> _clips = new()
    {
        ["truckEngine"] = new(() => Synthesize("truckEngine")),
        ["gearShift"] = new(() => Synthesize("gearShift")),
        ["crashImpact"] = new(() => Synthesize("crashImpact")),
        ["truckHorn"] = new(() => Synthesize("truckHorn")),
        ["airBrake"] = new(() => Synthesize("airBrake")),
        ["reverseBeep"] = new(() => Synthesize("reverseBeep")),
        ["pickupEngine"] = new(() => Synthesize("pickupEngine")),
        ["plantEngine"] = new(() => Synthesize("plantEngine")),
        ["impactThud"] = new(() => Synthesize("impactThud")),
        ["tyreSkid"] = new(() => Synthesize("tyreSkid")),
        ["trailerRattle"] = new(() => Synthesize("trailerRattle")),
        ["trailerCouple"] = new(() => Synthesize("trailerCouple")),
    };

    /// <summary>Names of every clip.</summary>
    public static IReadOnlyList<string> Names { get; } =
        ["truckEngine", "gearShift", "crashImpact", "truckHorn", "airBrake", "reverseBeep",
         "pickupEngine", "plantEngine", "impactThud", "tyreSkid", "trailerRattle", "trailerCouple"];

    /// <summary>
    /// A six-cylinder diesel at idle, seamless as a loop (about 1.5 s). Played faster for higher
    /// revs: at pitch 1 it fires about 32 times a second.
    /// </summary>
    public static AudioClip Engine => Get("truckEngine");

    /// <summary>A pickup's V8, seamless as a loop: about 57 firings a second at pitch 1 (861 rpm).</summary>
    public static AudioClip PickupEngine => Get("pickupEngine");

    /// <summary>The V12 of mining and plant machines, seamless as a loop: 48 firings a second at pitch 1 (480 rpm).</summary>
    public static AudioClip PlantEngine => Get("plantEngine");

    /// <summary>A short dull knock of bodies meeting, for contacts below a crash.</summary>
    public static AudioClip ImpactThud => Get("impactThud");

    /// <summary>Tyres sliding over the road, seamless as a loop (1 s).</summary>
    public static AudioClip TyreSkid => Get("tyreSkid");

    /// <summary>A trailer's chains and panels knocking, seamless as a loop (2 s).</summary>
    public static AudioClip TrailerRattle => Get("trailerRattle");

    /// <summary>The hitch closing on the trailer's pin: a heavy clank.</summary>
    public static AudioClip TrailerCouple => Get("trailerCouple");

    /// <summary>A mechanical clack and thunk with a second, softer engaging click.</summary>
    public static AudioClip GearShift => Get("gearShift");

    /// <summary>A heavy crash: boom, crumpling metal, ringing panels and falling debris.</summary>
    public static AudioClip CrashImpact => Get("crashImpact");

    /// <summary>A two-tone air horn, seamless as a loop (1 s).</summary>
    public static AudioClip Horn => Get("truckHorn");

    /// <summary>The air-brake hiss: a burst of released air that darkens as the pressure falls.</summary>
    public static AudioClip AirBrake => Get("airBrake");

    /// <summary>The reverse beeper, one beep and its pause (1 s), for a looping source.</summary>
    public static AudioClip ReverseBeep => Get("reverseBeep");

    /// <summary>A clip by name (synthesised the first time it is asked for).</summary>
    public static AudioClip Get(string name) =>
        _clips.TryGetValue(name, out var lazy) ? lazy.Value : throw new ArgumentException($"No truck sound named '{name}'.", nameof(name));

    /// <summary>Synthesises a clip afresh, bypassing the cache (to check that recipes are repeatable).</summary>
    internal static AudioClip Synthesize(string name) => name switch
    {
        "truckEngine" => EngineLoop(name, Diesel6),
        "pickupEngine" => EngineLoop(name, V8),
        "plantEngine" => EngineLoop(name, V12),
        "impactThud" => Thud(name),
        "tyreSkid" => Skid(name),
        "trailerRattle" => Rattle(name),
        "trailerCouple" => Couple(name),
        "gearShift" => Clunk(name),
        "crashImpact" => Crash(name),
        "truckHorn" => AirHorn(name),
        "airBrake" => Hiss(name),
        "reverseBeep" => Beeper(name),
        _ => throw new ArgumentException($"No truck sound named '{name}'.", nameof(name)),
    };

    // ---- recipes --------------------------------------------------------------------------

    /// <summary>
    /// One engine's recipe: <paramref name="Firings"/> firings per cycle of <paramref name="CycleFrames"/>
    /// samples (two crank turns), the centres of three body resonances and how hard the combustion knocks.
    /// </summary>
    internal sealed record EngineRecipe(int Firings, int CycleFrames, int Cycles, uint Seed, float Body1, float Body2, float Body3,
        float Knock, float Breath, float Top, int[] FiringOrder)
    {
        /// <summary>Firings a second at pitch 1: the engine's fundamental at idle.</summary>
        public double FiringHz => (double)Firings * Synth.Rate / CycleFrames;
    }

    // A heavy six-cylinder diesel: the truck and tractor engine (about 646 rpm at pitch 1).
    internal static readonly EngineRecipe Diesel6 = new(6, EngineCycle, EngineCycles, 0xD1E5E1, 110f, 380f, 1150f, 0.9f, 0.06f, 5000f, [0, 4, 2, 5, 1, 3]);

    // A pickup's V8: lighter, quicker and smoother, a burbling exhaust with little knock (about 861 rpm).
    internal static readonly EngineRecipe V8 = new(8, 6144, 10, 0x5E8A11, 160f, 560f, 1700f, 0.3f, 0.09f, 6500f, [0, 7, 3, 2, 5, 4, 6, 1]);

    // A big V12 of mining and plant machines: slow, deep and heavy-bodied (about 480 rpm).
    internal static readonly EngineRecipe V12 = new(12, 11025, 6, 0x12C0DE, 70f, 240f, 800f, 0.6f, 0.05f, 3600f, [0, 11, 4, 7, 2, 9, 5, 6, 1, 10, 3, 8]);

    private static AudioClip EngineLoop(string name, EngineRecipe e)
    {
        var n = e.CycleFrames * e.Cycles;
        var noise = new SynthNoise(e.Seed);
        var thump = new float[n];
        var knock = new float[n];
        var cylinders = e.Firings;
        var interval = (double)e.CycleFrames / cylinders;
        // Each cylinder fires a little early or late and a little harder or softer than the
        // others; that unevenness, repeating every cycle, is what makes an engine lope.
        var cylinderAmp = new float[cylinders];
        var cylinderShift = new double[cylinders];
        for (var j = 0; j < cylinders; j++)
        {
            cylinderAmp[j] = 0.85f + 0.3f * noise.Next01();
            cylinderShift[j] = 0.03 * noise.Next() * interval;
        }
        for (var c = 0; c < e.Cycles; c++)
            for (var k = 0; k < cylinders; k++)
            {
                var cyl = e.FiringOrder[k];
                var at = c * e.CycleFrames + k * interval + cylinderShift[cyl] + 0.008 * noise.Next() * interval;
                var amp = cylinderAmp[cyl] * (1f + 0.06f * noise.Next());
                FiringPulse(thump, at, amp);
                KnockBurst(knock, at + 0.0006 * Synth.Rate, amp * (0.7f + 0.3f * noise.Next01()), noise);
            }

        // Between the firings the intake and exhaust keep up a low breathy rumble.
        for (var i = 0; i < n; i++) thump[i] += e.Breath * noise.Next();

        var low = Biquad.LowPass(600f);
        var body1 = Biquad.BandPass(e.Body1, 1.5f);
        var body2 = Biquad.BandPass(e.Body2, 2.5f);
        var body3 = Biquad.BandPass(e.Body3, 3f);
        var clatter = Biquad.BandPass(2600f, 1.2f);
        var clatterTop = Biquad.LowPass(4500f);
        var top = Biquad.LowPass(e.Top);
        var dc = Biquad.HighPass(28f);
        var x = Steady(n, i =>
        {
            var t = thump[i];
            var s = 0.6f * low.Process(t) + 1.2f * body1.Process(t) + 0.7f * body2.Process(t) + 0.35f * body3.Process(t);
            s += e.Knock * clatterTop.Process(clatter.Process(knock[i]));
            return dc.Process(top.Process(s));
        });
        Synth.Normalize(x, 0.8f);
        return AudioClip.Create(name, x, 1, Synth.Rate);
    }

    // The pressure pulse of one firing: a quick rise and a short decay, started between samples.
    private static void FiringPulse(float[] into, double at, float amp)
    {
        const double rise = 0.0018;
        var first = (int)Math.Ceiling(at);
        var frames = Synth.Frames(0.028);
        for (var i = first; i < first + frames; i++)
        {
            var dt = (i - at) / Synth.Rate;
            var u = dt / rise;
            into[Wrap(i, into.Length)] += (float)(amp * u * Math.Exp(1 - u));
        }
    }

    // The hard combustion knock that rides on each firing: a tick of noise.
    private static void KnockBurst(float[] into, double at, float amp, SynthNoise noise)
    {
        var first = (int)Math.Ceiling(at);
        var frames = Synth.Frames(0.012);
        for (var i = first; i < first + frames; i++)
        {
            var dt = (i - at) / Synth.Rate;
            into[Wrap(i, into.Length)] += amp * Synth.AttackDecay(dt, 0.0002, 0.0018) * noise.Next();
        }
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    /// <summary>
    /// Runs a filter chain over a loop of <paramref name="n"/> frames twice and keeps the second
    /// turn: the filters have settled by then, so the end of the loop runs on into its start.
    /// </summary>
    private static float[] Steady(int n, Func<int, float> chain)
    {
        for (var i = 0; i < n; i++) chain(i);
        var x = new float[n];
        for (var i = 0; i < n; i++) x[i] = chain(i);
        return x;
    }

    private static AudioClip Clunk(string name)
    {
        var x = Synth.Buffer(0.35);
        var noise = new SynthNoise(0xC1A7C);
        Click(x, 0.0, 1.4f, noise, [1250f, 2130f, 3370f]);
        Thunk(x, 0.012, 0.9f, 85f, 62f, 0.045, noise);
        Click(x, 0.09, 0.5f, noise, [1500f, 2600f]);
        Thunk(x, 0.1, 0.4f, 110f, 95f, 0.03, noise);
        var lp = Biquad.LowPass(7000f);
        Synth.Filter(x, ref lp);
        return Synth.Finish(name, x, 0.8f, fadeOut: 0.03);
    }

    // Metal on metal: a noise tick and a few short inharmonic partials.
    private static void Click(float[] into, double at, float amp, SynthNoise noise, float[] partials)
    {
        var click = Synth.Buffer(0.05);
        var bp = Biquad.BandPass(1800f, 2f);
        for (var i = 0; i < click.Length; i++)
        {
            var t = (double)i / Synth.Rate;
            var s = 0.8f * Synth.AttackDecay(t, 0.0003, 0.006) * bp.Process(noise.Next());
            for (var p = 0; p < partials.Length; p++)
                s += 0.25f / (p + 1) * Synth.AttackDecay(t, 0.0003, 0.012 - 0.003 * p) * Synth.Sine(partials[p] * t);
            click[i] = amp * s;
        }
        Synth.Add(into, click, Synth.Frames(at));
    }

    // A heavy part landing: a low damped tone that sags, with a little dull noise.
    private static void Thunk(float[] into, double at, float amp, float fromHz, float toHz, double tau, SynthNoise noise)
    {
        var thunk = Synth.Buffer(tau * 6);
        var bp = Biquad.BandPass(250f, 1f);
        double p = 0;
        for (var i = 0; i < thunk.Length; i++)
        {
            var t = (double)i / Synth.Rate;
            var hz = toHz + (fromHz - toHz) * Math.Exp(-t / 0.03);
            var env = Synth.AttackDecay(t, 0.002, tau);
            thunk[i] = amp * env * (Synth.Sine(p) + 0.5f * bp.Process(noise.Next()) * (float)Math.Exp(-t / 0.02));
            p += hz / Synth.Rate;
        }
        Synth.Add(into, thunk, Synth.Frames(at));
    }

    private static AudioClip Crash(string name)
    {
        var x = Synth.Buffer(1.7);
        var noise = new SynthNoise(0xC4A5);

        // The boom of the hit itself.
        double p = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var t = (double)i / Synth.Rate;
            var hz = 38 + 32 * Math.Exp(-t / 0.15);
            x[i] += Synth.AttackDecay(t, 0.002, 0.18) * (Synth.Sine(p) + 0.25f * Synth.Sine(2 * p));
            p += hz / Synth.Rate;
        }

        // Crumpling sheet metal: noise whose brightness falls away, broken up by crackles.
        var crunch = new Biquad();
        for (var i = 0; i < x.Length; i++)
        {
            var t = (double)i / Synth.Rate;
            if ((i & 31) == 0) crunch.SetLowPass((float)(900 + 5100 * Math.Exp(-t / 0.12)), 0.8f);
            x[i] += 0.9f * Synth.AttackDecay(t, 0.001, 0.12) * crunch.Process(noise.Next());
        }
        for (var k = 0; k < 14; k++)
        {
            var at = 0.35 * Math.Pow(noise.Next01(), 1.6);
            Burst(x, at, 0.5f * (1f - (float)at), noise.Range(900f, 4000f), noise.Range(0.003f, 0.008f), noise);
        }

        // Panels ringing after the hit.
        float[] ring = [347f, 871f, 1433f, 2219f, 3107f];
        float[] ringTau = [0.45f, 0.35f, 0.28f, 0.2f, 0.15f];
        float[] ringAmp = [0.25f, 0.2f, 0.15f, 0.1f, 0.07f];
        for (var i = 0; i < x.Length; i++)
        {
            var t = (double)i / Synth.Rate;
            var s = 0f;
            for (var r = 0; r < ring.Length; r++)
                s += ringAmp[r] * Synth.AttackDecay(t, 0.003, ringTau[r]) * (Synth.Sine(ring[r] * t) + 0.6f * Synth.Sine(ring[r] * 1.013 * t));
            x[i] += 0.5f * s;
        }

        // Bits falling off and bouncing.
        for (var k = 0; k < 25; k++)
        {
            var at = 0.15 + 0.85 * noise.Next01();
            Burst(x, at, 0.25f * (float)Math.Exp(-(at - 0.15) / 0.4), noise.Range(3000f, 6000f), noise.Range(0.002f, 0.004f), noise);
        }

        Synth.AddReverb(x, 0.18f, roomSize: 0.7f);
        return Synth.Finish(name, x, 0.85f, fadeOut: 0.05);
    }

    private static void Burst(float[] into, double at, float amp, float hz, float tau, SynthNoise noise)
    {
        var b = Synth.Buffer(tau * 6);
        var bp = Biquad.BandPass(hz, 1.5f);
        for (var i = 0; i < b.Length; i++)
            b[i] = amp * Synth.AttackDecay((double)i / Synth.Rate, 0.0004, tau) * bp.Process(noise.Next());
        Synth.Add(into, b, Synth.Frames(at));
    }

    private static AudioClip AirHorn(string name)
    {
        // Two reed horns a major third apart. Whole-hertz pitches and a 6 Hz wobble make every
        // partial come back to its start after exactly one second: the clip loops without a seam.
        var n = Synth.Rate;
        float[] tones = [233f, 294f];
        var noise = new SynthNoise(0x40A2);
        var air = new float[n];
        for (var i = 0; i < n; i++) air[i] = noise.Next();

        var raw = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Synth.Rate;
            foreach (var f in tones)
            {
                const double depth = 0.002, wobble = 6.0;
                var phase = f * t - f * depth * Math.Cos(2 * Math.PI * wobble * t) / (2 * Math.PI * wobble);
                var inc = f * (1 + depth * Math.Sin(2 * Math.PI * wobble * t)) / Synth.Rate;
                raw[i] += 0.7f * Synth.Saw(phase, inc) + 0.3f * Synth.Square(phase, inc);
            }
        }

        var formant1 = Biquad.BandPass(650f, 1.2f);
        var formant2 = Biquad.BandPass(1500f, 1.5f);
        var top = Biquad.LowPass(3500f);
        var hiss = Biquad.BandPass(2500f, 0.8f);
        var dc = Biquad.HighPass(40f);
        var x = Steady(n, i =>
        {
            var r = raw[i];
            var s = 0.4f * r + formant1.Process(r) + 0.6f * formant2.Process(r);
            return dc.Process(top.Process(s) + 0.04f * hiss.Process(air[i]));
        });
        Synth.Normalize(x, 0.8f);
        return AudioClip.Create(name, StartAtQuietest(x), 1, Synth.Rate);
    }

    // Turns a loop round so that it starts where it is nearest silence: it does not click when
    // it begins, and the loop is as seamless as before.
    private static float[] StartAtQuietest(float[] loop)
    {
        var best = 0;
        for (var i = 1; i < loop.Length; i++)
            if (MathF.Abs(loop[i]) < MathF.Abs(loop[best])) best = i;
        var y = new float[loop.Length];
        for (var i = 0; i < loop.Length; i++) y[i] = loop[(best + i) % loop.Length];
        return y;
    }

    private static AudioClip Hiss(string name)
    {
        var x = Synth.Buffer(1.0);
        var noise = new SynthNoise(0xA1B);
        var hp = Biquad.HighPass(1500f);
        var band = new Biquad();
        var top = Biquad.LowPass(9000f);
        for (var i = 0; i < x.Length; i++)
        {
            var t = (double)i / Synth.Rate;
            // The pressure falls as the air escapes: the hiss darkens.
            if ((i & 31) == 0) band.SetBandPass((float)(3600 + 1600 * Math.Exp(-t / 0.25)), 0.9f);
            var env = t < 0.12 ? 1.0 : Math.Exp(-(t - 0.12) / 0.22);
            var h = hp.Process(noise.Next());
            x[i] = (float)env * top.Process(0.25f * h + band.Process(h));
        }
        return Synth.Finish(name, x, 0.7f, fadeIn: 0.001, fadeOut: 0.05);
    }

    private static AudioClip Beeper(string name)
    {
        var x = Synth.Buffer(1.0);
        const double hz = 1150, on = 0.5;
        for (var i = 0; i < Synth.Frames(on); i++)
        {
            var t = (double)i / Synth.Rate;
            var env = Math.Min(1.0, t / 0.004) * Math.Min(1.0, (on - t) / 0.006);
            x[i] = (float)env * (Synth.Sine(hz * t) + 0.3f * Synth.Sine(3 * hz * t) + 0.08f * Synth.Sine(2 * hz * t));
        }
        Synth.Normalize(x, 0.7f);
        return AudioClip.Create(name, x, 1, Synth.Rate);
    }

    private static AudioClip Thud(string name)
    {
        // The boom and a little crunch of the crash, short and without the debris.
        var x = Synth.Buffer(0.45);
        var noise = new SynthNoise(0x7D0D);
        double p = 0;
        var crunch = Biquad.LowPass(1800f, 0.8f);
        for (var i = 0; i < x.Length; i++)
        {
            var t = (double)i / Synth.Rate;
            var hz = 55 + 40 * Math.Exp(-t / 0.05);
            x[i] = Synth.AttackDecay(t, 0.002, 0.09) * Synth.Sine(p) + 0.5f * Synth.AttackDecay(t, 0.001, 0.04) * crunch.Process(noise.Next());
            p += hz / Synth.Rate;
        }
        Synth.AddReverb(x, 0.12f, roomSize: 0.5f);
        return Synth.Finish(name, x, 0.8f, fadeOut: 0.05);
    }

    private static AudioClip Skid(string name)
    {
        // Rubber squealing: a narrow band of noise round 1 kHz with a wavering whistle inside it.
        // Whole-hertz tones and a 4 Hz waver come back to their start after one second.
        var n = Synth.Rate;
        var noise = new SynthNoise(0x5C1D);
        var air = new float[n];
        for (var i = 0; i < n; i++) air[i] = noise.Next();
        var band = Biquad.BandPass(1050f, 5f);
        var rough = Biquad.BandPass(2400f, 1.5f);
        var x = Steady(n, i =>
        {
            var t = (double)i / Synth.Rate;
            var whistle = Synth.Sine(930 * t + 4 * Math.Sin(2 * Math.PI * 4 * t) / (2 * Math.PI * 4) * 12);
            return 2.2f * band.Process(air[i]) + 0.5f * rough.Process(air[i]) + 0.18f * whistle;
        });
        Synth.Normalize(x, 0.7f);
        return AudioClip.Create(name, x, 1, Synth.Rate);
    }

    private static AudioClip Rattle(string name)
    {
        // Loose metal knocking at random, some twenty knocks a second, written round a 2 s ring.
        var n = 2 * Synth.Rate;
        var x = new float[n];
        var noise = new SynthNoise(0x4A77);
        for (var k = 0; k < 40; k++)
        {
            var at = noise.Next01() * n;
            var b = Synth.Buffer(0.03);
            var bp = Biquad.BandPass(noise.Range(700f, 2600f), 4f);
            var amp = noise.Range(0.3f, 1f);
            for (var i = 0; i < b.Length; i++)
                b[i] = amp * Synth.AttackDecay((double)i / Synth.Rate, 0.0003, 0.006) * bp.Process(noise.Next());
            Synth.AddLooped(x, b, (int)at);
        }
        Synth.Normalize(x, 0.7f);
        return AudioClip.Create(name, x, 1, Synth.Rate);
    }

    private static AudioClip Couple(string name)
    {
        var x = Synth.Buffer(0.5);
        var noise = new SynthNoise(0xC0C0);
        Click(x, 0.0, 1.2f, noise, [640f, 1130f, 1870f]);
        Thunk(x, 0.006, 1.0f, 70f, 48f, 0.08, noise);
        Click(x, 0.14, 0.4f, noise, [900f, 1500f]);
        var lp = Biquad.LowPass(5000f);
        Synth.Filter(x, ref lp);
        return Synth.Finish(name, x, 0.8f, fadeOut: 0.05);
    }
}
