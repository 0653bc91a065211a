using System.Numerics;
using TruckWorks.Engine.Maths;

namespace TruckWorks.Game.Content.Geometry;

/// <summary>
/// Points joined by straight segments, with the horizontal distance along the line at each
/// point. A point closer than a millimetre (across the ground) to the last one is dropped, so
/// every segment has a heading.
/// </summary>
public sealed class Polyline
{
    public List<Vector3> Points { get; } = new();

    /// <summary>Distance along the line at each point.</summary>
    public List<float> Distance { get; } = new();

    public float Length => Distance.Count == 0 ? 0f : Distance[^1];

    public void Add(Vector3 p)
    {
        if (Points.Count > 0)
        {
            var d = Vector2.Distance(new Vector2(Points[^1].X, Points[^1].Z), new Vector2(p.X, p.Z));
            if (d < 1e-3f) return;
            Distance.Add(Distance[^1] + d);
        }
        else
        {
            Distance.Add(0f);
        }
        Points.Add(p);
    }

    /// <summary>The point <paramref name="s"/> along the line (clamped to its ends).</summary>
    public Vector3 PointAt(float s)
    {
        if (Points.Count == 1) return Points[0];
        var i = Index(s, out var t);
        return ExactMath.Lerp(Points[i], Points[i + 1], t);
    }

    /// <summary>
    /// The horizontal direction of travel at <paramref name="s"/>; a line of one point has none
    /// and gives the engine's forward (−Z), the way an unturned object faces.
    /// </summary>
    public Vector3 DirectionAt(float s)
    {
        if (Points.Count < 2) return -Vector3.UnitZ;
        var i = Index(s, out _);
        var d = Points[i + 1] - Points[i];
        d.Y = 0f;
        return Vector3.Normalize(d);
    }

    /// <summary>
    /// The distance along the line of the point nearest <paramref name="p"/> across the ground,
    /// looking only between <paramref name="from"/> and <paramref name="to"/> along it (so a line
    /// that passes a place twice answers for the stretch asked about).
    /// </summary>
    public float NearestDistance(Vector3 p, float from, float to)
    {
        if (Points.Count < 2) return 0f;
        from = Math.Clamp(from, 0f, Length);
        to = Math.Clamp(to, from, Length);
        var best = (Gap: float.MaxValue, At: from);
        var q = new Vector2(p.X, p.Z);
        for (var i = 0; i + 1 < Points.Count; i++)
        {
            if (Distance[i + 1] < from || Distance[i] > to) continue;
            var a = new Vector2(Points[i].X, Points[i].Z);
            var b = new Vector2(Points[i + 1].X, Points[i + 1].Z);
            var ab = b - a;
            var t = Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
            var at = Math.Clamp(Distance[i] + t * (Distance[i + 1] - Distance[i]), from, to);
            var gap = Vector2.DistanceSquared(q, a + ab * ((at - Distance[i]) / (Distance[i + 1] - Distance[i])));
            if (gap < best.Gap) best = (gap, at);
        }
        return best.At;
    }

    private int Index(float s, out float t) => ArcLength.Segment(Distance, Length, s, out t);
}
