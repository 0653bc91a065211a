using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Game.Content.WorldBuilding.Props;

namespace TruckWorks.Game.Driving;

/// <summary>
/// What hides the truck from the chase camera without a collider of its own: the crowns of the
/// world's trees, each as one or two upright round frustums (a cone, a barrel's halves, a disc of
/// leaves, the pieces of a leaning trunk) that hold the drawn crown, kept in a grid. Lives on the world's object.
/// </summary>
public sealed class CameraBlockers : Behaviour
{
    private const float Cell = 24f;

    /// <summary>An upright round frustum: centred on <see cref="Axis"/> (x, z), from <see cref="Y0"/> with radius <see cref="R0"/> up to <see cref="Y1"/> with <see cref="R1"/>.</summary>
    public readonly record struct Frustum(Vector2 Axis, float Y0, float R0, float Y1, float R1)
    {
        public float Radius => MathF.Max(R0, R1);

        /// <summary>True where <paramref name="p"/> lies inside.</summary>
        public bool Contains(Vector3 p)
        {
            if (p.Y < Y0 || p.Y > Y1) return false;
            var r = R0 + (R1 - R0) * (p.Y - Y0) / (Y1 - Y0);
            return Vector2.DistanceSquared(new Vector2(p.X, p.Z), Axis) <= r * r;
        }
    }

    private readonly Dictionary<(int, int), List<Frustum>> cells = new();
    private float largest;

    public void Add(Frustum f)
    {
        var key = cellOf(f.Axis.X, f.Axis.Y);
        if (!cells.TryGetValue(key, out var list)) cells[key] = list = new();
        list.Add(f);
        largest = MathF.Max(largest, f.Radius);
    }

    public void Add(Prop p)
    {
        foreach (var f in Crown(p)) Add(f);
    }

    /// <summary>
    /// The crown of a tree prop as frustums that hold every leaf of its drawn shapes (near and far
    /// versions); nothing for props without a crown. Trunks are colliders of their own.
    /// </summary>
    public static IEnumerable<Frustum> Crown(Prop p)
    {
        var axis = new Vector2(p.Position.X, p.Position.Z);
        var h = p.Size.Y;
        var w = p.Size.X;
        var y = p.Position.Y;
        switch (p.Kind)
        {
            case PropKind.Pine:
            case PropKind.SnowPine:
                // Three stacked cones from 0.18 of the height up; one cone a little wider holds them all.
                yield return new Frustum(axis, y + 0.18f * h, 0.56f * w, y + h, 0f);
                break;
            case PropKind.Broadleaf:
                // Two rough lumps, the upper one off the axis: a widening foot, then a cylinder to the top.
                yield return new Frustum(axis, y + 0.24f * h, 0.4f * w, y + 0.5f * h, 0.66f * w);
                yield return new Frustum(axis, y + 0.5f * h, 0.66f * w, y + 1.08f * h, 0.66f * w);
                break;
            case PropKind.Palm:
            {
                // A drooping ring of leaves at the top of a trunk that leans too far for its upright collider.
                var joints = PropShapes.PalmTrunk(p);
                for (var i = 1; i < joints.Count; i++)
                {
                    var (a, b) = (joints[i - 1], joints[i]);
                    var mid = (a + b) / 2f;
                    var lean = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
                    yield return new Frustum(new Vector2(mid.X, mid.Z), MathF.Min(a.Y, b.Y) - 0.1f, 0.35f + lean / 2f, MathF.Max(a.Y, b.Y) + 0.1f, 0.35f + lean / 2f);
                }
                var top = joints[^1];
                yield return new Frustum(new Vector2(top.X, top.Z), top.Y - 0.6f - 0.25f * w, 0.66f * w, top.Y + 0.6f, 0.66f * w);
                break;
            }
        }
    }

    /// <summary>
    /// Distance from <paramref name="from"/> towards <paramref name="to"/> to where the segment first
    /// enters a crown, if it does. A crown <paramref name="from"/> stands in does not count: a truck under a
    /// canopy is seen from outside it or not at all.
    /// </summary>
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
                foreach (var f in list)
                    if (Entry(f, from, dir, length) is { } t && (nearest == null || t < nearest)) nearest = t;
            }
        return nearest;
    }

    /// <summary>Where along the ray (0..<paramref name="length"/>) it enters <paramref name="f"/> from outside, if it does.</summary>
    public static float? Entry(Frustum f, Vector3 origin, Vector3 dir, float length)
    {
        if (f.Contains(origin)) return null;
        // The part of the ray between the two heights.
        float ta = 0f, tb = length;
        if (MathF.Abs(dir.Y) < 1e-6f)
        {
            if (origin.Y < f.Y0 || origin.Y > f.Y1) return null;
        }
        else
        {
            var t0 = (f.Y0 - origin.Y) / dir.Y;
            var t1 = (f.Y1 - origin.Y) / dir.Y;
            ta = MathF.Max(ta, MathF.Min(t0, t1));
            tb = MathF.Min(tb, MathF.Max(t0, t1));
            if (ta > tb) return null;
        }
        // Between the heights the radius is a + b·t; inside where |flat offset|² − (a + b·t)² ≤ 0.
        var k = (f.R1 - f.R0) / (f.Y1 - f.Y0);
        var a = f.R0 + k * (origin.Y - f.Y0);
        var b = k * dir.Y;
        var hx = origin.X - f.Axis.X;
        var hz = origin.Z - f.Axis.Y;
        var qa = dir.X * dir.X + dir.Z * dir.Z - b * b;
        var qb = 2f * (hx * dir.X + hz * dir.Z) - 2f * a * b;
        var qc = hx * hx + hz * hz - a * a;
        float F(float t) => (qa * t + qb) * t + qc;
        if (F(ta) <= 0f) return ta;
        // Outside at the start of the part: it enters at the first root inside the part.
        float? first = null;
        if (MathF.Abs(qa) < 1e-7f)
        {
            if (MathF.Abs(qb) > 1e-9f) first = -qc / qb;
        }
        else
        {
            var disc = qb * qb - 4f * qa * qc;
            if (disc < 0f) return null;
            var sq = MathF.Sqrt(disc);
            var r1 = (-qb - sq) / (2f * qa);
            var r2 = (-qb + sq) / (2f * qa);
            foreach (var r in r1 < r2 ? new[] { r1, r2 } : new[] { r2, r1 })
                if (r >= ta && r <= tb)
                {
                    first = r;
                    break;
                }
        }
        return first is { } e && e >= ta && e <= tb ? e : null;
    }

    private static (int, int) cellOf(float x, float z) => ((int)MathF.Floor(x / Cell), (int)MathF.Floor(z / Cell));
}
