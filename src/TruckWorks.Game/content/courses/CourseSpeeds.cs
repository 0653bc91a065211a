namespace TruckWorks.Game;

/// <summary>
/// The pace a course is laid out for: about 60 % of a plausible top speed of each truck, in m/s,
/// a little less with a trailer. Courses ask nothing of the truck model itself.
/// </summary>
public static class CourseSpeeds
{
    public const float TrailerFactor = 0.85f;
    public const float Fallback = 12f;

    private static readonly Dictionary<string, float> _speeds = new(StringComparer.Ordinal)
    {
        ["Ford F550"] = 25f,
        ["Belarus 922"] = 10f,
        ["Cargostar 1710"] = 16f,
        ["Mack Superliner"] = 18f,
        ["AM General M939"] = 15f,
        ["Man TGX"] = 20f,
        ["Mack DM600"] = 14f,
        ["Man TGA Mixer"] = 13f,
        ["Caterpiller 962H"] = 9f,
        ["Man TGM"] = 16f,
        ["Iveco Stralis"] = 18f,
        ["Scania R730"] = 20f,
        ["Daf XF105"] = 18f,
        ["Komatsu HA250"] = 10f,
        ["XCMG Qay500"] = 10f,
        ["Caterpiller 777"] = 9f,
    };

    /// <summary>Metres per second a course for this truck assumes.</summary>
    public static float Of(string truck, bool trailer) =>
        _speeds.GetValueOrDefault(truck, Fallback) * (trailer ? TrailerFactor : 1f);
}
