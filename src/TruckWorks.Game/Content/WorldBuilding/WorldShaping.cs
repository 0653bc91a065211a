/*
 * Turns the roads of a plan from control points into finished lines and reshapes the land to fit
 * them. Shape runs the steps in a fixed order: dense lines, junction heights, a height profile per
 * road pinned to those heights, then a fit of lower-ranked roads to the ones they join. Only then
 * is the height grid cut and filled towards the roads, and bridge decks come last because they are
 * built where a road stands clear of the graded ground. The steps hand their results on through
 * the plan and its roads, whose points carry the height in Y.
 */
using TruckWorks.Engine.Core;
using System.Numerics;
using TruckWorks.Engine.Maths;
using TruckWorks.Game.Content.Geometry;
using TruckWorks.Game.Content.Scenes;

namespace TruckWorks.Game.Content.WorldBuilding;

/// <summary>
/// Fits the roads into the land: dense centre lines, smooth grade-limited profiles that meet at
/// the junctions, terrain cut and filled along each road, the road-distance field, bridge decks.
/// </summary>
internal static class WorldShaping
{
    private const float Step = 3.5f;
    /// <summary>
    /// Level strip beyond each road edge. MeetJunctions and Grade share it so that a joining road
    /// keeps its host's height exactly as far as the ground stays level.
    /// </summary>
    private const float FlatMargin = 5f;

    /// <summary>
    /// Changes the plan in place: a second call would start from land already graded and add the
    /// decks again. The shoulder is the width over which the ground fades back to its own height,
    /// counted from the end of the level strip.
    /// </summary>
    public static void Shape(WorldPlan plan, float shoulder = 14f)
    {
        var raw = (float[,])plan.Heights.Clone();
        foreach (var road in plan.Roads) Densify(road);
        for (var n = 0; n < plan.Nodes.Count; n++) plan.NodeHeights[n] = NodeHeight(plan, plan.Nodes[n]);
        foreach (var road in plan.Roads) Profile(plan, road);
        // The roads a junction's others join first, so their heights are final when those read them.
        foreach (var road in plan.Roads.OrderByDescending(Rank)) MeetJunctions(plan, road);
        Grade(plan, raw, shoulder);
        foreach (var road in plan.Roads)
            if (road.Kind == RoadKind.Bridge) AddDeck(plan, road, raw);
    }

    /// <summary>
    /// Averages 25 samples, five by five at a spacing of 4, so that one bump does not set the
    /// height for all roads of the junction. With water at 3, an average of 3.5 is raised to 4.2.
    /// </summary>
    private static float NodeHeight(WorldPlan plan, Vector2 p)
    {
        float sum = 0f;
        var count = 0;
        for (var dx = -8f; dx <= 8f; dx += 4f)
            for (var dz = -8f; dz <= 8f; dz += 4f)
            {
                sum += plan.TerrainHeight(p.X + dx, p.Y + dz);
                count++;
            }
        var h = sum / count;
        return plan.HasWater ? MathF.Max(h, plan.WaterLevel + 1.2f) : h;
    }

    private static void Densify(Road road)
    {
        var c = road.Control;
        var pts = new List<Vector2> { c[0] };
        for (var i = 0; i < c.Count - 1; i++)
        {
            var p0 = c[Math.Max(i - 1, 0)];
            var p1 = c[i];
            var p2 = c[i + 1];
            var p3 = c[Math.Min(i + 2, c.Count - 1)];
            var len = Vector2.Distance(p1, p2);
            // A stretch of 10 gives ceil(10 / 3.5) = 3 pieces. Two equal control points still give
            // one piece, so a line can hold a repeated point; Nearest and Grade guard their
            // divisions against that.
            var n = Math.Max(1, (int)MathF.Ceiling(len / Step));
            for (var k = 1; k <= n; k++)
            {
                var t = k / (float)n;
                pts.Add(road.Smooth ? CatmullRom(p0, p1, p2, p3, t) : ExactMath.Lerp(p1, p2, t));
            }
        }
        var line = new Polyline();
        foreach (var p in pts) line.Add(new Vector3(p.X, 0f, p.Y));
        road.Line = line;
    }

    /// <summary>
    /// Gives p1 at t = 0 and p2 at t = 1, so a smooth road still runs through its control points;
    /// p0 and p3 only bend the curve between them.
    /// </summary>
    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    private static void Profile(WorldPlan plan, Road road)
    {
        var pts = road.Points;
        var n = pts.Count;
        var h = new float[n];
        for (var i = 0; i < n; i++)
        {
            h[i] = plan.TerrainHeight(pts[i].X, pts[i].Z);
            // Only a starting height: the smoothing and the shift below can still move it.
            if (plan.HasWater) h[i] = MathF.Max(h[i], plan.WaterLevel + (road.Kind == RoadKind.Bridge ? 4f : 1.2f));
        }
        for (var pass = 0; pass < 3; pass++) h = Smooth(h, 6);

        var start = plan.NodeHeights[road.From];
        var end = plan.NodeHeights[road.To];
        // The gaps to the two node heights are spread linearly along the road: with d0 = 2 and d1
        // = -4, the middle moves by -1.
        var d0 = start - h[0];
        var d1 = end - h[n - 1];
        for (var i = 0; i < n; i++)
        {
            var t = road.Length > 0 ? road.Distance[i] / road.Length : 0f;
            h[i] += d0 + (d1 - d0) * t;
        }
        // Forward holds each point to the one before it, backward to the one after, and repeating
        // lets the two settle. With a MaxGrade of 0.1 and points 3.5 apart, neighbours may differ
        // by 0.35. The end points are not moved, so if the nodes lie further apart in height than
        // the length allows, the extra slope is left in the first segment, as the backward run
        // comes last.
        for (var pass = 0; pass < 4; pass++)
        {
            for (var i = 1; i < n - 1; i++)
            {
                var lim = road.MaxGrade * (road.Distance[i] - road.Distance[i - 1]);
                h[i] = Math.Clamp(h[i], h[i - 1] - lim, h[i - 1] + lim);
            }
            for (var i = n - 2; i > 0; i--)
            {
                var lim = road.MaxGrade * (road.Distance[i + 1] - road.Distance[i]);
                h[i] = Math.Clamp(h[i], h[i + 1] - lim, h[i + 1] + lim);
            }
        }
        // Removes rounding left by the shift. On a road of zero length t stays 0, so the last
        // point reaches its node height only here.
        h[0] = start;
        h[n - 1] = end;
        for (var i = 0; i < n; i++) pts[i] = pts[i] with { Y = h[i] };
    }

    /// <summary>Paved roads before tracks, wide before narrow: which road a junction's others join.</summary>
    private static float Rank(Road road) => (road.Kind is RoadKind.Asphalt or RoadKind.Bridge ? 100f : 0f) + road.Width;

    /// <summary>
    /// A road's profile starts at its junction's middle, so where it joins a road that outranks it
    /// it would run under that road's surface and come out at its edge a step lower. Across the
    /// other road and its level shoulder it keeps that road's height; beyond, it falls back to its
    /// own profile within its grade.
    /// </summary>
    private static void MeetJunctions(WorldPlan plan, Road road)
    {
        var pts = road.Points;
        var n = pts.Count;
        foreach (var atStart in new[] { true, false })
        {
            var node = atStart ? road.From : road.To;
            // Strictly greater, so roads of equal rank do not adjust to each other; they already
            // meet at the node height.
            var hosts = plan.Roads.Where(q => q != road && (q.From == node || q.To == node) && Rank(q) > Rank(road)).ToList();
            if (hosts.Count == 0) continue;
            var last = -1;
            // Walks inward from the junction and stops at the first point clear of the hosts, so
            // coming near one again further on changes nothing. A host 8 wide holds the road up to
            // 4 + 5 = 9 from its centre line.
            for (var k = 0; k < n; k++)
            {
                var i = atStart ? k : n - 1 - k;
                var p = new Vector2(pts[i].X, pts[i].Z);
                var found = false;
                var h = float.MinValue;
                foreach (var q in hosts)
                {
                    var (d, y) = Nearest(q, p);
                    if (d > q.Width / 2f + FlatMargin) continue;
                    found = true;
                    h = MathF.Max(h, y);
                }
                if (!found) break;
                pts[i] = pts[i] with { Y = h };
                last = k;
            }
            // Back to the road's own profile no steeper than its grade allows.
            for (var k = last + 1; k > 0 && k < n - 1; k++)
            {
                var i = atStart ? k : n - 1 - k;
                var prev = atStart ? i - 1 : i + 1;
                var lim = road.MaxGrade * MathF.Abs(road.Distance[i] - road.Distance[prev]);
                var y = Math.Clamp(pts[i].Y, pts[prev].Y - lim, pts[prev].Y + lim);
                // A point already within the limit ends the work, since the profile beyond it is
                // unchanged. The loop also leaves out the far end point, which holds the other
                // junction's height.
                if (y == pts[i].Y) break;
                pts[i] = pts[i] with { Y = y };
            }
        }
    }

    /// <summary>Horizontal distance from <paramref name="p"/> to a road's centre line, and the line's height there.</summary>
    private static (float Distance, float Height) Nearest(Road road, Vector2 p)
    {
        // Projects p onto each segment, with t held to 0..1 so the nearest point stays on it. A
        // line of fewer than two points returns float.MaxValue and so does not count as near.
        var pts = road.Points;
        var best = (float.MaxValue, 0f);
        for (var i = 0; i < pts.Count - 1; i++)
        {
            var a = new Vector2(pts[i].X, pts[i].Z);
            var ab = new Vector2(pts[i + 1].X, pts[i + 1].Z) - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            var d = Vector2.Distance(p, a + ab * t);
            if (d < best.Item1) best = (d, pts[i].Y + (pts[i + 1].Y - pts[i].Y) * t);
        }
        return best;
    }

    /// <summary>
    /// Writes to a new array so that each mean reads only values from before this pass. The window
    /// is cut at the ends: with radius 6, index 0 averages 7 values of a long road and a point well
    /// inside 13.
    /// </summary>
    private static float[] Smooth(float[] h, int radius)
    {
        var n = h.Length;
        var r = new float[n];
        for (var i = 0; i < n; i++)
        {
            float sum = 0f;
            var count = 0;
            for (var k = Math.Max(0, i - radius); k <= Math.Min(n - 1, i + radius); k++)
            {
                sum += h[k];
                count++;
            }
            r[i] = sum / count;
        }
        return r;
    }

    /// <summary>
    /// First lets the road segments compete for each grid corner, then blends the ground once
    /// towards the winner. Blending inside the first loop would let overlapping roads pull the same
    /// corner in turn, and the result would depend on their order. The grids are indexed [z, x].
    /// </summary>
    private static void Grade(WorldPlan plan, float[,] raw, float shoulder)
    {
        const int size = WorldPlan.Cells + 1;
        var best = new float[size, size];
        var bestH = new float[size, size];
        var bestHw = new float[size, size];
        var bestBridge = new bool[size, size];
        var bestKey = new float[size, size];
        for (var z = 0; z < size; z++)
            for (var x = 0; x < size; x++)
            {
                best[z, x] = float.MaxValue;
                bestKey[z, x] = float.MaxValue;
            }

        var cell = plan.CellSize;
        var origin = plan.Origin;
        foreach (var road in plan.Roads)
        {
            var hw = road.Width / 2f;
            var paved = road.Kind is RoadKind.Asphalt or RoadKind.Bridge;
            var reach = hw + FlatMargin + shoulder;
            var pts = road.Points;
            for (var i = 0; i < pts.Count - 1; i++)
            {
                var a = new Vector2(pts[i].X, pts[i].Z);
                var b = new Vector2(pts[i + 1].X, pts[i + 1].Z);
                // Visits only the segment's bounding box widened by reach; Y of these vectors is
                // world Z. A box wholly off the grid gives a first index above the last, so the
                // loops do nothing.
                var x0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.X, b.X) - reach - origin.X) / cell));
                var x1 = Math.Min(size - 1, (int)MathF.Ceiling((MathF.Max(a.X, b.X) + reach - origin.X) / cell));
                var z0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.Y, b.Y) - reach - origin.Y) / cell));
                var z1 = Math.Min(size - 1, (int)MathF.Ceiling((MathF.Max(a.Y, b.Y) + reach - origin.Y) / cell));
                var ab = b - a;
                var len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
                for (var z = z0; z <= z1; z++)
                    for (var x = x0; x <= x1; x++)
                    {
                        var p = new Vector2(origin.X + x * cell, origin.Y + z * cell);
                        var t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
                        var d = Vector2.Distance(p, a + ab * t);
                        // Compare by distance to the road's edge, so a wide road wins over a narrow one,
                        // and a paved road keeps its level shoulder where a track joins it.
                        var key = d - hw - (paved ? FlatMargin : 0f);
                        // A corner 6 from the middle of a paved road 8 wide scores 6 - 4 - 5 = -3
                        // and beats a track 4 wide whose middle is 2.5 away, at 0.5. On a tie the
                        // earlier segment stays.
                        if (key >= bestKey[z, x]) continue;
                        bestKey[z, x] = key;
                        best[z, x] = d;
                        bestHw[z, x] = hw;
                        bestH[z, x] = pts[i].Y + (pts[i + 1].Y - pts[i].Y) * t;
                        bestBridge[z, x] = road.Kind == RoadKind.Bridge;
                    }
            }
        }

        for (var z = 0; z < size; z++)
            for (var x = 0; x < size; x++)
            {
                if (best[z, x] == float.MaxValue)
                {
                    plan.RoadEdge[z, x] = 100f;
                    continue;
                }
                var hw = bestHw[z, x];
                var d = best[z, x];
                // Negative on the road itself: 1 from the middle of a road 8 wide gives -3. Set
                // before the bridge test, so corners under a bridge get a distance too.
                plan.RoadEdge[z, x] = MathF.Min(d - hw, 100f);
                // Bridges span the water: only their ramps on land reshape the ground.
                if (bestBridge[z, x] && plan.HasWater && raw[z, x] < plan.WaterLevel - 0.5f) continue;
                float w;
                // With a road 8 wide and a shoulder of 14, the ground takes the road's full height
                // up to 9 from the middle and its own again from 23.
                if (d <= hw + FlatMargin) w = 1f;
                else w = 1f - WorldNoise.SmoothStep(hw + FlatMargin, hw + FlatMargin + shoulder, d);
                if (w <= 0f) continue;
                plan.Heights[z, x] += (bestH[z, x] - plan.Heights[z, x]) * w;
            }
    }

    private static void AddDeck(WorldPlan plan, Road road, float[,] raw)
    {
        var deckColor = new Color32(150, 146, 138);
        var railColor = new Color32(200, 60, 40);
        var pts = road.Points;
        var sinceRail = 0f;
        for (var i = 0; i < pts.Count - 1; i++)
        {
            var a = pts[i];
            var b = pts[i + 1];
            var mid = (a + b) / 2f;
            var ground = plan.TerrainHeight(mid.X, mid.Z);
            // Ramps on land need no deck, because Grade has already brought the ground to the
            // road's height there.
            if (mid.Y - ground < 0.4f) continue;
            var dir = b - a;
            var len = new Vector2(dir.X, dir.Z).Length();
            var yaw = MathF.Atan2(dir.X, dir.Z);
            // Level deck pieces sit a little under the road surface, which carries the wheels on ramps;
            // they overlap so the joints have no gaps.
            plan.Boxes.Add(new WorldBox(mid - new Vector3(0, 0.6f, 0), new Vector3(road.Width, 0.7f, len + 0.6f),
                yaw, GameLayers.Asphalt, deckColor, Surface: true));
            var side = Vector3.Normalize(new Vector3(dir.Z, 0, -dir.X));
            foreach (var s in new[] { -1f, 1f })
                plan.Boxes.Add(new WorldBox(mid + side * s * (road.Width / 2f + 0.25f) + new Vector3(0, 0.55f, 0),
                    new Vector3(0.5f, 1.1f, len + 0.6f), yaw, "Default", railColor));
            sinceRail += len;
            // A pier is due after 28 of deck but waits for a clearance above 2. The count runs on
            // meanwhile, so the next piece that is high enough gets it.
            if (sinceRail > 28f && mid.Y - ground > 2f)
            {
                sinceRail = 0f;
                // Reaches from 2 below the ground to 0.7 below the road line, which lies inside
                // the deck slab. With mid.Y 10 and ground 2, depth is 9.3 and the pier spans 0 to
                // 9.3.
                var depth = mid.Y - 0.7f - ground + 2f;
                plan.Boxes.Add(new WorldBox(new Vector3(mid.X, ground - 2f + depth / 2f, mid.Z), new Vector3(road.Width * 0.6f, depth, 2f),
                    yaw, "Default", deckColor));
            }
        }
    }
}
