using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Rendering;

/// <summary>Scene-wide drawing settings: ambient light, fog and the picture effects.</summary>
public static class RenderSettings
{
    public static Color32 AmbientColor { get; set; } = new(90, 96, 110);

    public static bool Fog { get; set; }

    public static Color32 FogColor { get; set; } = new(180, 200, 220);

    /// <summary>Exponential-squared fog density.</summary>
    public static float FogDensity { get; set; } = 0.004f;

    /// <summary>Light shafts streaming from the sun where it is on screen.</summary>
    public static bool SunShafts { get; set; }

    /// <summary>A colour-grading pass over the finished picture (warmer, richer contrast).</summary>
    public static bool ColorGrading { get; set; }

    internal static void Reset()
    {
        SunShafts = false;
        ColorGrading = false;
        AmbientColor = new Color32(90, 96, 110);
        Fog = false;
        FogColor = new Color32(180, 200, 220);
        FogDensity = 0.004f;
    }
}
