/*
 * Tests TruckAudio, which turns a truck's revs, gear changes and collisions into sound on several
 * sources of one object. Most tests build it through truck(), which runs a frame for start-up and
 * then hands it a dormant TruckController whose inputs the test sets directly. From there they
 * call its methods or step the host by 0.02 s a frame, and inspect the sources. The garage and
 * wall tests build their own surroundings, as they depend on a scene name and on physics.
 */
using System.Numerics;
using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Physics;
using TruckWorks.Game.Driving.Sound;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Content.Sound;

namespace TruckWorks.Game.Tests.driving;

/// <summary>Engine pitch, gear and crash sounds, muting and garage silence.</summary>
public class TruckAudioTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    // The revs come from a truck model kept asleep on an inactive object, so that only the test sets them.
    private readonly TruckController model;

    public TruckAudioTests()
    {
        var holder = new SceneObject("Model");
        // Deactivated before the controller is added, so that the component never wakes and cannot
        // overwrite the inputs a test gives it.
        holder.SetActive(false);
        model = holder.AddComponent<TruckController>();
    }

    /// <summary>
    /// Builds a truck with the usual clips. The tune callback runs after the defaults, so it can
    /// replace or clear them, and a caller may pass a root that already carries a collider and
    /// body.
    /// </summary>
    private TruckAudio truck(Action<TruckAudio>? tune = null, SceneObject? root = null)
    {
        root ??= new SceneObject("Truck");
        root.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        var audio = root.AddComponent<TruckAudio>(a =>
        {
            a.EngineSound = TruckSounds.Engine;
            a.gearShiftClip = TruckSounds.GearShift;
            a.crashSoundClip = TruckSounds.CrashImpact;
            tune?.Invoke(a);
        });
        host.Step();
        // Set after the first frame, so that nothing done at start-up can replace the model.
        audio.m_TruckController = model;
        return audio;
    }

    [Fact]
    public void at_start_the_engine_loops_on_the_trucks_own_source_and_every_sound_of_the_truck_is_placed_at_it()
    {
        var audio = truck(a => a.gearVolume = 0.7f);
        var sources = audio.SceneObject.GetComponents<AudioSource>();

        // truck() adds a single source, so TruckAudio must have made the other four itself: gear,
        // crash, skid and trailer.
        Assert.Equal(5, sources.Count);
        Assert.Same(sources[0], audio.audioSource);
        Assert.Same(TruckSounds.Engine, audio.audioSource!.Clip);
        Assert.True(audio.audioSource.Loop);
        Assert.True(audio.audioSource.IsPlaying);
        Assert.Equal(AudioGroup.Engine, audio.audioSource.Group);
        foreach (var s in new[] { audio.gearSource!, audio.crashSound!, audio.skidSource!, audio.trailerSource! })
        {
            Assert.Contains(s, sources);
            Assert.False(s.PlayOnAwake);
            Assert.Equal(AudioGroup.Effects, s.Group);
            Assert.False(s.IsPlaying);
        }
        // A blend of 1 is fully positional, with no flat stereo share.
        Assert.All(sources, s => Assert.Equal(1f, s.SpatialBlend));
        Assert.Equal(0.7f, audio.gearSource!.Volume);
        Assert.Equal(1f, audio.crashSound!.Volume);
    }

    /// <summary>
    /// With the default range of 1 to 6 the pitch is (1 + 5 * revs) * multiplier: revs 0.5 give
    /// 3.5, halved to 1.75 by a multiplier of 0.5. Revs above 1 count as 1, so 1.5 still gives 6.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0.5f, 1f, 3.5f)]
    [InlineData(1f, 1f, 6f)]
    [InlineData(0.5f, 0.5f, 1.75f)]
    [InlineData(1f, 0.5f, 3f)]
    [InlineData(1.5f, 1f, 6f)]
    public void the_engine_pitch_follows_the_revs_up_to_PitchMax(float revs, float multiplier, float pitch)
    {
        var audio = truck(a => a.pitchMultiplier = multiplier);
        Assert.Equal(pitch, audio.enginePitch(revs), 1e-5f);
    }

    [Fact]
    public void off_the_ground_the_throttle_revs_the_engine_and_the_pitch_and_volume_follow()
    {
        var audio = truck();
        host.Step(5);
        Assert.Equal(1f, audio.audioSource!.Pitch);
        // Taken before the throttle opens, as the baseline for the volume check at the end.
        var idleVolume = audio.audioSource.Volume;
        model.canControl = true;
        model.motorInput = 1f;
        host.StepSeconds(1);
        // The revs climb gradually: after one second of full throttle they are only part of the
        // way to 1. With the default range that puts the pitch between 3.5 and 4.5.
        Assert.InRange(audio.engineRevs, 0.5f, 0.7f);
        Assert.Equal(audio.enginePitch(audio.engineRevs), audio.audioSource.Pitch, 1e-5f);
        Assert.True(audio.audioSource.Volume > idleVolume + 0.3f, $"volume {audio.audioSource.Volume} at full load, {idleVolume} idle");
    }

    /// <summary>
    /// The garage name may stand anywhere in the scene name, as in "Truck Garage 2", but case
    /// counts: "garage" does not match "Garage".
    /// </summary>
    [Theory]
    [InlineData("Garage", "Garage", true)]
    [InlineData("Truck Garage 2", "Garage", true)]
    [InlineData("Showroom", "Showroom", true)]
    [InlineData("garage", "Garage", false)]
    [InlineData("City", "Garage", false)]
    public void in_a_garage_scene_the_engine_is_silent_and_its_pitch_never_moves(string scene, string garage, bool silent)
    {
        // Assigned inside the scene's builder, because the truck has to be created as part of the
        // loaded scene for its name to matter.
        TruckAudio? audio = null;
        SceneManager.Register(scene, _ =>
        {
            var root = new SceneObject("Truck");
            root.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
            audio = root.AddComponent<TruckAudio>(a =>
            {
                a.EngineSound = TruckSounds.Engine;
                a.garageSceneName = garage;
            });
        });
        SceneManager.LoadScene(scene);
        host.Step();
        audio!.m_TruckController = model;
        // Full throttle is applied in the silent rows too. Elsewhere it moves the pitch off 1
        // within ten frames, so a pitch still at 1 shows that the component has stopped updating.
        model.canControl = true;
        model.motorInput = 1f;
        host.Step(10);

        Assert.Equal(silent, !audio.audioSource!.IsPlaying);
        Assert.Equal(silent, !audio.Enabled);
        Assert.Equal(silent, audio.audioSource.Pitch == 1f);
    }

    [Fact]
    public void a_gear_change_plays_the_shift_sound_from_its_start()
    {
        var audio = truck();
        audio.ChangeGear();
        Assert.Same(TruckSounds.GearShift, audio.gearSource!.Clip);
        Assert.True(audio.gearSource.IsPlaying);
        host.Step(3);
        Assert.True(audio.gearSource.Time > 0f);
        audio.ChangeGear();
        // Read before another frame runs, so 0 means the second change rewound the clip that was
        // still playing.
        Assert.Equal(0f, audio.gearSource.Time);
    }

    /// <summary>
    /// The limit is exclusive: a hit at exactly 10, the default crashVelocity, stays silent and
    /// 10.1 sounds.
    /// </summary>
    [Theory]
    [InlineData(10f, false)]
    [InlineData(10.1f, true)]
    public void only_a_collision_faster_than_crashVelocity_crashes(float speed, bool plays)
    {
        var audio = truck();
        audio.crashAt(speed);
        Assert.Equal(plays, audio.crashSound!.IsPlaying);
    }

    [Fact]
    public void a_second_crash_while_the_first_still_sounds_is_silent()
    {
        var audio = truck();
        audio.crashAt(20f);
        host.Step(10);
        var position = audio.crashSound!.Time;
        Assert.True(position > 0f);

        // Even a harder hit must not rewind the crash, so the time has to be exactly what it was.
        audio.crashAt(40f);
        Assert.Equal(position, audio.crashSound.Time);

        // Once it has died away, the next hard hit is heard again.
        host.StepSeconds(TruckSounds.CrashImpact.Length);
        Assert.False(audio.crashSound.IsPlaying);
        audio.crashAt(40f);
        Assert.True(audio.crashSound.IsPlaying);
        Assert.Equal(0f, audio.crashSound.Time);
    }

    [Fact]
    public void a_truck_without_a_crash_clip_crashes_silently()
    {
        var audio = truck(a => a.crashSoundClip = null);
        audio.crashAt(50f);
        Assert.False(audio.crashSound!.IsPlaying);
    }

    /// <summary>
    /// The wall's near face is at z = -7 and the truck's front at -2.5, a gap of 4.5 m. At 5 m/s
    /// that takes about 45 frames and at 15 m/s about 15, so both trucks arrive within the 75
    /// allowed.
    /// </summary>
    [Theory]
    [InlineData(5f, false)]
    [InlineData(15f, true)]
    public void hitting_a_wall_for_real_plays_the_crash_only_when_fast(float speed, bool plays)
    {
        var wall = SceneObject.Create("Wall", new Vector3(0, 0, -8), Quaternion.Identity);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(10, 10, 2));
        var root = new SceneObject("Truck");
        root.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 2, 5));
        root.AddComponent<Rigidbody>(r =>
        {
            r.Mass = 3000f;
            r.UseGravity = false;
            r.Velocity = new Vector3(0, 0, -speed);
        });
        var audio = truck(root: root);

        // Stops early once the crash plays. The slow truck uses up all the frames, which is what
        // makes its silence meaningful.
        host.RunUntil(() => audio.crashSound!.IsPlaying, 75);

        Assert.Equal(plays, audio.crashSound!.IsPlaying);
    }

    [Fact]
    public void muting_silences_every_source_of_the_truck_object_and_unmuting_brings_them_back()
    {
        var audio = truck();
        // Added after start-up, so muting has to find the sources present on the object, not just
        // those TruckAudio made. The radio sits on a child object and must stay audible.
        var alarm = audio.SceneObject.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        var cabin = new SceneObject("Cabin");
        cabin.Transform.SetParent(audio.Transform, false);
        var radio = cabin.AddComponent<AudioSource>(s => s.PlayOnAwake = false);

        audio.muteSounds();

        Assert.All(audio.SceneObject.GetComponents<AudioSource>(), s => Assert.True(s.Mute));
        // While muted, even a full-strength impact is refused.
        Assert.False(audio.impact(1f));
        Assert.True(alarm.Mute);
        Assert.False(radio.Mute);
        // Muted, the engine runs on underneath.
        Assert.True(audio.audioSource!.IsPlaying);

        audio.unMuteSounds();
        Assert.All(audio.SceneObject.GetComponents<AudioSource>(), s => Assert.False(s.Mute));
    }

    [Fact]
    public void the_wrecks_crash_plays_out_through_the_end_of_run_mute_while_the_engine_goes_quiet()
    {
        var audio = truck();
        audio.crashAt(30f);
        host.Step();
        // The scene driver mutes the truck every frame once the run has ended.
        for (var i = 0; i < 50; i++)
        {
            // Repeated mute calls must pass over the crash source for as long as it plays. With
            // the step before the loop, 51 frames put it at about 1.02 s.
            audio.muteSounds();
            host.Step();
        }
        Assert.True(audio.audioSource!.Mute);
        Assert.False(audio.crashSound!.Mute);
        Assert.True(audio.crashSound.IsPlaying);
        Assert.InRange(audio.crashSound.Time, 0.9f, 1.1f);
        host.StepSeconds(TruckSounds.CrashImpact.Length);
        // Now that the crash has ended, the same call mutes its source as well.
        audio.muteSounds();
        Assert.False(audio.crashSound.IsPlaying);
        Assert.True(audio.crashSound.Mute);
    }

    [Fact]
    public void impacts_sound_on_their_own_source_by_strength_at_a_limited_rate()
    {
        var audio = truck();
        var engineShots = audio.audioSource!.OneShots.Count;
        // Too weak to be heard, so it is refused and does not use up the interval for the stronger
        // hits that follow.
        Assert.False(audio.impact(0.01f));
        // No frame passes between these ten calls, so the rate limit lets one through.
        var played = Enumerable.Range(0, 10).Count(_ => audio.impact(0.8f));
        Assert.Equal(1, played);
        for (var i = 0; i < 100; i++)
        {
            audio.impact(1f);
            host.Step();
            Assert.InRange(audio.crashSound!.OneShots.Count, 0, TruckAudio.MaxImpacts);
        }
        // 2 s of contacts on every frame: one knock per interval, not one per contact.
        Assert.Equal(engineShots, audio.audioSource.OneShots.Count);
        Assert.Equal(1f, audio.crashSound!.Pitch);
    }
}
