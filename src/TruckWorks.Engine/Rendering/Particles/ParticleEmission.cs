namespace TruckWorks.Engine.Rendering.Particles;

/// <summary>A handle on the emission switch and rate of one <see cref="ParticleSystem"/>.</summary>
public sealed class ParticleEmission
{
    private readonly ParticleSystem _system;

    internal ParticleEmission(ParticleSystem system) => _system = system;

    /// <summary>Off: no new particles (rate or bursts); live ones finish their lives.</summary>
    public bool Enabled
    {
        get => _system.EmissionEnabled;
        set => _system.EmissionEnabled = value;
    }

    /// <summary>Particles per second of game time.</summary>
    public float RateOverTime
    {
        get => _system.EmissionRate;
        set => _system.EmissionRate = value;
    }
}
