namespace TruckWorks.Engine.Rendering;

/// <summary>Filtering of textures seen at a slant (the renderer's particle and text textures).</summary>
public enum AnisotropicFiltering
{
    /// <summary>Bilinear only.</summary>
    Disable,

    /// <summary>4× anisotropic.</summary>
    Enable,

    /// <summary>16× anisotropic.</summary>
    ForceEnable,
}
