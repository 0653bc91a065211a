using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Game.Content.Geometry;

namespace TruckWorks.Game.Play;

/// <summary>
/// The roads a signed course follows, as the line along them with the road's half width at each
/// point: the route signs show the way on these roads, and off them the guidance arrow does.
/// </summary>
public sealed class CourseRoute : Behaviour
{
    public Vector3[] points = [];
    public float[] halfWidths = [];

    /// <summary>Metres past the road's edge that still count as on it (a verge, a cut corner).</summary>
    public const float Verge = 3f;

    private Polyline? _line;

    /// <summary>The line along the roads, from the start on.</summary>
    public Polyline Line
    {
        get
        {
            if (_line != null && _line.Points.Count == points.Length) return _line;
            _line = new Polyline();
            foreach (var p in points) _line.Add(p);
            return _line;
        }
    }

    /// <summary>True when <paramref name="p"/> is on the course's roads, within <paramref name="margin"/> past their edges.</summary>
    public bool Covers(Vector3 p, float margin = Verge)
    {
        var q = new Vector2(p.X, p.Z);
        for (var i = 0; i + 1 < points.Length; i++)
        {
            var a = new Vector2(points[i].X, points[i].Z);
            var b = new Vector2(points[i + 1].X, points[i + 1].Z);
            var ab = b - a;
            var t = ab.LengthSquared() > 1e-8f ? Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            var half = halfWidths[i] + (halfWidths[i + 1] - halfWidths[i]) * t;
            if (Vector2.Distance(q, a + ab * t) <= half + margin) return true;
        }
        return false;
    }
}
