using System.Numerics;
using TruckWorks.Game.Content.WorldBuilding.Props;

namespace TruckWorks.Game.Content.WorldBuilding;

internal sealed class DesertWorld : WorldRecipe
{
    /// <summary>
    /// Dunes with a winding red canyon in the south and flat-topped mesas in the north: an
    /// asphalt highway along the north, a track along the canyon floor, tracks over the dunes
    /// between them. Cacti, dry bushes, red boulders, a filling station by the highway.
    /// </summary>
    public override WorldPlan Build(string name, int seed)
    {
        var plan = new WorldPlan(name, seed) { Style = DesertStyle() };
        var rng = new Random(seed);
        static float CanyonZ(float x) => -180f + 70f * MathF.Sin(x / 150f) + 30f * MathF.Sin(x / 57f + 1f);
        FillHeights(plan, (x, z) =>
        {
            var swirl = 2.5f * WorldNoise.Fbm(x / 200f, z / 200f, seed + 1);
            var dune = MathF.Pow(0.5f + 0.5f * MathF.Sin((x * 0.8f + z * 0.6f) / 34f + swirl), 2f);
            var h = 14f + 9f * dune * (0.6f + 0.4f * WorldNoise.Fbm(x / 150f, z / 150f, seed)) + 10f * WorldNoise.Fbm(x / 320f, z / 320f, seed + 2);
            // Mesas: steep-sided plateaus where a slow noise runs high, only north of the canyon.
            var m = WorldNoise.Fbm(x / 170f, z / 170f, seed + 3);
            h += 28f * WorldNoise.SmoothStep(0.22f, 0.3f, m) * WorldNoise.SmoothStep(-40f, 60f, z);
            // The canyon: a flat floor with steep walls, opening out towards both ends.
            var dc = MathF.Abs(z - CanyonZ(x));
            var depth = 34f * (1f - WorldNoise.SmoothStep(360f, 470f, MathF.Abs(x)));
            h -= depth * (1f - WorldNoise.SmoothStep(26f, 52f, dc + 4f * WorldNoise.Fbm(x / 40f, z / 40f, seed + 4)));
            var edge = MathF.Max(MathF.Abs(x), MathF.Abs(z));
            return h + WorldNoise.SmoothStep(470f, 512f, edge) * 30f;
        });

        var h0 = plan.AddNode(new Vector2(-470, 330));
        var h1 = plan.AddNode(new Vector2(-160, 300));
        var h2 = plan.AddNode(new Vector2(190, 345));
        var h3 = plan.AddNode(new Vector2(470, 320));
        plan.AddRoad(h0, h1, RoadKind.Asphalt, 12f, [new Vector2(-320, 322)]);
        plan.AddRoad(h1, h2, RoadKind.Asphalt, 12f, [new Vector2(0, 318)]);
        plan.AddRoad(h2, h3, RoadKind.Asphalt, 12f, [new Vector2(330, 338)]);

        var canyon = new List<int>();
        foreach (var x in new[] { -470f, -160f, 160f, 470f }) canyon.Add(plan.AddNode(new Vector2(x, CanyonZ(x))));
        for (var i = 0; i < 3; i++)
        {
            var a = plan.Nodes[canyon[i]].X;
            var b = plan.Nodes[canyon[i + 1]].X;
            var via = Enumerable.Range(1, 7).Select(k => a + (b - a) * k / 8f).Select(x => new Vector2(x, CanyonZ(x))).ToList();
            plan.AddRoad(canyon[i], canyon[i + 1], RoadKind.Dirt, 9f, via, maxGrade: 0.16f);
        }
        // Tracks over the dunes: down both open ends of the canyon and across the middle.
        plan.AddRoad(h0, canyon[0], RoadKind.Dirt, 8f, Wander(plan.Nodes[h0], plan.Nodes[canyon[0]], rng, 20f, 3), maxGrade: 0.16f);
        plan.AddRoad(h3, canyon[3], RoadKind.Dirt, 8f, Wander(plan.Nodes[h3], plan.Nodes[canyon[3]], rng, 20f, 3), maxGrade: 0.16f);
        var mid = plan.AddNode(new Vector2(0, 80));
        plan.AddRoad(h1, mid, RoadKind.Dirt, 8f, Wander(plan.Nodes[h1], plan.Nodes[mid], rng, 30f, 2), maxGrade: 0.16f);
        plan.AddRoad(h2, mid, RoadKind.Dirt, 8f, Wander(plan.Nodes[h2], plan.Nodes[mid], rng, 30f, 2), maxGrade: 0.16f);
        // Down into the canyon at its middle: a ramp cut into the north wall. It runs along the wall,
        // well clear of the floor's track, so the two never share ground at different heights.
        var rampTop = plan.AddNode(new Vector2(10, -60));
        plan.AddRoad(mid, rampTop, RoadKind.Dirt, 8f, [new Vector2(-10, 10)], maxGrade: 0.16f);
        plan.AddRoad(rampTop, canyon[2], RoadKind.Dirt, 8f, [new Vector2(60, -80), new Vector2(120, -95), new Vector2(150, -110)], maxGrade: 0.16f);
        var south = plan.AddNode(new Vector2(-20, -420));
        plan.AddRoad(canyon[1], south, RoadKind.Dirt, 8f, Wander(plan.Nodes[canyon[1]], plan.Nodes[south], rng, 25f, 3), maxGrade: 0.16f);
        plan.AddRoad(south, canyon[2], RoadKind.Dirt, 8f, Wander(plan.Nodes[south], plan.Nodes[canyon[2]], rng, 25f, 3), maxGrade: 0.16f);
        WorldShaping.Shape(plan, shoulder: 10f);

        var taken = new PropSpacing();
        // The filling station.
        var station = new Vector3(40, 0, 290);
        station.Y = plan.TerrainHeight(station.X, station.Z);
        plan.Props.Add(new Prop(PropKind.Building, station, 0f, new Vector3(14f, 5f, 9f), C(236, 226, 200), 1));
        plan.Props.Add(new Prop(PropKind.Block, station + new Vector3(-14, 0, 2), 0f, new Vector3(10f, 0.4f, 4f), C(200, 50, 40)));
        taken.Take(station.X - 6, station.Z, 14f);
        Scatter(plan, rng, taken, 2600, 3f, (x, z) => Open(plan, x, z, 3f, 24f) && MathF.Abs(z - CanyonZ(x)) > 40f,
            at => Tree(PropKind.Cactus, at, rng, C(86, 128, 66), 4.5f));
        Scatter(plan, rng, taken, 2600, 1.5f, (x, z) => Open(plan, x, z, 2f, 30f),
            at => new Prop(PropKind.Bush, at, Rand(rng, 0, MathF.Tau), new Vector3(Rand(rng, 1f, 2.2f), Rand(rng, 0.6f, 1.2f), Rand(rng, 1f, 2.2f)),
                WorldPlan.Vary(C(150, 134, 84), Rand(rng, -1, 1), 0.15f)));
        Scatter(plan, rng, taken, 2200, 3f, (x, z) => (plan.Slope(x, z) > 26f || MathF.Abs(z - CanyonZ(x)) < 45f) && Open(plan, x, z, 3f, 70f),
            at => new Prop(PropKind.Rock, at, Rand(rng, 0, MathF.Tau), new Vector3(Rand(rng, 2, 7), Rand(rng, 1.5f, 5), Rand(rng, 2, 7)),
                WorldPlan.Vary(C(170, 92, 60), Rand(rng, -1, 1), 0.12f)));
        Scatter(plan, rng, taken, 300, 3f, (x, z) => Open(plan, x, z, 3f, 20f),
            at => Tree(PropKind.DeadTree, at, rng, C(120, 100, 80), 5f));
        plan.ViewFocus = new Vector3(0, plan.TerrainHeight(0, CanyonZ(0)), CanyonZ(0));
        return plan;
    }

    private static WorldStyle DesertStyle() => new()
    {
        Sky = C(150, 196, 236),
        Ambient = C(120, 108, 96),
        FogColor = C(222, 204, 170),
        FogDensity = 0.0012f,
        ViewDistance = 800f,
        SunDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.2f)),
        SunColor = C(255, 240, 214),
        SunIntensity = 1.15f,
        Dirt = C(178, 140, 96),
        Asphalt = C(70, 68, 66),
        Ground = g =>
        {
            if (g.Slope > 27f) return WorldPlan.Vary(WorldPlan.Mix(C(176, 92, 58), C(150, 74, 48), g.Noise * 0.5f + 0.5f), g.Noise, 0.08f);
            if (g.Height < 0f) return WorldPlan.Vary(C(196, 132, 88), g.Noise, 0.08f);
            var sand = WorldPlan.Mix(C(226, 196, 138), C(210, 172, 116), WorldNoise.SmoothStep(5f, 22f, g.Slope));
            return WorldPlan.Vary(sand, g.Noise, 0.05f);
        },
    };
}
