/*
 * Builds the winter world round a frozen lake, in the order heights, ice, roads, shaping, props.
 * Build joins three groups of junctions, the shore ring, the outer loop and the village, by the
 * indices that AddNode returns. One seeded generator bends the connecting roads and then scatters
 * the props, so a change to the roads' draws also moves the props. WinterStyle supplies the
 * colours, with ground shaded by slope.
 */
using System.Numerics;
using TruckWorks.Engine.Maths;
using TruckWorks.Game.Content.WorldBuilding.Props;

namespace TruckWorks.Game.Content.WorldBuilding;

internal sealed class WinterWorld : WorldRecipe
{
    /// <summary>
    /// Snowy hills round a frozen lake: a ring of snow roads along the shore, roads out to an
    /// outer loop of cleared asphalt, forests of snowy pines, a village of cabins.
    /// </summary>
    public override WorldPlan Build(string name, int seed)
    {
        var plan = new WorldPlan(name, seed) { Style = WinterStyle() };
        var rng = new Random(seed);
        var lake = new Vector2(-110, 60);
        const float iceLevel = 9f;
        FillHeights(plan, (x, z) =>
        {
            var h = 20f + 30f * WorldNoise.Fbm(x / 380f, z / 380f, seed) + 9f * WorldNoise.Fbm(x / 110f, z / 110f, seed + 3);
            // Hollows fill up with snow into plains; only the lake lies lower.
            h = MathF.Max(h, 13f + 1.5f * WorldNoise.Fbm(x / 60f, z / 60f, seed + 4));
            var d = Vector2.Distance(new Vector2(x, z), lake);
            // Blends towards a lake bed at 4: fully within 105 m, not at all beyond 170 m.
            // Halfway, at 137.5 m, ground of 20 becomes 12. It must follow the filling of hollows,
            // which would otherwise raise the bed to about 13.
            h += (4f - h) * (1f - WorldNoise.SmoothStep(105f, 170f, d));
            var edge = MathF.Max(MathF.Abs(x), MathF.Abs(z));
            return h + WorldNoise.SmoothStep(470f, 512f, edge) * 35f;
        });
        plan.Boxes.Add(new WorldBox(new Vector3(lake.X, iceLevel - 0.5f, lake.Y), new Vector3(250f, 1f, 250f), 0f, "Default",
            C(200, 225, 240), Surface: true, Visible: false));
        // This disc is the ice that is seen, since the box above is invisible. Its 150 m radius
        // runs into the rising shore, which hides the edge: filled ground of 13 is still at 8.5 by
        // 137.5 m, but near 11 by 150 m.
        plan.Discs.Add((new Vector3(lake.X, iceLevel + 0.02f, lake.Y), 150f, C(196, 222, 238, 235)));

        // Shore ring.
        var ring = new List<int>();
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.Tau / 8f + 0.2f;
            // At 195 m the junctions stand outside the 170 m reach of the lake's blend.
            ring.Add(plan.AddNode(lake + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 195f));
        }
        for (var i = 0; i < 8; i++)
        {
            var a = (i + 0.5f) * MathF.Tau / 8f + 0.2f;
            plan.AddRoad(ring[i], ring[(i + 1) % 8], RoadKind.Snow, 8f, [lake + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 200f]);
        }
        // Outer loop, cleared.
        var outer = new List<int>();
        // The order matters: neighbours in this list are joined into the loop, and the spokes pair
        // ring junctions 0, 2, 4 and 6 with these corners by index.
        var corners = new[] { new Vector2(380, -360), new Vector2(400, 380), new Vector2(-390, 400), new Vector2(-400, -380) };
        foreach (var c in corners) outer.Add(plan.AddNode(c));
        for (var i = 0; i < 4; i++)
        {
            var a = plan.Nodes[outer[i]];
            var b = plan.Nodes[outer[(i + 1) % 4]];
            // Scaling by 1.08 pushes the midpoint away from the world's origin, so each side bows
            // outwards. The first side's middle moves from (390, 10) to about (421, 11), still
            // short of the rise that starts at 470.
            var mid = (a + b) / 2f * 1.08f;
            plan.AddRoad(outer[i], outer[(i + 1) % 4], RoadKind.Asphalt, 11f, [ExactMath.Lerp(a, mid, 0.5f), mid, ExactMath.Lerp(mid, b, 0.5f)]);
        }
        // Spokes from the shore to the outer loop.
        foreach (var (r, o) in new[] { (0, 0), (2, 1), (4, 2), (6, 3) })
            plan.AddRoad(ring[r], outer[o], RoadKind.Snow, 8f, Wander(plan.Nodes[ring[r]], plan.Nodes[outer[o]], rng, 30f, 2));
        // A lane through the village east of the lake.
        var village = plan.AddNode(new Vector2(250, 40));
        plan.AddRoad(ring[1], village, RoadKind.Snow, 8f, Wander(plan.Nodes[ring[1]], plan.Nodes[village], rng, 15f, 1));
        plan.AddRoad(village, outer[1], RoadKind.Snow, 8f, Wander(plan.Nodes[village], plan.Nodes[outer[1]], rng, 25f, 2));
        WorldShaping.Shape(plan, shoulder: 12f);

        var taken = new PropSpacing();
        foreach (var road in plan.Roads.Where(r => r.Kind == RoadKind.Asphalt)) LampsAlong(plan, road, 60f, 1.8f, taken, bothSides: false);
        // The centre repeats the village junction's position, so both must move together.
        Scatter(plan, rng, taken, 420, 9f, (x, z) => Vector2.Distance(new Vector2(x, z), new Vector2(250, 40)) < 110f && Open(plan, x, z, 5f, 12f),
            at => new Prop(PropKind.House, at, Rand(rng, 0, MathF.Tau), new Vector3(Rand(rng, 6, 9), Rand(rng, 3.5f, 5), Rand(rng, 7, 10)),
                rng.Next(2) == 0 ? C(140, 80, 56) : C(176, 130, 90), 1));
        // The noise threshold gathers the pines into woods with clearings between them.
        Scatter(plan, rng, taken, 12000, 3.2f, (x, z) =>
            WorldNoise.Fbm(x / 140f, z / 140f, seed + 9) > -0.05f && Vector2.Distance(new Vector2(x, z), lake) > 160f && Open(plan, x, z, 3f, 32f),
            at => Tree(PropKind.SnowPine, at, rng, C(34, 74, 54), 12f));
        Scatter(plan, rng, taken, 500, 3f, (x, z) => Open(plan, x, z, 3f, 45f) && Vector2.Distance(new Vector2(x, z), lake) > 160f,
            at => new Prop(PropKind.Rock, at, Rand(rng, 0, MathF.Tau), new Vector3(Rand(rng, 1.5f, 4), Rand(rng, 1, 2.5f), Rand(rng, 1.5f, 4)),
                C(210, 214, 222)));
        plan.ViewFocus = new Vector3(lake.X, iceLevel, lake.Y);
        return plan;
    }

    private static WorldStyle WinterStyle() => new()
    {
        Sky = C(186, 204, 224),
        Ambient = C(126, 132, 150),
        FogColor = C(214, 222, 234),
        FogDensity = 0.0024f,
        SunDirection = Vector3.Normalize(new Vector3(-0.6f, -0.55f, 0.4f)),
        SunColor = C(236, 240, 255),
        SunIntensity = 0.9f,
        Asphalt = C(66, 68, 74),
        Snow = C(172, 176, 184),
        Ground = g =>
        {
            if (g.Slope > 36f) return WorldPlan.Vary(C(128, 128, 134), g.Noise, 0.1f);
            // The tint is half blended at a slope of 19 and complete at 30, before bare rock takes
            // over above 36.
            var snow = WorldPlan.Mix(C(242, 245, 250), C(206, 218, 236), WorldNoise.SmoothStep(8f, 30f, g.Slope));
            return WorldPlan.Vary(snow, g.Noise, 0.035f);
        },
    };
}
