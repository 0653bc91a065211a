/*
 * Tests TruckAudio on a bare object, with the engine's revs set by hand through a separate
 * TruckController. The truck helper builds the object, lets it start for one frame and only then
 * hands it that controller. After that a test either calls the sound methods directly or steps the
 * host, and reads the three sources. The garage test builds its truck inside a registered scene
 * instead, because there the scene's name decides the outcome.
 */
using System.Numerics;
using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Physics;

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
        // Switched off before the controller is added, so the controller is never on an active
        // object.
        holder.SetActive(false);
        model = holder.AddComponent<TruckController>();
    }

    /// <summary>
    /// Builds a truck with all three clips and steps it once. A test that needs a body or collider
    /// passes its own root with them already on it.
    /// </summary>
    private TruckAudio truck(Action<TruckAudio>? tune = null, SceneObject? root = null)
    {
        root ??= new SceneObject("Truck");
        // Added before TruckAudio, so it is the first source on the object and the one the engine
        // is expected to use.
        root.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        var audio = root.AddComponent<TruckAudio>(a =>
        {
            a.EngineSound = TruckSounds.Engine;
            a.gearShiftClip = TruckSounds.GearShift;
            a.crashSoundClip = TruckSounds.CrashImpact;
            // Runs last, so a test can override the clips set above, even with null.
            tune?.Invoke(a);
        });
        host.Step();
        // Assigned after the first frame, so that start-up cannot replace it.
        audio.m_TruckController = model;
        return audio;
    }

    [Fact]
    public void at_start_the_engine_loops_on_the_trucks_own_source_beside_two_quiet_new_ones()
    {
        var audio = truck(a => a.gearVolume = 0.7f);
        var sources = audio.SceneObject.GetComponents<AudioSource>();

        // The helper adds one source, so the component must have made the other two.
        Assert.Equal(3, sources.Count);
        Assert.Same(sources[0], audio.audioSource);
        Assert.Same(TruckSounds.Engine, audio.audioSource!.Clip);
        Assert.True(audio.audioSource.Loop);
        Assert.True(audio.audioSource.IsPlaying);
        foreach (var s in new[] { audio.gearSource!, audio.crashSound! })
        {
            Assert.Contains(s, sources);
            Assert.False(s.Loop);
            Assert.False(s.PlayOnAwake);
            Assert.Equal(0f, s.SpatialBlend);
            Assert.False(s.IsPlaying);
        }
        Assert.Equal(0.7f, audio.gearSource!.Volume);
        Assert.Equal(1f, audio.crashSound!.Volume);
    }

    /// <summary>
    /// The figures fit (1 + 5 × revs) × multiplier, with revs counting up to 1. Revs of 0.5 with
    /// multiplier 0.5 give 3.5 × 0.5 = 1.75, and revs of 1.5 give 6, not 8.5.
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
        model.Revs = revs;
        host.Step();
        Assert.Equal(pitch, audio.audioSource!.Pitch, 1e-5f);
    }

    /// <summary>
    /// The garage name only has to occur within the scene's name, but its case must match: "Truck
    /// Garage 2" is silent and "garage" is not.
    /// </summary>
    [Theory]
    [InlineData("Garage", "Garage", true)]
    [InlineData("Truck Garage 2", "Garage", true)]
    [InlineData("Showroom", "Showroom", true)]
    [InlineData("garage", "Garage", false)]
    [InlineData("City", "Garage", false)]
    public void in_a_garage_scene_the_engine_is_silent_and_its_pitch_never_moves(string scene, string garage, bool silent)
    {
        TruckAudio? audio = null;
        // The truck is made in the scene's own builder, so that it starts while that scene is the
        // one loading.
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
        model.Revs = 1f;
        // Three frames at full revs would move the pitch if the component were still running.
        host.Step(3);

        Assert.Equal(silent, !audio.audioSource!.IsPlaying);
        Assert.Equal(silent, !audio.Enabled);
        // 1 is the pitch left untouched, 6 the one for full revs as in the pitch test.
        Assert.Equal(silent ? 1f : 6f, audio.audioSource.Pitch);
    }

    [Fact]
    public void a_gear_change_plays_the_shift_sound_from_its_start()
    {
        var audio = truck();
        audio.ChangeGear();
        Assert.Same(TruckSounds.GearShift, audio.gearSource!.Clip);
        Assert.True(audio.gearSource.IsPlaying);
        // 0.06 s is well inside the clip, which lasts at least 0.2 s, so the second change
        // interrupts a sound still playing.
        host.Step(3);
        Assert.True(audio.gearSource.Time > 0f);
        audio.ChangeGear();
        Assert.Equal(0f, audio.gearSource.Time);
    }

    /// <summary>
    /// The limit itself does not count: exactly 10 stays silent. The test leaves crashVelocity at
    /// its default, so changing that default moves these cases.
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
        // 0.2 s into a clip of at least one second, so the first crash is still sounding.
        host.Step(10);
        var position = audio.crashSound!.Time;
        Assert.True(position > 0f);

        audio.crashAt(40f);
        // No frame passes between the two readings, so they must be equal; a restart would read 0.
        Assert.Equal(position, audio.crashSound.Time);

        // Once it has died away, the next hard hit is heard again.
        host.StepSeconds(TruckSounds.CrashImpact.Length);
        // The clip had already run for 0.2 s before its full length was stepped, so it is over by
        // now.
        Assert.False(audio.crashSound.IsPlaying);
        audio.crashAt(40f);
        Assert.True(audio.crashSound.IsPlaying);
        Assert.Equal(0f, audio.crashSound.Time);
    }

    [Fact]
    public void a_truck_without_a_crash_clip_crashes_silently()
    {
        var audio = truck(a => a.crashSoundClip = null);
        // Far above the limit, so only the missing clip can explain the silence.
        audio.crashAt(50f);
        Assert.False(audio.crashSound!.IsPlaying);
    }

    [Theory]
    [InlineData(5f, false)]
    [InlineData(15f, true)]
    public void hitting_a_wall_for_real_plays_the_crash_only_when_fast(float speed, bool plays)
    {
        // The near face of the wall is at z = -7 and the truck's nose at -2.5, so there are 4.5 m
        // to cover.
        var wall = SceneObject.Create("Wall", new Vector3(0, 0, -8), Quaternion.Identity);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(10, 10, 2));
        var root = new SceneObject("Truck");
        root.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 2, 5));
        root.AddComponent<Rigidbody>(r =>
        {
            r.Mass = 3000f;
            // There is no floor here, and a fall would add to the speed of the impact.
            r.UseGravity = false;
            r.Velocity = new Vector3(0, 0, -speed);
        });
        var audio = truck(root: root);

        // At 5 m/s the wall is reached after about 0.9 s, within the 1.5 s allowed. The result is
        // ignored because the slow case is meant to run out of time.
        host.RunUntil(() => audio.crashSound!.IsPlaying, 75);

        Assert.Equal(plays, audio.crashSound!.IsPlaying);
    }

    [Fact]
    public void muting_silences_every_source_of_the_truck_object_and_unmuting_brings_them_back()
    {
        var audio = truck();
        // Added after the truck has started, so muting has to reach sources beyond the three that
        // TruckAudio uses itself.
        var alarm = audio.SceneObject.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        var cabin = new SceneObject("Cabin");
        cabin.Transform.SetParent(audio.Transform, false);
        var radio = cabin.AddComponent<AudioSource>(s => s.PlayOnAwake = false);

        audio.muteSounds();

        Assert.All(audio.SceneObject.GetComponents<AudioSource>(), s => Assert.True(s.Mute));
        Assert.True(alarm.Mute);
        // Muting covers the truck's own object and not its children.
        Assert.False(radio.Mute);
        // Muted, the engine runs on underneath.
        Assert.True(audio.audioSource!.IsPlaying);

        audio.unMuteSounds();
        Assert.All(audio.SceneObject.GetComponents<AudioSource>(), s => Assert.False(s.Mute));
    }
}
