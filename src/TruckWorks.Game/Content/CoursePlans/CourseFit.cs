using TruckWorks.Game.Data;

namespace TruckWorks.Game.Content.CoursePlans;

/// <summary>
/// Level by level, what driving found that the pace model alone misses. Every numbered level was
/// driven by the autopilot at its best pace: where it finished far from its planned share of the
/// clock, the course is laid for the pace it really kept there (Scale: that pace as a share of
/// the model's); where a bend or slope of the course rolled or stranded the rig, the course is
/// laid along another way (Variant), and driven again until it was won near its planned share.
/// Where the human-paced autopilot (a player's reaction time and full key presses) ran out of
/// time, the course is laid shorter again, so a player can win it by hand.
/// </summary>
public static class CourseFit
{
    private static readonly Dictionary<(string Truck, int Id), (float Scale, int Variant)> _fits = new()
    {
        [("AM General M939", 1)] = (1.05f, 0),
        [("AM General M939", 2)] = (0.80f, 0),
        [("AM General M939", 5)] = (0.85f, 0),
        [("Belarus 922", 0)] = (0.85f, 0),
        [("Cargostar 1710", 2)] = (1.20f, 0),
        [("Cargostar 1710", 3)] = (1.30f, 0),
        [("Cargostar 1710", 4)] = (0.85f, 0),
        [("Caterpiller 777", 0)] = (0.85f, 0),
        [("Caterpiller 962H", 0)] = (0.85f, 0),
        [("Caterpiller 962H", 2)] = (1.20f, 0),
        [("Caterpiller 962H", 5)] = (0.65f, 0),
        [("Daf XF105", 0)] = (0.70f, 0),
        [("Daf XF105", 1)] = (0.75f, 0),
        [("Daf XF105", 5)] = (0.85f, 0),
        [("Ford F550", 3)] = (0.85f, 0),
        [("Ford F550", 4)] = (0.85f, 0),
        [("Ford F550", 5)] = (0.70f, 0),
        [("Iveco Stralis", 0)] = (0.77f, 1),
        [("Iveco Stralis", 1)] = (0.85f, 0),
        [("Iveco Stralis", 3)] = (0.98f, 1),
        [("Komatsu HA250", 0)] = (0.80f, 1),
        [("Komatsu HA250", 3)] = (0.85f, 0),
        [("Komatsu HA250", 4)] = (0.85f, 0),
        [("Komatsu HA250", 5)] = (0.80f, 0),
        [("Mack DM600", 3)] = (0.77f, 0),
        [("Mack DM600", 4)] = (1.20f, 1),
        [("Mack Superliner", 0)] = (0.85f, 0),
        [("Mack Superliner", 1)] = (1.15f, 1),
        [("Mack Superliner", 2)] = (1.20f, 0),
        [("Mack Superliner", 5)] = (0.80f, 0),
        [("Man TGA Mixer", 0)] = (0.90f, 0),
        [("Man TGA Mixer", 1)] = (0.90f, 1),
        [("Man TGM", 0)] = (0.85f, 0),
        [("Man TGM", 1)] = (0.90f, 2),
        [("Man TGM", 3)] = (0.77f, 0),
        [("Man TGM", 5)] = (0.90f, 0),
        [("Man TGX", 0)] = (0.90f, 0),
        [("Man TGX", 1)] = (0.85f, 0),
        [("Scania R730", 1)] = (0.75f, 0),
        [("Scania R730", 2)] = (0.85f, 1),
        [("Scania R730", 3)] = (0.90f, 3),
        [("Scania R730", 5)] = (0.85f, 2),
        [("XCMG Qay500", 0)] = (1.20f, 0),
        [("XCMG Qay500", 1)] = (1.20f, 0),
        [("XCMG Qay500", 2)] = (0.95f, 0),
        [("XCMG Qay500", 4)] = (0.89f, 0),
        [("XCMG Qay500", 5)] = (0.80f, 1),
    };

    /// <summary>Share of the modelled pace a truck keeps on a level's course (1 for most).</summary>
    public static float Of(string truck, Level? level) =>
        level != null && _fits.TryGetValue((truck, level.id), out var fit) ? fit.Scale : 1f;

    /// <summary>Which of the ways laid out for a level its course takes (0 for most).</summary>
    public static int Variant(string truck, Level? level) =>
        level != null && _fits.TryGetValue((truck, level.id), out var fit) ? fit.Variant : 0;
}
