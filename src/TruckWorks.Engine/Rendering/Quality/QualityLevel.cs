namespace TruckWorks.Engine.Rendering.Quality;

/// <summary>One named entry of <see cref="QualitySettings.Levels"/>: the settings that level switches to.</summary>
public sealed record QualityLevel
{
    public required string Name { get; init; }

    public ShadowQuality Shadows { get; init; }

    /// <summary>Metres from the camera that the shadow map covers.</summary>
    public float ShadowDistance { get; init; }

    /// <summary>Texels along each side of the sun's shadow map.</summary>
    public int ShadowMapSize { get; init; } = 1024;

    /// <summary>Shadow-map samples per pixel of a soft shadow (1, 4 or 9).</summary>
    public int SoftShadowTaps { get; init; } = 9;

    /// <summary>Point and spot lights shaded per pixel rather than per vertex.</summary>
    public bool PixelLights { get; init; } = true;

    /// <summary>Factor on each world's own view distance.</summary>
    public float ViewDistanceScale { get; init; } = 1f;

    /// <summary>Multisample count wanted for the window (0 = off).</summary>
    public int AntiAliasing { get; init; }

    public AnisotropicFiltering AnisotropicFiltering { get; init; }

    /// <summary>Scales the distance at which small objects stop being drawn.</summary>
    public float LodBias { get; init; } = 1f;

    /// <summary>Scales particle emission rates and burst counts, 0..1.</summary>
    public float ParticleDensity { get; init; } = 1f;

    /// <summary>Point and spot lights that may light one object, at most <see cref="Light.MaxLightsPerObject"/>.</summary>
    public int PixelLightCount { get; init; }
}
