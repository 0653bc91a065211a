namespace TruckWorks.Engine.Rendering.Quality;

/// <summary>Which light shadows the quality level allows.</summary>
public enum ShadowQuality
{
    /// <summary>No shadow map is drawn.</summary>
    Disable,

    /// <summary>Soft lights are drawn as hard (one sample) shadows.</summary>
    HardOnly,

    /// <summary>Hard and soft shadows as each light asks.</summary>
    All,
}
