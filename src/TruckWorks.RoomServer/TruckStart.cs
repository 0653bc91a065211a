using System.Numerics;
using TruckWorks.Net;

namespace TruckWorks.RoomServer;

/// <summary>
/// Whether a new truck appears where a truck can start: at a start place and clear of the other
/// trucks of the room (where they last were). A truck that does not is put at the free start
/// place nearest to where it asked for, or, when none is free, at the one with most room.
/// </summary>
internal static class TruckStart
{
    /// <summary>Why the creation at <paramref name="at"/> is no start, or null when it is one.</summary>
    public static string? Refused(IReadOnlyList<Vector3> places, Vector3 at, IReadOnlyList<Vector3> trucks)
    {
        if (!ArenaStarts.AtPlace(places, at)) return $"({at.X:F0}, {at.Y:F0}, {at.Z:F0}) is no start place";
        var nearest = Nearest(trucks, at);
        return nearest < ArenaStarts.Clearance ? $"another truck is {nearest:F1} m away" : null;
    }

    /// <summary>The start place a refused creation is put at (on the ground, without the lift).</summary>
    public static Vector3 Place(IReadOnlyList<Vector3> places, Vector3 asked, IReadOnlyList<Vector3> trucks)
    {
        Vector3? free = null;
        foreach (var p in places)
            if (Nearest(trucks, p) >= ArenaStarts.Clearance && (free == null || Vector3.DistanceSquared(p, asked) < Vector3.DistanceSquared(free.Value, asked)))
                free = p;
        return free ?? places.MaxBy(p => Nearest(trucks, p));
    }

    private static float Nearest(IReadOnlyList<Vector3> trucks, Vector3 at)
    {
        var nearest = float.PositiveInfinity;
        foreach (var t in trucks) nearest = MathF.Min(nearest, Vector3.Distance(t, at));
        return nearest;
    }
}
