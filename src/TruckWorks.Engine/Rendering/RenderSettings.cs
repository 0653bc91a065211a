using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Engine.Rendering;

/// <summary>Scene-wide drawing settings: ambient light and fog.</summary>
public static class RenderSettings
{
    public static Color32 AmbientColor { get; set; } = new(90, 96, 110);

    public static bool Fog { get; set; }

    public static Color32 FogColor { get; set; } = new(180, 200, 220);

    /// <summary>Exponential-squared fog density.</summary>
    public static float FogDensity { get; set; } = 0.004f;

    internal static void Reset()
    {
        AmbientColor = new Color32(90, 96, 110);
        Fog = false;
        FogColor = new Color32(180, 200, 220);
        FogDensity = 0.004f;
    }
}
