namespace TruckWorks.Net;

/// <summary>
/// How fast each catalogue truck can go, and the bounds the room server holds a truck's stream
/// and its destruction to. The top speeds are the catalogue's own (a game test keeps the two
/// equal); the server knows a truck by the resource path it was created from.
/// </summary>
public static class TruckLimits
{
    public const string ResourcePrefix = "Trucks/";

    public const float MetresPerSecondPerMph = 0.44704f;

    /// <summary>Top speed of every catalogue truck, miles per hour, by truck name.</summary>
    public static IReadOnlyDictionary<string, float> TopSpeedsMph { get; } = new Dictionary<string, float>(StringComparer.Ordinal)
    {
        ["Ford F550"] = 80f,
        ["Belarus 922"] = 27f,
        ["Cargostar 1710"] = 65f,
        ["Mack Superliner"] = 72f,
        ["AM General M939"] = 55f,
        ["Man TGX"] = 85f,
        ["Mack DM600"] = 60f,
        ["Man TGA Mixer"] = 60f,
        ["Caterpiller 962H"] = 25f,
        ["Man TGM"] = 70f,
        ["Iveco Stralis"] = 82f,
        ["Scania R730"] = 88f,
        ["Daf XF105"] = 80f,
        ["Komatsu HA250"] = 35f,
        ["XCMG Qay500"] = 50f,
        ["Caterpiller 777"] = 30f,
    };

    /// <summary>
    /// A truck is reported at most this share over its top speed, plus <see cref="SpeedAllowance"/>:
    /// downhill, thrown by a ram or falling it goes faster than its engine takes it.
    /// </summary>
    public const float SpeedMargin = 1.5f;

    /// <summary>Metres per second on top of the margin, so that slow trucks can still fall and be shoved.</summary>
    public const float SpeedAllowance = 5f;

    /// <summary>Metres a reported position may stray beyond what the speed allows: delivery jitter and rounding.</summary>
    public const float PositionAllowance = 3f;

    /// <summary>Metres an announced reset may move a truck on top of its driving (the game's reset lifts it by one).</summary>
    public const float ResetReach = 10f;

    /// <summary>Seconds between two resets of one truck that the server accepts as such.</summary>
    public const float ResetInterval = 2f;

    /// <summary>The remote call with which the owner of a truck announces its destruction (destroyer, destroyed).</summary>
    public const string DestroyEvent = "destroyEvent";

    /// <summary>Seconds a truck must have existed before its destruction counts as a kill.</summary>
    public const float MinLifetime = 3f;

    /// <summary>Seconds back in which both trucks of a kill must have reported where they are.</summary>
    public const float ReachWindow = 1f;

    /// <summary>Metres between the centres of two trucks that touch, with room for the longest truck.</summary>
    public const float ContactReach = 20f;

    /// <summary>
    /// The fastest a truck from this resource may be reported moving, metres per second; null
    /// when the path names no catalogue truck.
    /// </summary>
    public static float? MaxSpeed(string resourcePath)
    {
        if (!resourcePath.StartsWith(ResourcePrefix, StringComparison.Ordinal)) return null;
        if (!TopSpeedsMph.TryGetValue(resourcePath[ResourcePrefix.Length..], out var mph)) return null;
        return mph * MetresPerSecondPerMph * SpeedMargin + SpeedAllowance;
    }
}
