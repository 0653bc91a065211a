/*
 * Tells whether a circle on the ground overlaps one taken earlier: circles are filed under the
 * grid cell of their centre, and a query reads just the cells around its own.
 */
using System.Numerics;

namespace TruckWorks.Game.Content.WorldBuilding.Props;

/// <summary>Keeps scattered props apart: a coarse grid of the circles taken so far.</summary>
internal sealed class PropSpacing
{
    private const float Bucket = 16f;
    private readonly Dictionary<(int, int), List<(Vector2 P, float R)>> _cells = new();

    public bool Free(float x, float z, float radius)
    {
        var p = new Vector2(x, z);
        int bx = (int)MathF.Floor(x / Bucket), bz = (int)MathF.Floor(z / Bucket);
        // A circle filed in another cell can still overlap, so the search spans the new radius
        // plus 12, enough for stored radii up to 12. A radius of 5 gives 17 / 16, rounded up to 2
        // cells each way.
        var reach = (int)MathF.Ceiling((radius + 12f) / Bucket);
        for (var i = bx - reach; i <= bx + reach; i++)
            for (var k = bz - reach; k <= bz + reach; k++)
            {
                if (!_cells.TryGetValue((i, k), out var list)) continue;
                foreach (var (q, r) in list)
                    if (Vector2.Distance(p, q) < r + radius) return false;
            }
        return true;
    }

    public void Take(float x, float z, float radius)
    {
        var key = ((int)MathF.Floor(x / Bucket), (int)MathF.Floor(z / Bucket));
        if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new List<(Vector2, float)>();
        list.Add((new Vector2(x, z), radius));
    }

    public bool TryTake(float x, float z, float radius)
    {
        if (!Free(x, z, radius)) return false;
        Take(x, z, radius);
        return true;
    }
}
