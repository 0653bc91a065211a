namespace TruckWorks.Engine.Rendering;

/// <summary>Shadows a light casts. Only the main directional light casts any.</summary>
public enum LightShadows
{
    None,

    /// <summary>One shadow-map sample: crisp, cheapest.</summary>
    Hard,

    /// <summary>Filtered over neighbouring shadow-map texels.</summary>
    Soft,
}
