using TruckWorks.Game.Data;

namespace TruckWorks.Game.Content.CoursePlans;

/// <summary>
/// The pace a well-driven truck really keeps over a whole course, start and corners included:
/// a truck's own pace, times its world's (tight streets and long straights, sand and forest
/// tracks), times a share for a trailer or loose cargo. Fitted (log least squares) to the
/// autopilot's best-pace runs over every numbered level; it matches each of them within about
/// a fifth, most within a tenth.
/// </summary>
public static class CourseSpeeds
{
    /// <summary>A trailer behind: slower off the line, into every bend, and on the brakes.</summary>
    public const float TrailerFactor = 0.83f;

    /// <summary>Loose cargo on the bed (a contract without a trailer) is driven more gently.</summary>
    public const float CargoFactor = 0.91f;

    public const float Fallback = 12f;

    private static readonly Dictionary<string, float> _trucks = new(StringComparer.Ordinal)
    {
        ["Ford F550"] = 17.6f,
        ["Belarus 922"] = 10.4f,
        ["Cargostar 1710"] = 14.1f,
        ["Mack Superliner"] = 14.6f,
        ["AM General M939"] = 13.7f,
        ["Man TGX"] = 15.9f,
        ["Mack DM600"] = 13.9f,
        ["Man TGA Mixer"] = 13f,
        ["Caterpiller 962H"] = 9f,
        ["Man TGM"] = 15.3f,
        ["Iveco Stralis"] = 16.3f,
        ["Scania R730"] = 16.7f,
        ["Daf XF105"] = 15.2f,
        ["Komatsu HA250"] = 11.4f,
        ["XCMG Qay500"] = 11.1f,
        ["Caterpiller 777"] = 10f,
    };

    private static readonly Dictionary<string, float> _worlds = new(StringComparer.Ordinal)
    {
        ["city"] = 1.09f,
        ["night city"] = 1.04f,
        ["mountains"] = 1.09f,
        ["winter"] = 1.1f,
        ["desert"] = 0.86f,
        ["forest"] = 0.86f,
    };

    /// <summary>Metres per second a truck keeps over a course in a world.</summary>
    public static float Of(string truck, string world, bool trailer, bool cargo) =>
        _trucks.GetValueOrDefault(truck, Fallback) * _worlds.GetValueOrDefault(world, 1f)
        * (trailer ? TrailerFactor : cargo ? CargoFactor : 1f);

    /// <summary>The pace for a level of a truck in a world.</summary>
    public static float Of(string truck, string world, Level? level) =>
        Of(truck, world, level?.hasTrailer ?? false, level is { gameType: "contract", hasTrailer: false });
}
