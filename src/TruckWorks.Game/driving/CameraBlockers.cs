using System.Numerics;
using TruckWorks.Engine.Core;

namespace TruckWorks.Game;

/// <summary>
/// What hides the truck from the chase camera without a collider of its own: the crowns of the
/// world's trees, as spheres in a grid. Lives on the world's object.
/// </summary>
public sealed class CameraBlockers : Behaviour
{
    private const float Cell = 24f;

    private readonly Dictionary<(int, int), List<(Vector3 Centre, float Radius)>> cells = new();
    private float largest;

    public void Add(Vector3 centre, float radius)
    {
        var key = cellOf(centre.X, centre.Z);
        if (!cells.TryGetValue(key, out var list)) cells[key] = list = new();
        list.Add((centre, radius));
        largest = MathF.Max(largest, radius);
    }

    /// <summary>The crown of a tree prop, if it has one that hides things.</summary>
    public static (Vector3 Centre, float Radius)? Crown(Prop p) => p.Kind switch
    {
        PropKind.Pine or PropKind.SnowPine => (p.Position + new Vector3(0, 0.55f * p.Size.Y, 0), 0.45f * p.Size.X),
        PropKind.Broadleaf => (p.Position + new Vector3(0, 0.65f * p.Size.Y, 0), 0.5f * p.Size.X),
        PropKind.Palm => (p.Position + new Vector3(0, 0.9f * p.Size.Y, 0), 0.4f * p.Size.X),
        _ => null,
    };

    /// <summary>Distance from <paramref name="from"/> towards <paramref name="to"/> to the first crown in the way, if any.</summary>
    public float? FirstHit(Vector3 from, Vector3 to)
    {
        var segment = to - from;
        var length = segment.Length();
        if (length < 1e-4f || cells.Count == 0) return null;
        var dir = segment / length;
        var (x0, z0) = cellOf(MathF.Min(from.X, to.X) - largest, MathF.Min(from.Z, to.Z) - largest);
        var (x1, z1) = cellOf(MathF.Max(from.X, to.X) + largest, MathF.Max(from.Z, to.Z) + largest);
        float? nearest = null;
        for (var x = x0; x <= x1; x++)
            for (var z = z0; z <= z1; z++)
            {
                if (!cells.TryGetValue((x, z), out var list)) continue;
                foreach (var (centre, radius) in list)
                {
                    // Where the segment enters the sphere (a start inside counts at once).
                    var m = from - centre;
                    var b = Vector3.Dot(m, dir);
                    var c = m.LengthSquared() - radius * radius;
                    if (c > 0f && b > 0f) continue;
                    var disc = b * b - c;
                    if (disc < 0f) continue;
                    var t = MathF.Max(0f, -b - MathF.Sqrt(disc));
                    if (t <= length && (nearest == null || t < nearest)) nearest = t;
                }
            }
        return nearest;
    }

    private static (int, int) cellOf(float x, float z) => ((int)MathF.Floor(x / Cell), (int)MathF.Floor(z / Cell));
}
