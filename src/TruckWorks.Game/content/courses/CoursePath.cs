/*
 * Builds a route one point at a time, then reads positions and directions back by distance along
 * it. Add keeps the two lists in step, and both lookups need at least two points, since they read
 * a segment's two ends.
 */
using System.Numerics;

namespace TruckWorks.Game;

/// <summary>A polyline with distances along it.</summary>
internal sealed class CoursePath
{
    public List<Vector3> Points { get; } = new();
    public List<float> Distance { get; } = new();

    public float Length => Distance.Count == 0 ? 0f : Distance[^1];

    public void Add(Vector3 p)
    {
        if (Points.Count > 0)
        {
            // Measured on the flat, so a climb adds no length: (0,0,0) to (3,5,4) counts as 5.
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

    public Vector3 PointAt(float s)
    {
        var i = Index(s, out var t);
        return Vector3.Lerp(Points[i], Points[i + 1], t);
    }

    public Vector3 DirectionAt(float s)
    {
        var i = Index(s, out _);
        var d = Points[i + 1] - Points[i];
        d.Y = 0f;
        return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : -Vector3.UnitZ;
    }

    private int Index(float s, out float t) => ArcLength.Segment(Distance, Length, s, out t);
}
