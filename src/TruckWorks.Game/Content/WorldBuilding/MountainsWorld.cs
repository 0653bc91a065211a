/*
 * Builds a mountain range with a road over it, from a seed. Build first writes heights made for
 * the planned route: a corridor without peaks round z = 0 for the climb and the descent, and low
 * ground beyond |z| = 420 for the links at about 440. Roads follow, then Shape, then guard posts
 * and scattered props, which read the finished terrain and share one PropSpacing. Wander and the
 * scatter passes are handed the same Random, so an extra road or pass shifts what comes after it.
 */
using System.Numerics;
using TruckWorks.Game.Content.WorldBuilding.Props;

namespace TruckWorks.Game.Content.WorldBuilding;

internal sealed class MountainsWorld : WorldRecipe
{
    /// <summary>
    /// Steep mountains between two valleys: a serpentine climbs the western face to a pass and
    /// winds down to a high eastern valley; valley roads and links north and south close the loop.
    /// Pines on the lower slopes, bare rock on the steep, snow on the peaks.
    /// </summary>
    public override WorldPlan Build(string name, int seed)
    {
        var plan = new WorldPlan(name, seed) { Style = MountainStyle() };
        var rng = new Random(seed);
        FillHeights(plan, (x, z) =>
        {
            // Along x the ridge goes from 22 in the west up to 140 at x = -30 and down to 60 past
            // x = 340. The lowland runs from 22 to 60 as well, so both valleys keep their level
            // where band fades the ridge out.
            var ridge = 22f + 118f * WorldNoise.SmoothStep(-340f, -30f, x) - 80f * WorldNoise.SmoothStep(170f, 340f, x);
            var band = 1f - WorldNoise.SmoothStep(300f, 420f, MathF.Abs(z));
            var lowland = 22f + 38f * WorldNoise.SmoothStep(-250f, 300f, x);
            var h = lowland + (ridge - lowland) * band;
            // Zero within 110 m of z = 0, so no peaks rise in the corridor where the pass road
            // runs.
            var clear = WorldNoise.SmoothStep(110f, 220f, MathF.Abs(z));
            var peaks = band * WorldNoise.SmoothStep(-320f, -170f, x) * (1f - WorldNoise.SmoothStep(230f, 340f, x)) * clear;
            // Ridged must not go below zero here: Pow with a negative base and exponent 1.5 gives
            // NaN.
            h += 120f * MathF.Pow(WorldNoise.Ridged(x / 240f, z / 240f, seed), 1.5f) * peaks;
            h += 5f * WorldNoise.Fbm(x / 70f, z / 70f, seed + 1);
            var edge = MathF.Max(MathF.Abs(x), MathF.Abs(z));
            return h + WorldNoise.SmoothStep(470f, 512f, edge) * 45f;
        });

        var w0 = plan.AddNode(new Vector2(-420, -440));
        var w1 = plan.AddNode(new Vector2(-400, -40));
        var w2 = plan.AddNode(new Vector2(-420, 440));
        var pass = plan.AddNode(new Vector2(60, 0));
        var e0 = plan.AddNode(new Vector2(430, -440));
        var e1 = plan.AddNode(new Vector2(420, 40));
        var e2 = plan.AddNode(new Vector2(430, 440));
        const float width = 10f;
        plan.AddRoad(w0, w1, RoadKind.Asphalt, width, Wander(plan.Nodes[w0], plan.Nodes[w1], rng, 25f, 3));
        plan.AddRoad(w1, w2, RoadKind.Asphalt, width, Wander(plan.Nodes[w1], plan.Nodes[w2], rng, 25f, 3));
        var climb = new List<Vector2> { new(-345, -40) };
        // From 22 at w1 to about 140 at the pass is a rise of 118; at a grade of 0.12 that takes
        // some 980 m of road, against 460 m in a straight line. The switchbacks supply the rest.
        climb.AddRange(Serpentine(new Vector2(-345, -40), new Vector2(-40, 0), 6, 90f));
        climb.Add(new Vector2(-10, 0));
        plan.AddRoad(w1, pass, RoadKind.Asphalt, width, climb, maxGrade: 0.12f);
        var descent = new List<Vector2> { new(120, 0) };
        descent.AddRange(Serpentine(new Vector2(120, 0), new Vector2(350, 40), 4, 70f));
        plan.AddRoad(pass, e1, RoadKind.Asphalt, width, descent, maxGrade: 0.13f);
        plan.AddRoad(e0, e1, RoadKind.Asphalt, width, Wander(plan.Nodes[e0], plan.Nodes[e1], rng, 25f, 3));
        plan.AddRoad(e1, e2, RoadKind.Asphalt, width, Wander(plan.Nodes[e1], plan.Nodes[e2], rng, 25f, 3));
        plan.AddRoad(w2, e2, RoadKind.Asphalt, width, Wander(plan.Nodes[w2], plan.Nodes[e2], rng, 30f, 4));
        plan.AddRoad(w0, e0, RoadKind.Asphalt, width, Wander(plan.Nodes[w0], plan.Nodes[e0], rng, 30f, 4));
        WorldShaping.Shape(plan, shoulder: 12f);

        var taken = new PropSpacing();
        // Guard posts where the road runs along a drop.
        foreach (var road in plan.Roads)
            for (var s = 6f; s < road.Length - 6f; s += 9f)
            {
                var p = road.PointAt(s);
                var d = road.DirectionAt(s);
                var side = new Vector3(d.Z, 0, -d.X);
                foreach (var sign in new[] { -1f, 1f })
                {
                    var at = p + side * sign * (width / 2f + 0.8f);
                    var below = plan.TerrainHeight(at.X + side.X * sign * 6f, at.Z + side.Z * sign * 6f);
                    // A post within 0.4 m of a road edge could stand in a neighbouring bend.
                    // TryTake comes last, so a post refused for another reason claims no place.
                    if (p.Y - below < 2.5f || plan.RoadEdgeAt(at.X, at.Z) < 0.4f || !taken.TryTake(at.X, at.Z, 0.6f)) continue;
                    // The yaw turns the block's Z, its 2.4 m side, along the road; the colour
                    // tells the two sides apart.
                    plan.Props.Add(new Prop(PropKind.Block, at with { Y = plan.TerrainHeight(at.X, at.Z) }, MathF.Atan2(d.X, d.Z),
                        new Vector3(0.35f, 0.9f, 2.4f), sign > 0 ? C(236, 236, 230) : C(220, 60, 40)));
                }
            }

        Scatter(plan, rng, taken, 9000, 3.5f, (x, z) =>
        {
            var h = plan.TerrainHeight(x, z);
            return h < 125f && WorldNoise.Fbm(x / 160f, z / 160f, seed + 7) > -0.15f && Open(plan, x, z, 3f, 30f);
        }, at => Tree(PropKind.Pine, at, rng, C(40, 86, 54), 13f));
        Scatter(plan, rng, taken, 1400, 3f, (x, z) => plan.Slope(x, z) > 28f && Open(plan, x, z, 3f, 60f),
            at => new Prop(PropKind.Rock, at, Rand(rng, 0, MathF.Tau), new Vector3(Rand(rng, 2, 6), Rand(rng, 1.5f, 4), Rand(rng, 2, 6)),
                C(122, 116, 110)));
        // A hamlet at the foot of the climb.
        Scatter(plan, rng, taken, 400, 9f, (x, z) => MathF.Abs(x + 440f) < 40f && MathF.Abs(z + 40f) < 160f && Open(plan, x, z, 6f, 10f),
            at => new Prop(PropKind.House, at, Rand(rng, 0, MathF.Tau), new Vector3(Rand(rng, 7, 10), Rand(rng, 4, 6), Rand(rng, 8, 11)),
                C(220, 206, 180)));
        plan.ViewFocus = new Vector3(-200, 60, 0);
        return plan;
    }

    private static WorldStyle MountainStyle() => new()
    {
        Sky = C(104, 166, 230),
        Ambient = C(98, 104, 120),
        FogColor = C(176, 196, 218),
        FogDensity = 0.0011f,
        ViewDistance = 850f,
        SunDirection = Vector3.Normalize(new Vector3(0.5f, -0.8f, -0.35f)),
        Ground = g =>
        {
            // && binds tighter than ||: above 175 snow lies on any slope, between 150 and 175 only
            // below 42 degrees, so at 160 a 50 degree face stays rock.
            if (g.Height > 150f && g.Slope < 42f || g.Height > 175f) return WorldPlan.Vary(C(236, 240, 246), g.Noise, 0.04f);
            if (g.Slope > 33f) return WorldPlan.Vary(C(122, 116, 108), g.Noise, 0.1f);
            // Steeper than 33 has already returned, so this earth tone covers road banks between
            // 20 and 33 degrees.
            if (g.RoadEdge < 3f && g.Slope > 20f) return WorldPlan.Vary(C(132, 120, 100), g.Noise, 0.1f);
            var meadow = WorldPlan.Mix(C(82, 124, 60), C(124, 132, 84), WorldNoise.SmoothStep(70f, 140f, g.Height));
            return WorldPlan.Vary(meadow, g.Noise, 0.1f);
        },
    };
}
