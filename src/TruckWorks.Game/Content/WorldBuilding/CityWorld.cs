/*
 * Plans a city by day or night, the night flag choosing the grid, ring and style. Build works in a
 * fixed order: flat ground, a street grid with a few streets taken out, the ring road, shaping,
 * and only then lamps, blocks, plazas and outskirts, which depend on the final roads. One seeded
 * Random and one PropSpacing pass through the helpers, so moving a step changes the draws and the
 * free room of later ones. RemoveStreets relies on Connected to keep the streets in one piece and
 * returns the gaps that Plaza fills.
 */
using TruckWorks.Engine.Core;
using System.Numerics;
using TruckWorks.Engine.Maths;
using TruckWorks.Game.Content.WorldBuilding.Props;

namespace TruckWorks.Game.Content.WorldBuilding;

/// <summary>The city by day; <see cref="NightCityWorld"/> is the same town lit at night.</summary>
internal class CityWorld(bool night = false) : WorldRecipe
{
    private static readonly Color32[] Facades =
    [
        C(184, 178, 168), C(150, 86, 64), C(204, 186, 146), C(104, 126, 150), C(222, 220, 212), C(92, 96, 104), C(170, 150, 120),
    ];

    private static readonly Color32[] CarColors =
    [
        C(200, 40, 36), C(30, 80, 160), C(230, 230, 230), C(40, 40, 44), C(240, 190, 40), C(60, 130, 70), C(150, 150, 156),
    ];

    /// <summary>
    /// A city on flat ground: a grid of streets with two wide avenues and a ring road, blocks of
    /// buildings (taller towards the middle), parks, car parks, street lamps. At night the
    /// windows and lamps are lit, the grid is wider and the ring is a highway.
    /// </summary>
    public override WorldPlan Build(string name, int seed)
    {
        var plan = new WorldPlan(name, seed) { Style = night ? NightCityStyle() : CityStyle() };
        var rng = new Random(seed);
        const float ground = 2f;
        FillHeights(plan, (x, z) =>
        {
            // Flat out to 470 m, which holds the whole ring: its outer edge is at 447 m by day and
            // 459 m at night. The hills rise only beyond that.
            var edge = MathF.Max(MathF.Abs(x), MathF.Abs(z));
            return ground + WorldNoise.SmoothStep(470f, 512f, edge) * (18f + 14f * WorldNoise.Fbm(x / 90f, z / 90f, seed));
        });

        var spacing = night ? 90f : 80f;
        var count = night ? 9 : 10;
        // Lines are centred on zero, and both grids reach the same ±360 m: 4.5 × 80 by day, 4 × 90
        // at night.
        var lines = Enumerable.Range(0, count).Select(i => (i - (count - 1) / 2f) * spacing).ToArray();
        // Indexes of the two avenues, the same distance either side of the middle: ±200 m by day,
        // ±180 m at night. They must be changed along with count.
        var wide = night ? new[] { 2, 6 } : new[] { 2, 7 };
        float Width(int line) => wide.Contains(line) ? 16f : 12f;

        var ids = new int[count, count];
        for (var i = 0; i < count; i++)
            for (var j = 0; j < count; j++)
                ids[i, j] = plan.AddNode(new Vector2(lines[i], lines[j]));
        for (var i = 0; i < count; i++)
            for (var j = 0; j < count; j++)
            {
                // A road running along x lies on line j and takes that line's width; one running
                // along z takes line i's.
                if (i + 1 < count) plan.AddRoad(ids[i, j], ids[i + 1, j], RoadKind.Asphalt, Width(j), smooth: false);
                if (j + 1 < count) plan.AddRoad(ids[i, j], ids[i, j + 1], RoadKind.Asphalt, Width(i), smooth: false);
            }
        // Done while the plan holds only the grid, so ring roads are never drawn for removal, and
        // before the lamps, so a dropped street gets none.
        var removed = RemoveStreets(plan, rng, 8, ids);

        // The ring (a highway at night) with rounded corners, joined to the grid in the middle of each side.
        var ring = night ? 450f : 440f;
        var ringWidth = night ? 18f : 14f;
        // With an even count no line runs through the middle: by day mid is 5 and the join sits at
        // 40 m, at night it is 4 and sits at 0.
        var mid = count / 2;
        // The order goes round the ring, and corners below follows it: corner k lies between join
        // k and the next one, the last wrapping to the first. Reorder both together.
        var joins = new[]
        {
            (plan.AddNode(new Vector2(lines[mid], -ring)), ids[mid, 0]),
            (plan.AddNode(new Vector2(ring, lines[mid])), ids[count - 1, mid]),
            (plan.AddNode(new Vector2(lines[mid], ring)), ids[mid, count - 1]),
            (plan.AddNode(new Vector2(-ring, lines[mid])), ids[0, mid]),
        };
        foreach (var (outer, inner) in joins) plan.AddRoad(inner, outer, RoadKind.Asphalt, 12f, smooth: false);
        var corners = new[] { new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, 1), new Vector2(-1, -1) };
        for (var k = 0; k < 4; k++)
        {
            var c = corners[k] * ring;
            var from = plan.Nodes[joins[k].Item1];
            var to = plan.Nodes[joins[(k + 1) % 4].Item1];
            // The corner itself is left out, so the road cuts it. At night, from (0, -450) towards
            // (450, -450), the points are at x = 315 and 402.75, then the same distances mirrored
            // down the next side.
            var via = new List<Vector2> { ExactMath.Lerp(from, c, 0.7f), ExactMath.Lerp(c, ExactMath.Lerp(from, c, 0.7f), 0.35f),
                ExactMath.Lerp(c, ExactMath.Lerp(to, c, 0.7f), 0.35f), ExactMath.Lerp(to, c, 0.7f) };
            plan.AddRoad(joins[k].Item1, joins[(k + 1) % 4].Item1, RoadKind.Asphalt, ringWidth, via);
        }

        WorldShaping.Shape(plan, shoulder: 6f);
        // Shared by everything placed below, so earlier props keep their room and later trees that
        // find a spot taken are skipped.
        var taken = new PropSpacing();
        foreach (var road in plan.Roads) LampsAlong(plan, road, night ? 36f : 44f, 1.6f, taken);

        for (var i = 0; i + 1 < count; i++)
            for (var j = 0; j + 1 < count; j++)
            {
                // Line k carries the roads of width Width(k) that run along it.
                var x0 = lines[i] + Width(i) / 2f;
                var x1 = lines[i + 1] - Width(i + 1) / 2f;
                var z0 = lines[j] + Width(j) / 2f;
                var z1 = lines[j + 1] - Width(j + 1) / 2f;
                var centre = new Vector2((x0 + x1) / 2f, (z0 + z1) / 2f);
                // 1 at the middle of the city, falling evenly to 0 at 380 m; it sets building
                // heights.
                var downtown = 1f - Math.Clamp(centre.Length() / 380f, 0f, 1f);
                Block(plan, rng, taken, x0, x1, z0, z1, ground, downtown, night);
            }
        foreach (var (a, b) in removed) Plaza(plan, rng, taken, a, b, ground);

        // Outskirts between the ring and the hills.
        var green = C(70, 120, 56);
        // Trees start 14 m beyond the ring's centre line, about one in three a pine.
        Scatter(plan, rng, taken, 2600, 4f, (x, z) => MathF.Max(MathF.Abs(x), MathF.Abs(z)) > ring + 14f && Open(plan, x, z, 4f, 28f),
            at => Tree(rng.Next(3) == 0 ? PropKind.Pine : PropKind.Broadleaf, at, rng, green, 11f));
        // Houses stand in a square band on both sides of the ring and stop where the ground begins
        // to rise.
        Scatter(plan, rng, taken, 300, 9f, (x, z) => MathF.Max(MathF.Abs(x), MathF.Abs(z)) is > 400f and < 470f && Open(plan, x, z, 6f, 8f),
            at => new Prop(PropKind.House, at, Rand(rng, 0, MathF.Tau), new Vector3(Rand(rng, 7, 11), Rand(rng, 4, 6), Rand(rng, 8, 12)),
                Facades[rng.Next(Facades.Length)]));
        plan.ViewFocus = new Vector3(0, ground, 0);
        return plan;
    }

    /// <summary>Drops a few inner streets (the blocks beside them join into a plaza); the grid stays connected.</summary>
    private static List<(Vector2, Vector2)> RemoveStreets(WorldPlan plan, Random rng, int howMany, int[,] ids)
    {
        var removed = new List<(Vector2, Vector2)>();
        var count = ids.GetLength(0);
        // The limit on tries ends the loop when few streets qualify, so fewer than howMany may be
        // removed.
        for (var tries = 0; tries < 200 && removed.Count < howMany; tries++)
        {
            var k = rng.Next(plan.Roads.Count);
            var r = plan.Roads[k];
            var a = plan.Nodes[r.From];
            var b = plan.Nodes[r.To];
            // Half the grid's width, from the spacing of its first two nodes. Streets touching the
            // outer line stay, since the ring joins there; the 1 m slack absorbs rounding.
            var edge = (count - 1) / 2f * Vector2.Distance(plan.Nodes[ids[0, 0]], plan.Nodes[ids[1, 0]]);
            if (MathF.Max(MathF.Abs(a.X), MathF.Abs(a.Y)) >= edge - 1f || MathF.Max(MathF.Abs(b.X), MathF.Abs(b.Y)) >= edge - 1f) continue;
            if (r.Width > 12f) continue;
            // Both ends must still have four roads, so a junction loses at most one street and
            // keeps three.
            if (plan.RoadsAt(r.From).Count() < 4 || plan.RoadsAt(r.To).Count() < 4) continue;
            // Taken out first so that Connected sees the plan without it; if that splits the grid,
            // it goes back at the same index.
            plan.Roads.RemoveAt(k);
            if (Connected(plan)) removed.Add((a, b));
            else plan.Roads.Insert(k, r);
        }
        return removed;
    }

    private static bool Connected(WorldPlan plan)
    {
        // Walks the roads from node 0, the grid's corner, marking nodes as they are pushed so that
        // none is pushed twice.
        var seen = new bool[plan.Nodes.Count];
        var stack = new Stack<int>();
        stack.Push(0);
        seen[0] = true;
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            foreach (var i in plan.RoadsAt(n))
            {
                var r = plan.Roads[i];
                var o = r.From == n ? r.To : r.From;
                if (seen[o]) continue;
                seen[o] = true;
                stack.Push(o);
            }
        }
        // Only junctions that some road reaches count.
        return Enumerable.Range(0, plan.Nodes.Count).All(n => seen[n] || !plan.RoadsAt(n).Any());
    }

    private static void Block(WorldPlan plan, Random rng, PropSpacing taken, float x0, float x1, float z0, float z1, float ground,
        float downtown, bool night)
    {
        var w = x1 - x0;
        var d = z1 - z0;
        var centre = new Vector3((x0 + x1) / 2f, ground, (z0 + z1) / 2f);
        var pavement = night ? C(92, 92, 98) : C(168, 166, 160);
        plan.Props.Add(new Prop(PropKind.Block, centre, 0f, new Vector3(w, 0.18f, d), pavement, PropShapes.FlatBlock));
        // One draw picks the block's use: 12 % parks, the next 8 % car parks, buildings otherwise.
        var roll = rng.NextSingle();
        const float margin = 4.5f;
        if (roll < 0.12f)
        {
            // A park: lawn, trees, a fountain.
            plan.Props.Add(new Prop(PropKind.Block, centre, 0f, new Vector3(w - 6f, 0.22f, d - 6f), C(84, 140, 66), PropShapes.FlatBlock));
            plan.Props.Add(new Prop(PropKind.Silo, centre + new Vector3(0, 0.2f, 0), 0f, new Vector3(6f, 0.8f, 6f), C(150, 170, 190)));
            for (var i = 0; i < 14; i++)
            {
                var p = new Vector3(Rand(rng, x0 + 6, x1 - 6), ground + 0.2f, Rand(rng, z0 + 6, z1 - 6));
                // The fountain test comes first, so a tree too close to it claims no room. Failed
                // spots are not retried, so a park may have fewer than 14 trees.
                if (Vector3.Distance(p, centre) < 7f || !taken.TryTake(p.X, p.Z, 3.5f)) continue;
                plan.Props.Add(Tree(PropKind.Broadleaf, p, rng, C(66, 128, 58), 9f));
            }
            return;
        }
        if (roll < 0.2f)
        {
            // A car park.
            plan.Props.Add(new Prop(PropKind.Block, centre, 0f, new Vector3(w - 4f, 0.22f, d - 4f), C(74, 76, 80), PropShapes.FlatBlock));
            // Two rows, 22 % of the depth either side of the middle, with about three bays in ten
            // left empty.
            for (var row = -1; row <= 1; row += 2)
                for (var x = x0 + 6f; x < x1 - 5f; x += 3.2f)
                {
                    if (rng.NextSingle() < 0.3f) continue;
                    var p = new Vector3(x, ground + 0.2f, centre.Z + row * d * 0.22f);
                    plan.Props.Add(new Prop(PropKind.Car, p, 0f, new Vector3(1.8f, 1.5f, 4.2f), CarColors[rng.Next(CarColors.Length)]));
                }
            return;
        }

        // Each direction is split in two on its own draw, so a wide block holds one, two or four
        // buildings.
        var nx = w > 50f && rng.NextSingle() < 0.7f ? 2 : 1;
        var nz = d > 50f && rng.NextSingle() < 0.7f ? 2 : 1;
        var lotW = w / nx;
        var lotD = d / nz;
        for (var i = 0; i < nx; i++)
            for (var k = 0; k < nz; k++)
            {
                // A 34 m lot loses 9 m of margins and up to 5 m more, leaving a side of 20 to 25
                // m.
                var bw = lotW - margin * 2f - Rand(rng, 0f, 5f);
                var bd = lotD - margin * 2f - Rand(rng, 0f, 5f);
                var low = 8f + 10f * downtown;
                // Squaring keeps the towers near the middle: heights run from 18 to 80 m at
                // downtown 1, 13 to 32 m at 0.5 and 8 to 16 m at 0.
                var high = 16f + 64f * downtown * downtown;
                var h = Rand(rng, low, MathF.Max(low + 2f, high));
                var at = new Vector3(x0 + lotW * (i + 0.5f), ground + 0.15f, z0 + lotD * (k + 0.5f));
                var facade = Facades[rng.Next(Facades.Length)];
                plan.Props.Add(new Prop(PropKind.Building, at, 0f, new Vector3(bw, h, bd), facade, rng.Next(2)));
                taken.Take(at.X, at.Z, MathF.Min(bw, bd) / 2f);
            }
    }

    private static void Plaza(WorldPlan plan, Random rng, PropSpacing taken, Vector2 a, Vector2 b, float ground)
    {
        var c = (a + b) / 2f;
        var along = b - a;
        // The street's Vector2 Y is the world's z. Streets follow the axes, so swapping the slab's
        // sides replaces a rotation. At 14 m it is 2 m wider than the street it covers and
        // overlaps the pavements beside it.
        var horizontal = MathF.Abs(along.X) > MathF.Abs(along.Y);
        var size = horizontal ? new Vector3(along.Length() - 10f, 0.2f, 14f) : new Vector3(14f, 0.2f, along.Length() - 10f);
        plan.Props.Add(new Prop(PropKind.Block, new Vector3(c.X, ground, c.Y), 0f, size, C(196, 180, 150), PropShapes.FlatBlock));
        // Trees at 0.2, 0.4, 0.6 and 0.8 of the way; the 0.85 limit keeps the last one despite
        // rounding in the sum.
        for (var t = 0.2f; t < 0.85f; t += 0.2f)
        {
            var p = ExactMath.Lerp(a, b, t);
            if (!taken.TryTake(p.X, p.Y, 3f)) continue;
            plan.Props.Add(Tree(PropKind.Broadleaf, new Vector3(p.X, ground + 0.2f, p.Y), rng, C(70, 132, 60), 8f));
        }
    }

    /// <summary>
    /// The city floor is at 2 m, so the darker green above 6 m appears only on the hills.
    /// </summary>
    private static WorldStyle CityStyle() => new()
    {
        Sky = C(122, 182, 236),
        Ambient = C(104, 108, 120),
        FogColor = C(190, 208, 228),
        FogDensity = 0.0011f,
        Ground = g => WorldPlan.Vary(g.Height > 6f ? C(92, 134, 66) : C(100, 146, 72), g.Noise, 0.1f),
    };

    /// <summary>
    /// Fog is about three times as dense as by day, and the view distance is set to 520 m.
    /// </summary>
    private static WorldStyle NightCityStyle() => new()
    {
        Night = true,
        Sky = C(10, 14, 30),
        Ambient = C(40, 44, 70),
        FogColor = C(18, 22, 40),
        FogDensity = 0.0032f,
        SunDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)),
        SunColor = C(130, 150, 210),
        SunIntensity = 0.3f,
        ViewDistance = 520f,
        Asphalt = C(38, 40, 46),
        Marking = C(190, 180, 140),
        Ground = g => WorldPlan.Vary(C(40, 62, 40), g.Noise, 0.12f),
    };
}

/// <summary>The city at night: lit windows and lamps, a wider grid, a highway for the ring.</summary>
internal sealed class NightCityWorld() : CityWorld(night: true);
