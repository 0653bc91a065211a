using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering.Quality;

namespace TruckWorks.Engine.Rendering.Particles;

/// <summary>
/// Emits and simulates particles on the game clock (in Update, so a paused game freezes them
/// and the headless host runs them too) and has them drawn as camera-facing quads, one batch
/// per system. Particles start at the object (or within <see cref="ShapeRadius"/> of it) and
/// fly within a cone of <see cref="ShapeAngle"/> around its forward axis.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>Acceleration that <see cref="GravityModifier"/> scales, in m/s².</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    private static int _seedCounter;

    private Particle[] _particles = new Particle[16];
    private int _count;
    private float _cycleTime;
    private double _emitCarry;
    private int _nextBurst;
    private bool _playing;
    private bool _emitting;
    private bool _everPlayed;
    private Random _random;
    private int _seed;
    private ParticleEmission? _emission;

    /// <summary>Systems made after this get the seeds a fresh process gives them.</summary>
    internal static void ResetSeeds() => _seedCounter = 0;

    public ParticleSystem()
    {
        _seed = ++_seedCounter;
        _random = new Random(_seed);
    }

    // ---- main settings -----------------------------------------------------------------

    /// <summary>Seconds of one emission cycle; bursts are timed within it.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Start a new cycle when one ends; otherwise emission ends after <see cref="Duration"/>.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Play each time the system becomes active and enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public FloatRange StartLifetime { get; set; } = 5f;

    /// <summary>Metres per second along the emission direction.</summary>
    public FloatRange StartSpeed { get; set; } = 5f;

    /// <summary>Quad edge length in metres.</summary>
    public FloatRange StartSize { get; set; } = 1f;

    public ColorRange StartColor { get; set; } = Color32.White;

    /// <summary>Multiple of <see cref="Gravity"/> pulling each particle (negative rises, like smoke).</summary>
    public float GravityModifier { get; set; }

    /// <summary>Fraction of the velocity lost per second (air drag), 0 for none.</summary>
    public float Drag { get; set; }

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>Live particles never exceed this; emission beyond it is dropped.</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Seeds the random picks; each system gets its own by default.</summary>
    public int RandomSeed
    {
        get => _seed;
        set
        {
            _seed = value;
            _random = new Random(value);
        }
    }

    // ---- emission and shape ------------------------------------------------------------

    /// <summary>Particles per second of game time, before <see cref="QualitySettings.ParticleDensity"/>.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Off: no new particles from the rate or bursts; live ones finish their lives.</summary>
    public bool EmissionEnabled { get; set; } = true;

    /// <summary>The emission switch and rate as one handle.</summary>
    public ParticleEmission Emission => _emission ??= new ParticleEmission(this);

    /// <summary>Bursts of each cycle; keep them sorted by time.</summary>
    public List<ParticleBurst> Bursts { get; } = new();

    /// <summary>Half-angle in degrees of the emission cone around the forward axis (180 = every way).</summary>
    public float ShapeAngle { get; set; } = 25f;

    /// <summary>Particles start anywhere within this radius of the object.</summary>
    public float ShapeRadius { get; set; }

    // ---- over the lifetime and drawing -------------------------------------------------

    /// <summary>Size multiplier reached at the end of a particle's life (linear from 1).</summary>
    public float EndSize { get; set; } = 1f;

    /// <summary>Opacity multiplier reached at the end of a particle's life (linear from 1).</summary>
    public float EndAlpha { get; set; } = 1f;

    /// <summary>Brightens what is behind (fire, sparks) instead of covering it (smoke, dust).</summary>
    public bool Additive { get; set; }

    /// <summary>Destroy the object once the system has stopped and its last particle died (one-shot effects).</summary>
    public bool DestroyWhenFinished { get; set; }

    // ---- state -------------------------------------------------------------------------

    /// <summary>Playing: from <see cref="Play"/> until <see cref="Stop"/>, or until a non-looping cycle ended and its particles died.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Playing and still within emission time (switching emission off does not change this).</summary>
    public bool IsEmitting => _emitting;

    public int ParticleCount => _count;

    /// <summary>Playing or with live particles.</summary>
    public bool IsRunning => _playing || _count > 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => _cycleTime;

    /// <summary>The live particles in simulation space (local or world).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    // ---- control -----------------------------------------------------------------------

    /// <summary>Starts a cycle; does nothing while already emitting.</summary>
    public void Play()
    {
        if (_emitting) return;
        _playing = true;
        _emitting = true;
        _everPlayed = true;
        _cycleTime = 0f;
        _emitCarry = 0f;
        _nextBurst = 0;
    }

    /// <summary>Ends emission at once; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _emitting = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits particles now, whether playing or not (not scaled by the quality density).</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++) Spawn();
    }

    // In Registered<ParticleSystem>.All while enabled on an active object, in enabling order.
    protected internal override void OnEnable()
    {
        Registered<ParticleSystem>.Add(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        Registered<ParticleSystem>.Remove(this);
        Stop(clear: true);
    }

    protected internal override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds; nothing happens for dt ≤ 0.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0f || !float.IsFinite(dt)) return;
        Advance(dt);
        if (_emitting) RunEmission(dt);
        if (_playing && !_emitting && _count == 0) _playing = false;
        if (DestroyWhenFinished && _everPlayed && !_playing && _count == 0 && IsAlive)
        {
            _everPlayed = false;
            SceneObject.Destroy(SceneObject);
        }
    }

    private void Advance(float dt)
    {
        var gravity = Gravity * GravityModifier;
        if (SimulationSpace == ParticleSimulationSpace.Local && gravity != Vector3.Zero)
            gravity = Transform.InverseTransformDirection(gravity);
        var keep = Math.Max(0f, 1f - Drag * dt);
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void RunEmission(float dt)
    {
        var density = QualitySettings.ParticleDensity;
        var start = _cycleTime;
        var end = start + dt;
        var duration = MathF.Max(Duration, 1e-3f);
        while (true)
        {
            var segmentEnd = MathF.Min(end, duration);
            if (EmissionEnabled)
            {
                _emitCarry += EmissionRate * density * (segmentEnd - start);
                // The frame times are floats: without the allowance 50 frames of 0.02 s at
                // 50 per second would make 49 particles.
                var n = (int)(_emitCarry + 1e-4);
                _emitCarry -= n;
                for (var i = 0; i < n; i++) Spawn();
            }
            while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time < segmentEnd)
            {
                var b = Bursts[_nextBurst++];
                if (b.Time < start || !EmissionEnabled) continue;
                var n = (int)MathF.Round(b.Count * density);
                for (var i = 0; i < n; i++) Spawn();
            }
            if (end < duration)
            {
                _cycleTime = end;
                return;
            }
            if (!Looping)
            {
                _cycleTime = duration;
                _emitting = false;
                return;
            }
            // Next cycle: its bursts come round again.
            end -= duration;
            start = 0f;
            _nextBurst = 0;
        }
    }

    private void Spawn()
    {
        if (_count >= MaxParticles) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(Math.Max(16, _particles.Length * 2), Math.Max(16, MaxParticles)));
        var dir = ConeDirection();
        var offset = ShapeRadius > 0f ? InsideUnitSphere() * ShapeRadius : Vector3.Zero;
        var speed = StartSpeed.Lerp(_random.NextSingle());
        Vector3 pos, vel;
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            pos = Transform.TransformPoint(offset);
            vel = Transform.TransformDirection(dir) * speed;
        }
        else
        {
            pos = offset;
            vel = dir * speed;
        }
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = vel,
            Age = 0f,
            Lifetime = MathF.Max(1e-3f, StartLifetime.Lerp(_random.NextSingle())),
            Size = MathF.Max(0f, StartSize.Lerp(_random.NextSingle())),
            Color = StartColor.Lerp(_random.NextSingle()),
        };
    }

    /// <summary>A direction within the cone around local −Z, spread evenly over its solid angle.</summary>
    private Vector3 ConeDirection()
    {
        var angle = Math.Clamp(ShapeAngle, 0f, 180f) * MathF.PI / 180f;
        var cosMax = MathF.Cos(angle);
        var cos = 1f - _random.NextSingle() * (1f - cosMax);
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var phi = _random.NextSingle() * MathF.Tau;
        return new Vector3(sin * MathF.Cos(phi), sin * MathF.Sin(phi), -cos);
    }

    private Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(_random.NextSingle() * 2f - 1f, _random.NextSingle() * 2f - 1f, _random.NextSingle() * 2f - 1f);
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
