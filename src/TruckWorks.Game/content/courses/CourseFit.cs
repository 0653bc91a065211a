namespace TruckWorks.Game;

/// <summary>
/// Level by level, how much faster or slower than <see cref="CourseSpeeds"/> a truck really
/// drives its course (its bends, climbs and junctions): found by driving every level with the
/// autopilot at its best pace and comparing its time with the course's planned time.
/// </summary>
public static class CourseFit
{
    private static readonly Dictionary<(string Truck, int Id), float> _scale = new()
    {
    };

    /// <summary>Share of the modelled pace a truck keeps on a level's course (1 for most).</summary>
    public static float Of(string truck, Level? level) =>
        level == null ? 1f : _scale.GetValueOrDefault((truck, level.id), 1f);
}
