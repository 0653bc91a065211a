/*
 * Checks the life of particle systems: emission by rate, burst and direct call, ageing and death,
 * stopping, clearing and restarting. Emitter builds a system with simple defaults, the inherited
 * host advances the game clock, and the tests then read counts or particle values. Most expected
 * counts are rate × seconds, which holds while no particle has died and the maximum is not
 * reached.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Tests.Core;
using TruckWorks.Engine.Rendering.Particles;
using TruckWorks.Engine.Rendering.Quality;

namespace TruckWorks.Engine.Tests.Rendering;

public class ParticleSystemTests : EngineTestBase
{
    /// <summary>
    /// The configure callback runs after the defaults, so a test can override them. The 10-second
    /// lifetime outlasts the stepping in these tests, so unless it is shortened nothing dies and
    /// the count equals what was emitted; zero speed keeps particles where they were born.
    /// </summary>
    private static ParticleSystem Emitter(Action<ParticleSystem>? configure = null, string name = "fx")
    {
        var o = new SceneObject(name);
        return o.AddComponent<ParticleSystem>(p =>
        {
            p.EmissionRate = 50f;
            p.StartLifetime = 10f;
            p.StartSpeed = 0f;
            configure?.Invoke(p);
        });
    }

    [Fact]
    public void Emits_at_its_rate_on_the_game_clock_and_stands_still_while_paused()
    {
        var fx = Emitter();
        host.StepSeconds(1.0);
        Assert.Equal(50, fx.ParticleCount);

        Time.TimeScale = 0f;
        // The ages are copied out before the pause, so they can be compared with the live ones
        // after it.
        var ages = fx.Particles.ToArray().Select(p => p.Age).ToArray();
        host.StepSeconds(2.0);
        Assert.Equal(50, fx.ParticleCount);
        Assert.Equal(ages, fx.Particles.ToArray().Select(p => p.Age).ToArray());

        Time.TimeScale = 1f;
        host.StepSeconds(0.5);
        // 50 from the first second plus 50 × 0.5 = 25; a system that caught up on the paused time
        // would hold more.
        Assert.Equal(75, fx.ParticleCount);
    }

    [Theory]
    [InlineData(0.5f, 25)]   // steady state: rate × lifetime
    [InlineData(0.2f, 10)]
    public void Particles_die_at_the_end_of_their_lifetime(float lifetime, int steady)
    {
        var fx = Emitter(p => p.StartLifetime = lifetime);
        host.StepSeconds(2.0);
        // 50 a second × 0.5 s = 25 alive. One either way is allowed because a birth and a death
        // may fall on different sides of a step.
        Assert.InRange(fx.ParticleCount, steady - 1, steady + 1);
        Assert.All(fx.Particles.ToArray(), p => Assert.True(p.Age < lifetime));
    }

    [Fact]
    public void Stop_ends_emission_at_once_and_the_live_particles_finish_their_lives()
    {
        var fx = Emitter(p => p.StartLifetime = 1f);
        host.StepSeconds(0.5);
        fx.Stop();
        Assert.False(fx.IsPlaying);
        Assert.False(fx.IsEmitting);
        var left = fx.ParticleCount;
        Assert.True(left > 0);
        host.StepSeconds(0.5);
        // After 1 s in all, the oldest particles are reaching their 1-second lifetime while the
        // younger ones live on, so some must remain.
        Assert.InRange(fx.ParticleCount, 1, left);
        Assert.True(fx.IsRunning);
        // The last particle was born at about 0.5 s and dies by about 1.5 s; this takes the clock
        // to 1.6 s.
        host.StepSeconds(0.6);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsRunning);

        fx.Play();
        host.StepSeconds(0.2);
        // 50 × 0.2 = 10, so playing again starts from an empty system and owes nothing for the
        // time it was stopped.
        Assert.Equal(10, fx.ParticleCount);
    }

    [Fact]
    public void Stop_with_clear_removes_the_particles()
    {
        var fx = Emitter();
        host.StepSeconds(0.5);
        fx.Stop(clear: true);
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void Switching_emission_off_keeps_the_system_playing_without_new_particles()
    {
        var fx = Emitter();
        host.StepSeconds(0.2);
        fx.Emission.Enabled = false;
        Assert.False(fx.EmissionEnabled);
        host.StepSeconds(1.0);
        // These are the 10 from the first 0.2 s, still alive.
        Assert.Equal(10, fx.ParticleCount);
        Assert.True(fx.IsPlaying);

        fx.EmissionEnabled = true;
        host.StepSeconds(0.2);
        Assert.Equal(20, fx.ParticleCount);
    }

    [Fact]
    public void A_one_shot_burst_fires_once_and_the_effect_can_remove_itself()
    {
        var fx = Emitter(p =>
        {
            p.EmissionRate = 0f;
            p.Looping = false;
            p.Duration = 0.5f;
            p.StartLifetime = 1f;
            p.Bursts.Add(new ParticleBurst(0f, 30));
            p.DestroyWhenFinished = true;
        }, "Explosion");
        host.Step();
        Assert.Equal(30, fx.ParticleCount);
        // Just over 0.6 s is past the 0.5 s duration but within the 1 s lifetime: emission is
        // over, yet the system counts as playing while particles live.
        host.StepSeconds(0.6);
        Assert.False(fx.IsEmitting);
        Assert.True(fx.IsPlaying);
        Assert.Equal(30, fx.ParticleCount);

        // Past 1.1 s the burst has outlived its lifetime, and the system removes its own object.
        host.StepSeconds(0.5);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
        Assert.Null(SceneObject.Find("Explosion"));
    }

    [Fact]
    public void A_looping_system_repeats_its_bursts_every_cycle()
    {
        var fx = Emitter(p =>
        {
            p.EmissionRate = 0f;
            p.Duration = 1f;
            p.Bursts.Add(new ParticleBurst(0.5f, 4));
        });
        // The burst comes 0.5 s into each 1 s cycle, so readings at 0.4, 0.6, 1.6 and 2.6 s give
        // 0, 4, 8 and 12.
        host.StepSeconds(0.4);
        Assert.Equal(0, fx.ParticleCount);
        host.StepSeconds(0.2);
        Assert.Equal(4, fx.ParticleCount);
        host.StepSeconds(1.0);
        Assert.Equal(8, fx.ParticleCount);
        host.StepSeconds(1.0);
        Assert.Equal(12, fx.ParticleCount);
    }

    [Fact]
    public void Never_holds_more_than_its_maximum()
    {
        var fx = Emitter(p => p.MaxParticles = 20);
        host.StepSeconds(2.0);
        // The rate alone would have made 100 by now. The limit holds for direct Emit calls too,
        // which drop the surplus.
        Assert.Equal(20, fx.ParticleCount);
        fx.Emit(10);
        Assert.Equal(20, fx.ParticleCount);
    }

    [Fact]
    public void The_quality_density_scales_emission()
    {
        QualitySettings.ParticleDensity = 0.5f;
        var fx = Emitter();
        host.StepSeconds(1.0);
        // 50 × 0.5 density × 1 s = 25.
        Assert.Equal(25, fx.ParticleCount);
    }

    [Fact]
    public void Start_values_are_picked_within_their_ranges()
    {
        var fx = Emitter(p =>
        {
            p.StartLifetime = new FloatRange(2f, 3f);
            p.StartSize = new FloatRange(0.5f, 1.5f);
            p.StartSpeed = new FloatRange(4f, 6f);
            p.ShapeAngle = 0f;
        });
        // Emitted directly with no step afterwards, so the values read are the ones picked at
        // birth.
        fx.Emit(200);
        var ps = fx.Particles.ToArray();
        Assert.All(ps, p =>
        {
            Assert.InRange(p.Lifetime, 2f, 3f);
            Assert.InRange(p.Size, 0.5f, 1.5f);
            // A cone of angle 0 shoots straight along the forward axis (−Z).
            Assert.InRange(-p.Velocity.Z, 4f - 1e-4f, 6f + 1e-4f);
            Assert.InRange(MathF.Abs(p.Velocity.X) + MathF.Abs(p.Velocity.Y), 0f, 1e-4f);
        });
        // Spread over the range, not one value.
        Assert.True(ps.Max(p => p.Size) - ps.Min(p => p.Size) > 0.8f);
    }

    [Fact]
    public void Gravity_pulls_particles_down_by_its_modifier()
    {
        var fx = Emitter(p =>
        {
            p.EmissionRate = 0f;
            p.GravityModifier = 1f;
        });
        fx.Emit(1);
        host.StepSeconds(1.0);
        var p = fx.Particles[0];
        // After 1 s the speed is -9.81 and the exact fall is 9.81 / 2 ≈ 4.9; the position range
        // leaves room for the error of stepping.
        Assert.Equal(-9.81f, p.Velocity.Y, 2);
        Assert.InRange(p.Position.Y, -5.2f, -4.8f);
    }

    [Fact]
    public void World_space_particles_stay_behind_a_moving_emitter_while_local_ones_follow()
    {
        var world = Emitter(p => { p.EmissionRate = 0f; p.SimulationSpace = ParticleSimulationSpace.World; });
        var local = Emitter(p => p.EmissionRate = 0f);
        world.Transform.Position = local.Transform.Position = new Vector3(10f, 0f, 0f);
        world.Emit(1);
        local.Emit(1);
        // Moved after the emission, so the particles were born at 10 and the emitters now stand at
        // 50.
        world.Transform.Position = local.Transform.Position = new Vector3(50f, 0f, 0f);
        host.Step();
        Assert.Equal(10f, world.Particles[0].Position.X, 3);
        // Local particles are kept relative to the emitter: they move with it.
        Assert.Equal(50f, local.Transform.TransformPoint(local.Particles[0].Position).X, 3);
    }

    [Fact]
    public void Deactivation_clears_and_reactivation_plays_again()
    {
        var fx = Emitter();
        host.StepSeconds(0.2);
        fx.SceneObject.SetActive(false);
        // Clearing takes effect at once, with no step in between.
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
        host.StepSeconds(0.2);
        fx.SceneObject.SetActive(true);
        Assert.True(fx.IsPlaying);
        host.StepSeconds(0.2);
        // 10 and not 20: the time spent inactive emitted nothing, and the earlier particles did
        // not come back.
        Assert.Equal(10, fx.ParticleCount);
    }

    [Fact]
    public void Without_play_on_awake_nothing_is_emitted_until_played()
    {
        var fx = Emitter(p => p.PlayOnAwake = false);
        host.StepSeconds(0.5);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
        fx.Play();
        host.StepSeconds(0.2);
        Assert.Equal(10, fx.ParticleCount);
    }
}
