/*
 * Turns a seed into the plan of an archipelago. Build works in an order that matters: it fills the
 * heights, lays nodes and roads, runs WorldShaping.Shape, and only then places props, because the
 * placement rules read terrain height and road distance from the plan. The scatter passes share
 * one Random, so adding or moving a pass changes what later ones place, and one PropSpacing, so
 * earlier passes get first choice of the ground. IslandStyle colours the ground by the same
 * heights, with the sea at zero.
 */
using System.Numerics;
using TruckWorks.Game.Content.WorldBuilding.Props;

namespace TruckWorks.Game.Content.WorldBuilding;

internal sealed class IslandsWorld : WorldRecipe
{
    /// <summary>
    /// Islands in a warm sea joined by bridges: a main island with a coast road and a hill, four
    /// smaller islands with their own lanes, sandy beaches with palms, a lighthouse. The sea is
    /// deadly: its volume ends the run.
    /// </summary>
    public override WorldPlan Build(string name, int seed)
    {
        var plan = new WorldPlan(name, seed) { Style = IslandStyle(), WaterLevel = 0f };
        var rng = new Random(seed);
        // C is the centre on the XZ plane, R the distance at which the island has sunk to the sea
        // floor, Peak its height at the centre before noise. Order counts: index 0 is the main
        // island, index 4 carries the lighthouse.
        var islands = new (Vector2 C, float R, float Peak)[]
        {
            (new Vector2(0, 0), 250f, 30f),
            (new Vector2(-330, -310), 125f, 14f),
            (new Vector2(330, -290), 120f, 20f),
            (new Vector2(-320, 310), 120f, 12f),
            (new Vector2(335, 320), 135f, 22f),
        };
        FillHeights(plan, (x, z) =>
        {
            var h = -16f;
            foreach (var (c, r, peak) in islands)
            {
                // Noise bends the distance, so the coast is not a circle; adding the centre's X to
                // the seed gives each island its own outline.
                var d = Vector2.Distance(new Vector2(x, z), c) + 18f * WorldNoise.Fbm(x / 90f, z / 90f, seed + (int)c.X);
                var f = 1f - WorldNoise.SmoothStep(0.35f * r, r, d);
                // A gentle beach shelf before the hill.
                var shape = 3f * WorldNoise.SmoothStep(0f, 0.25f, f) + (peak - 3f) * MathF.Pow(WorldNoise.SmoothStep(0.25f, 1f, f), 1.4f);
                // Up to f = 0.12 the ground climbs from the sea floor; beyond that the factor is 1
                // and h is shape itself: 3 at f = 0.25, peak at f = 1. Small bumps start only past
                // 0.3, which keeps the beach smooth.
                h = MathF.Max(h, -16f + (shape + 16f) * WorldNoise.SmoothStep(0f, 0.12f, f) + (f > 0.3f ? 2.5f * WorldNoise.Fbm(x / 50f, z / 50f, seed) : 0f));
            }
            return h;
        });

        // Main island: a coast loop and a road over the hill.
        var loop = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.Tau / 6f + MathF.PI / 4f;
            loop.Add(plan.AddNode(new Vector2(MathF.Cos(a), MathF.Sin(a)) * 165f));
        }
        for (var i = 0; i < 6; i++)
        {
            // The bend point lies at radius 178; a straight chord between two junctions would pass
            // at 165 * cos 30° = 143, further up the hill.
            var a = (i + 0.5f) * MathF.Tau / 6f + MathF.PI / 4f;
            plan.AddRoad(loop[i], loop[(i + 1) % 6], RoadKind.Asphalt, 10f, [new Vector2(MathF.Cos(a), MathF.Sin(a)) * 178f]);
        }
        plan.AddRoad(loop[0], loop[3], RoadKind.Asphalt, 9f, [new Vector2(40, 30), new Vector2(-40, -30)]);

        // Each small island: a bridge from the nearest coast junction, then a lane round its hill.
        for (var k = 1; k < islands.Length; k++)
        {
            var (c, r, _) = islands[k];
            var from = loop.OrderBy(n => Vector2.Distance(plan.Nodes[n], c)).First();
            var dir = Vector2.Normalize(c - plan.Nodes[from]);
            var landing = plan.AddNode(c - dir * (r * 0.45f));
            plan.AddRoad(from, landing, RoadKind.Bridge, 9f, smooth: false);
            var side = new Vector2(-dir.Y, dir.X);
            var far = plan.AddNode(c + dir * (r * 0.35f));
            plan.AddRoad(landing, far, RoadKind.Asphalt, 8f, [c + side * r * 0.4f]);
            plan.AddRoad(far, landing, RoadKind.Asphalt, 8f, [c - side * r * 0.4f]);
        }
        WorldShaping.Shape(plan, shoulder: 10f);

        var taken = new PropSpacing();
        // A width of 10 picks just the coast loop: the hill road is 9 wide and the lanes 8.
        foreach (var road in plan.Roads.Where(r => r.Kind == RoadKind.Asphalt && r.Width >= 10f)) LampsAlong(plan, road, 55f, 1.6f, taken, bothSides: false);
        Scatter(plan, rng, taken, 3000, 3f, (x, z) => plan.TerrainHeight(x, z) is > 0.8f and < 4.5f && Open(plan, x, z, 3f, 22f),
            at => Tree(PropKind.Palm, at, rng, C(60, 140, 56), 11f));
        Scatter(plan, rng, taken, 5000, 3.5f, (x, z) => plan.TerrainHeight(x, z) > 4.5f && Open(plan, x, z, 3f, 30f) &&
            WorldNoise.Fbm(x / 90f, z / 90f, seed + 3) > -0.2f,
            at => Tree(PropKind.Broadleaf, at, rng, C(58, 132, 50), 10f));
        Scatter(plan, rng, taken, 900, 2.5f, (x, z) => plan.TerrainHeight(x, z) is > -1f and < 1.5f && !plan.NearEdge(x, z, 20f) &&
            plan.RoadEdgeAt(x, z) > 3f, at => new Prop(PropKind.Rock, at, Rand(rng, 0, MathF.Tau),
                new Vector3(Rand(rng, 1.5f, 4), Rand(rng, 1, 3), Rand(rng, 1.5f, 4)), C(128, 122, 112)));
        Scatter(plan, rng, taken, 400, 8f, (x, z) => Vector2.Distance(new Vector2(x, z), Vector2.Zero) < 230f && Open(plan, x, z, 6f, 10f),
            at => new Prop(PropKind.House, at, Rand(rng, 0, MathF.Tau), new Vector3(Rand(rng, 6, 9), Rand(rng, 3.5f, 5), Rand(rng, 7, 10)),
                rng.Next(2) == 0 ? C(240, 236, 220) : C(236, 200, 150)));
        // The lighthouse on the north-eastern island's far shore.
        var (lc, lr, _) = islands[4];
        var lh = lc + Vector2.Normalize(lc) * lr * 0.55f;
        // Walks back towards the centre in 4 m steps until the ground reaches 2 m. The cap of 20
        // steps ends the walk even if it never does.
        for (var t = 0; t < 20 && plan.TerrainHeight(lh.X, lh.Y) < 2f; t++) lh -= Vector2.Normalize(lc) * 4f;
        plan.Props.Add(new Prop(PropKind.Tower, new Vector3(lh.X, plan.TerrainHeight(lh.X, lh.Y), lh.Y), 0f, new Vector3(4f, 18f, 4f),
            C(240, 240, 236), 2));
        plan.ViewFocus = new Vector3(0, 4, 0);
        return plan;
    }

    private static WorldStyle IslandStyle() => new()
    {
        Sky = C(104, 176, 240),
        Ambient = C(108, 116, 128),
        FogColor = C(170, 210, 236),
        FogDensity = 0.0010f,
        ViewDistance = 900f,
        SunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.25f)),
        SunColor = C(255, 246, 226),
        SunIntensity = 1.1f,
        Water = C(28, 118, 166, 225),
        Ground = g =>
        {
            if (g.Height < -0.5f) return WorldPlan.Vary(C(200, 188, 140), g.Noise, 0.06f);
            // Tested before the slope, so a steep shore below 3.2 is still sand.
            if (g.Height < 3.2f) return WorldPlan.Vary(C(232, 216, 164), g.Noise, 0.04f);
            if (g.Slope > 32f) return WorldPlan.Vary(C(132, 118, 96), g.Noise, 0.08f);
            return WorldPlan.Vary(WorldPlan.Mix(C(98, 150, 64), C(70, 128, 54), WorldNoise.SmoothStep(6f, 24f, g.Height)), g.Noise, 0.08f);
        },
    };
}
