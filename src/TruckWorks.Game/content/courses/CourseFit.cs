namespace TruckWorks.Game;

/// <summary>
/// Courses laid shorter than their truck's planning pace alone would give: the levels whose
/// roads (tight city corners, long climbs, a trailer on winding forest tracks) keep a well-driven
/// truck well below that pace, found by driving every level with the autopilot.
/// </summary>
public static class CourseFit
{
    private static readonly Dictionary<(string Truck, int Id), float> _scale = new()
    {
        [("Ford F550", 3)] = 0.8f,
        [("Daf XF105", 0)] = 0.8f,
        [("Daf XF105", 3)] = 0.8f,
        [("Daf XF105", 5)] = 0.8f,
        [("Mack DM600", 4)] = 0.8f,
        [("Mack DM600", 5)] = 0.8f,
        [("Scania R730", 2)] = 0.8f,
        [("Scania R730", 5)] = 0.8f,
        [("Mack Superliner", 2)] = 0.8f,
        [("AM General M939", 2)] = 0.8f,
        [("Man TGX", 5)] = 0.8f,
        [("Man TGM", 1)] = 0.8f,
        [("XCMG Qay500", 4)] = 0.8f,
        [("Belarus 922", 2)] = 0.85f,
    };

    /// <summary>Share of the usual course length for a level of a truck (1 for most).</summary>
    public static float Of(string truck, Level? level) =>
        level == null ? 1f : _scale.GetValueOrDefault((truck, level.id), 1f);
}
