using System.Numerics;

namespace TruckWorks.Engine.Rendering.Quality;

/// <summary>
/// The engine's quality levels (0 the lowest, 5 the highest) and the rendering settings they
/// set. Each setting can also be changed on its own after a level was chosen.
/// Anti-aliasing is a window property: the window host reads <see cref="AntiAliasing"/> when
/// it opens, so a change takes effect at the next start.
/// </summary>
public static class QualitySettings
{
    private static readonly QualityLevel[] _defaults =
    [
        new() { Name = "Fastest", PixelLights = false, Shadows = ShadowQuality.Disable, ShadowDistance = 15f, ShadowMapSize = 512, SoftShadowTaps = 1, AntiAliasing = 0, AnisotropicFiltering = AnisotropicFiltering.Disable, LodBias = 0.3f, ViewDistanceScale = 0.6f, ParticleDensity = 0.25f, PixelLightCount = 2 },
        new() { Name = "Fast", PixelLights = false, Shadows = ShadowQuality.Disable, ShadowDistance = 20f, ShadowMapSize = 512, SoftShadowTaps = 1, AntiAliasing = 0, AnisotropicFiltering = AnisotropicFiltering.Disable, LodBias = 0.4f, ViewDistanceScale = 0.7f, ParticleDensity = 0.5f, PixelLightCount = 2 },
        new() { Name = "Simple", PixelLights = true, Shadows = ShadowQuality.HardOnly, ShadowDistance = 40f, ShadowMapSize = 1024, SoftShadowTaps = 1, AntiAliasing = 0, AnisotropicFiltering = AnisotropicFiltering.Enable, LodBias = 0.7f, ViewDistanceScale = 0.8f, ParticleDensity = 0.75f, PixelLightCount = 3 },
        new() { Name = "Good", PixelLights = true, Shadows = ShadowQuality.All, ShadowDistance = 60f, ShadowMapSize = 1024, SoftShadowTaps = 4, AntiAliasing = 0, AnisotropicFiltering = AnisotropicFiltering.Enable, LodBias = 1f, ViewDistanceScale = 0.9f, ParticleDensity = 1f, PixelLightCount = 4 },
        new() { Name = "Beautiful", PixelLights = true, Shadows = ShadowQuality.All, ShadowDistance = 80f, ShadowMapSize = 2048, SoftShadowTaps = 9, AntiAliasing = 2, AnisotropicFiltering = AnisotropicFiltering.ForceEnable, LodBias = 1.5f, ViewDistanceScale = 1f, ParticleDensity = 1f, PixelLightCount = 6 },
        new() { Name = "Fantastic", PixelLights = true, Shadows = ShadowQuality.All, ShadowDistance = 100f, ShadowMapSize = 2048, SoftShadowTaps = 9, AntiAliasing = 4, AnisotropicFiltering = AnisotropicFiltering.ForceEnable, LodBias = 2f, ViewDistanceScale = 1f, ParticleDensity = 1f, PixelLightCount = 8 },
    ];

    /// <summary>The level a fresh process starts at (the highest, as on a desktop).</summary>
    public const int DefaultLevel = 5;

    private static int _level;
    private static int _antiAliasing;
    private static float _shadowDistance, _lodBias, _particleDensity;
    private static int _pixelLights;
    private static int _shadowMapSize, _softTaps;
    private static float _viewScale;

    static QualitySettings() => Reset();

    public static IReadOnlyList<QualityLevel> Levels => _defaults;

    /// <summary>The level names, lowest first: "Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic".</summary>
    public static string[] Names => _defaults.Select(l => l.Name).ToArray();

    /// <summary>Index of the level last chosen.</summary>
    public static int CurrentLevel => _level;

    public static int GetQualityLevel() => _level;

    /// <summary>
    /// Switches every setting to the level's values. An index outside the list is clamped to it.
    /// Anti-aliasing never changes a running window, so <paramref name="applyExpensiveChanges"/>
    /// makes no difference here; it is kept for callers that say it.
    /// </summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        _ = applyExpensiveChanges;
        _level = Math.Clamp(index, 0, _defaults.Length - 1);
        var l = _defaults[_level];
        Shadows = l.Shadows;
        ShadowDistance = l.ShadowDistance;
        ShadowMapSize = l.ShadowMapSize;
        SoftShadowTaps = l.SoftShadowTaps;
        ViewDistanceScale = l.ViewDistanceScale;
        AntiAliasing = l.AntiAliasing;
        AnisotropicFiltering = l.AnisotropicFiltering;
        LodBias = l.LodBias;
        ParticleDensity = l.ParticleDensity;
        PixelLightCount = l.PixelLightCount;
        PixelLights = l.PixelLights;
    }

    public static ShadowQuality Shadows { get; set; }

    /// <summary>Metres around the camera covered by the shadow map (0 turns shadows off).</summary>
    public static float ShadowDistance
    {
        get => _shadowDistance;
        set => _shadowDistance = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Texels along each side of the sun's shadow map: 256 to 4096, a power of two.</summary>
    public static int ShadowMapSize
    {
        get => _shadowMapSize;
        set => _shadowMapSize = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Clamp(value, 256, 4096));
    }

    /// <summary>Shadow-map samples per pixel of a soft shadow: 4 (a 2 × 2 filter) or 9 (3 × 3); 1 draws soft shadows hard.</summary>
    public static int SoftShadowTaps
    {
        get => _softTaps;
        set => _softTaps = value >= 9 ? 9 : value >= 4 ? 4 : 1;
    }

    /// <summary>
    /// Point and spot lights, fog and the sun's highlight per pixel; otherwise lights and fog per
    /// vertex and no highlight (blurrier pools of light, far cheaper on a software renderer).
    /// </summary>
    public static bool PixelLights { get; set; }

    /// <summary>Factor on each world's own view distance, 0.1..1.</summary>
    public static float ViewDistanceScale
    {
        get => _viewScale;
        set => _viewScale = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 1f) : 1f;
    }

    /// <summary>Multisample count for the window: 0, 2, 4 or 8 (other values round down to one of them).</summary>
    public static int AntiAliasing
    {
        get => _antiAliasing;
        set => _antiAliasing = value >= 8 ? 8 : value >= 4 ? 4 : value >= 2 ? 2 : 0;
    }

    public static AnisotropicFiltering AnisotropicFiltering { get; set; }

    /// <summary>
    /// View distance factor for small objects: a renderer is skipped beyond
    /// <see cref="SizeCullRatio"/> × its bounding radius × this bias. 0 keeps everything.
    /// </summary>
    public static float LodBias
    {
        get => _lodBias;
        set => _lodBias = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Distance in bounding radii at which an object is skipped at a bias of 1.</summary>
    public const float SizeCullRatio = 500f;

    /// <summary>Factor on particle emission rates and burst counts, 0..1.</summary>
    public static float ParticleDensity
    {
        get => _particleDensity;
        set => _particleDensity = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Point and spot lights that may light one object (0..<see cref="Light.MaxLightsPerObject"/>).</summary>
    public static int PixelLightCount
    {
        get => _pixelLights;
        set => _pixelLights = Math.Clamp(value, 0, Light.MaxLightsPerObject);
    }

    internal static void Reset() => SetQualityLevel(DefaultLevel);
}
