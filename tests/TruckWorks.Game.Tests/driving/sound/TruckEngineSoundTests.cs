/*
 * Runs real truck templates, and in the braking tests the whole game scene, to check what a player
 * would hear. Trucks are spawned on a flat rig or loaded through a level, driven by Move or
 * scripted keys, and stepped at 0.02 s a frame. The idle test records the mix to a temporary WAV
 * file and finds its pitch by autocorrelation, while the others watch revs, clips and sources
 * frame by frame. Content must be registered before a truck is spawned.
 */
using System.Numerics;
using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Input;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Content.Sound;
using TruckWorks.Game.Content.Trucks;
using TruckWorks.Game.Driving;
using TruckWorks.Game.Driving.Sound;

namespace TruckWorks.Game.Tests.driving;

/// <summary>The engines, revs and air brake of the real truck templates, heard through a capture of fixed frames.</summary>
public class TruckEngineSoundTests : GameTestBase, IDisposable
{
    private readonly HeadlessHost host = new(0.02);
    /// <summary>
    /// A fresh GUID in the name keeps tests running at the same time from writing to one file.
    /// </summary>
    private readonly string file = Path.Combine(Path.GetTempPath(), $"engine-{Guid.NewGuid():N}.wav");

    public void Dispose()
    {
        // Stopped before the delete, since a test that failed while recording leaves the capture
        // running. Deleting a file that was never written does not throw.
        AudioSystem.StopCapture();
        File.Delete(file);
    }

    private void flat()
    {
        GameLayers.Register();
        TruckTemplates.Register();
        DrivingRig.ground();
        DrivingRig.level();
    }

    /// <summary>The strongest period of the mix between 25 and 150 Hz (the shortest of near-equal ones), as a frequency.</summary>
    private static double fundamental(float[] stereo, int rate)
    {
        // At most one second of frames is used. The samples are interleaved, so left and right are
        // added into one channel.
        var n = Math.Min(stereo.Length / 2, rate);
        var x = new double[n];
        for (var i = 0; i < n; i++) x[i] = stereo[2 * i] + stereo[2 * i + 1];
        // Periods in frames: at a rate of 48000 the lags run from 320 (150 Hz) to 1920 (25 Hz).
        // One extra lag on either side gives the end lags neighbours to be compared with.
        int lo = rate / 150, hi = rate / 25;
        var r = new double[hi + 2];
        for (var lag = lo - 1; lag <= hi + 1; lag++)
        {
            double s = 0, e = 0;
            for (var i = 0; i + lag < n; i++)
            {
                s += x[i] * x[i + lag];
                e += x[i] * x[i];
            }
            // The energy covers the same stretch as the product, so long lags with fewer terms are
            // not marked down for it. Zero energy gives 0 instead of a division by zero.
            r[lag] = e > 0 ? s / e : 0;
        }
        // A tone with a period of 400 frames also matches at 800 and 1200. Taking the first local
        // peak within 85% of the best picks 400, not a frequency an octave or more too low.
        var best = Enumerable.Range(lo, hi - lo + 1).Max(l => r[l]);
        for (var lag = lo; lag <= hi; lag++)
            if (r[lag] >= 0.85 * best && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1]) return (double)rate / lag;
        return 0;
    }

    private double idleFundamental(string truck)
    {
        var t = DrivingRig.spawn(truck, Vector3.Zero);
        // Time for the truck to land and settle, so that the recording holds a steady idle.
        host.StepSeconds(2.5);
        Assert.Equal(0f, t.GetComponent<TruckAudio>()!.engineRevs, 0.02f);
        AudioSystem.StartCapture(file);
        // Slightly over the one second that fundamental analyses.
        host.StepSeconds(1.2);
        AudioSystem.StopCapture();
        // Removed, with a frame to complete it, so that the next truck is recorded alone.
        SceneObject.Destroy(t.SceneObject);
        host.Step();
        var (x, rate) = WavCapture.Read(file);
        return fundamental(x, rate);
    }

    /// <summary>
    /// The last check scales the V8 loop's firing rate by the idle speed: 900 rpm over the speed
    /// the loop was made for is its playback pitch. The result may be 3 Hz off.
    /// </summary>
    [Fact]
    public void A_pickup_and_a_mining_truck_idle_on_engines_whose_fundamentals_differ_by_more_than_15_percent()
    {
        flat();
        var pickup = idleFundamental("Ford F550");
        var mining = idleFundamental("Caterpiller 777");
        Assert.True(pickup > 0 && mining > 0, $"pickup {pickup:F1} Hz, mining {mining:F1} Hz");
        Assert.True(pickup / mining > 1.15, $"pickup {pickup:F1} Hz, mining {mining:F1} Hz");
        // Each at its recipe's firing rate at its idle pitch.
        Assert.Equal(TruckSounds.V8.FiringHz * 900 / TruckEngines.LoopRpm(TruckEngines.Family.Pickup), pickup, 3.0);
    }

    [Fact]
    public void Every_truck_gets_an_engine_of_its_kind_with_its_own_pitch_range()
    {
        GameLayers.Register();
        TruckTemplates.Register();
        var ranges = new HashSet<(float, float)>();
        var clips = new HashSet<AudioClip>();
        foreach (var spec in TruckTable.rows)
        {
            // The clip and pitch range are read straight after spawning, with no frame run, so the
            // template itself must set them.
            var audio = DrivingRig.spawn(spec.Name, new Vector3(ranges.Count * 30f, 0, 0)).GetComponent<TruckAudio>()!;
            Assert.Same(TruckEngines.ClipOf(TruckEngines.FamilyOf(spec.Kind)), audio.EngineSound);
            Assert.InRange(audio.PitchMin, 0.8f, 1.3f);
            Assert.InRange(audio.PitchMax, audio.PitchMin * 2.5f, 7f);
            ranges.Add((audio.PitchMin, audio.PitchMax));
            clips.Add(audio.EngineSound!);
            SceneObject.Destroy(audio.SceneObject);
        }
        Assert.Equal(3, clips.Count);
        Assert.True(ranges.Count >= 12, $"{ranges.Count} pitch ranges for {TruckTable.rows.Length} trucks");
    }

    [Fact]
    public void Dropped_in_at_the_start_the_falling_truck_does_not_rev_its_engine()
    {
        flat();
        var truck = DrivingRig.spawn("Man TGX", Vector3.Zero);
        var audio = truck.GetComponent<TruckAudio>()!;
        float revs = 0f, fall = 0f;
        for (var i = 0; i < 100; i++)
        {
            host.Step();
            revs = MathF.Max(revs, audio.engineRevs);
            // Records the greatest downward speed. It proves the truck really fell, without which
            // the low revs would show nothing.
            fall = MathF.Max(fall, -truck.rigid!.Velocity.Y);
        }
        Assert.True(fall > 3f, $"fell at {fall:F1} m/s");
        Assert.True(revs < 0.02f, $"revs rose to {revs:F2}");
    }

    [Fact]
    public void Full_throttle_revs_rise_through_each_gear_and_drop_at_every_up_shift()
    {
        flat();
        var truck = DrivingRig.spawn("Man TGX", Vector3.Zero);
        var audio = truck.GetComponent<TruckAudio>()!;
        host.StepSeconds(2);
        var drops = new List<float>();
        // Revs at the moment a shift begins, or null while none is under way; low tracks the
        // smallest revs since then.
        float? before = null;
        var low = 1f;
        var gear = truck.currentGear;
        for (var i = 0; i < 50 * 25; i++)
        {
            truck.Move(0f, 1f, 0f);
            host.Step();
            // The dip in shiftVolume announces a shift before currentGear changes, so the revs are
            // caught while still high.
            if (before == null && audio.shiftVolume < 1f && truck.currentGear >= gear) before = audio.engineRevs;
            if (before != null) low = MathF.Min(low, audio.engineRevs);
            if (truck.currentGear != gear)
            {
                if (truck.currentGear > gear && before is { } b) drops.Add(b - low);
                gear = truck.currentGear;
                // The revs settle for a moment in the new gear before the next shift is looked at.
                for (var k = 0; k < 15; k++)
                {
                    truck.Move(0f, 1f, 0f);
                    host.Step();
                    low = MathF.Min(low, audio.engineRevs);
                }
                // The lowest revs may come after the gear number changes, so the drop is worked
                // out again. From 0.9, a low of 0.5 at the change and 0.4 while settling turn a
                // drop of 0.4 into 0.5.
                if (drops.Count > 0 && before != null) drops[^1] = before.Value - low;
                before = null;
                low = 1f;
            }
        }
        Assert.True(drops.Count >= 3, $"{drops.Count} up-shifts in 25 s");
        Assert.All(drops, d => Assert.True(d > 0.25f, $"drops {string.Join(", ", drops.Select(x => x.ToString("F2")))}"));
    }

    /// <summary>
    /// Plays a level with the brake key held for 5 s and then released for 2 s, and returns the air
    /// brake's starts over both. duringHold is copied before the release, so the difference is what
    /// the release caused.
    /// </summary>
    private int hissesWhileBraking(string truck, out int duringHold)
    {
        GameBoot.RegisterContent();
        var keys = new ScriptedInput();
        // The scripted keys are installed before the level loads, so the game reads them from its
        // first frame.
        InputState.Source = keys;
        var level = GameDriver.SelectLevel(truck, 1)!;
        SceneManager.LoadScene(level.scene);
        host.Step();
        var driver = SceneObject.FindObjectOfType<GameScript>()!;
        host.StepSeconds(2);
        var horn = driver.currentVehicleHorn!;
        var source = horn.thisAudioSource!;
        var hisses = 0;
        var was = false;
        var last = 0f;
        void frame()
        {
            host.Step();
            var now = source.IsPlaying && ReferenceEquals(source.Clip, horn.airBrake);
            // A voice started again from the top is a new hiss.
            if (now && (!was || source.Time <= last)) hisses++;
            // Remembered for the next frame. A clip restarted on every frame would show the same
            // time after each step, which is why an equal time counts as a new start and not just
            // a smaller one.
            was = now;
            last = source.Time;
        }
        keys.Hold(Key.Space);
        for (var i = 0; i < 250; i++) frame();
        duringHold = hisses;
        keys.Release(Key.Space);
        for (var i = 0; i < 100; i++) frame();
        return hisses;
    }

    [Fact]
    public void Holding_the_brake_five_seconds_hisses_once_as_it_comes_off()
    {
        Assert.Equal(1, hissesWhileBraking("Man TGX", out var held));
        Assert.Equal(0, held);
    }

    [Fact]
    public void A_pickup_has_no_air_brake_to_hiss()
    {
        Assert.Equal(0, hissesWhileBraking("Ford F550", out _));
    }

    [Fact]
    public void Tyres_squeal_only_while_they_slide_and_the_beeper_sounds_only_while_backing()
    {
        flat();
        var truck = DrivingRig.spawn("Man TGX", Vector3.Zero);
        var audio = truck.GetComponent<TruckAudio>()!;
        host.StepSeconds(2.5);
        Assert.False(audio.skidSource!.IsPlaying);

        // Shoved sideways, the tyres slide over the ground.
        var slid = false;
        for (var i = 0; i < 10; i++)
        {
            // Set again on each frame, because friction would otherwise slow the slide. One
            // squealing frame out of the ten is enough.
            truck.rigid!.Velocity = new Vector3(9f, 0, 0);
            host.Step();
            slid |= audio.skidSource.IsPlaying;
        }
        Assert.True(slid);
        host.StepSeconds(4);
        Assert.False(audio.skidSource.IsPlaying);

        var alarm = truck.reverseAlram!;
        var beeped = false;
        for (var i = 0; i < 150; i++)
        {
            // A negative second argument backs the truck up; further down, the third argument
            // brakes it to a stop, and three seconds later the beeper must be quiet.
            truck.Move(0f, -1f, 0f);
            host.Step();
            beeped |= alarm.IsPlaying;
        }
        Assert.True(beeped);
        for (var i = 0; i < 150; i++)
        {
            truck.Move(0f, 0f, 1f);
            host.Step();
        }
        Assert.False(alarm.IsPlaying);
    }

    [Fact]
    public void A_trailer_is_heard_coupling_as_the_level_begins()
    {
        GameLayers.Register();
        TruckTemplates.Register();
        DrivingRig.ground();
        // The trailer is part of the level, so the level is set up before the truck spawns. Three
        // frames, 0.06 s, are then enough for the coupling sound to have begun.
        DrivingRig.level(hasTrailer: true, truck: "Belarus 922");
        var truck = DrivingRig.spawn("Belarus 922", Vector3.Zero);
        host.Step(3);
        var audio = truck.GetComponent<TruckAudio>()!;
        Assert.Contains(TruckSounds.TrailerCouple, audio.trailerSource!.OneShots);
    }
}
