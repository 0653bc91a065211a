namespace TruckWorks.Engine.Rendering.Quality;

/// <summary>Filtering of textures seen at a slant; of the renderer's own textures only the 3D text font has any.</summary>
public enum AnisotropicFiltering
{
    /// <summary>Trilinear (mipmapped) only.</summary>
    Disable,

    /// <summary>4× anisotropic.</summary>
    Enable,

    /// <summary>16× anisotropic.</summary>
    ForceEnable,
}
