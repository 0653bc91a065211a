/*
 * Creates an open map with a paved ring, dirt spokes to its centre, jump ramps and scattered
 * props. Build goes from heights to roads to shaping, then places ramps, trees, bales and towers
 * against one shared spacing record, so each kind gets only the ground left by those before it.
 * All random choices come from one seeded generator in that order, so inserting a draw shifts
 * whatever follows.
 */
using System.Numerics;
using TruckWorks.Game.Content.CoursePlans;
using TruckWorks.Game.Content.WorldBuilding.Props;

namespace TruckWorks.Game.Content.WorldBuilding;

internal sealed class FreestyleWorld : WorldRecipe
{
    /// <summary>
    /// Open summer country to roam: rolling meadows and a big hill, a paved loop and a dirt
    /// cross, ramps to jump from all over, hay bales, wind pumps, a few copses.
    /// </summary>
    public override WorldPlan Build(string name, int seed)
    {
        var plan = new WorldPlan(name, seed) { Style = FreestyleStyle() };
        var rng = new Random(seed);
        var hill = new Vector2(260, 250);
        FillHeights(plan, (x, z) =>
        {
            var h = 12f + 16f * WorldNoise.Fbm(x / 300f, z / 300f, seed) + 3f * WorldNoise.Fbm(x / 60f, z / 60f, seed + 1);
            // Adds 55 m at the hill's centre, fading to nothing 190 m away; at 95 m it adds 27.5.
            // Ring node 1, near (233, 212), is about 46 m from the centre, so the paved loop
            // climbs the hill.
            h += 55f * (1f - WorldNoise.SmoothStep(0f, 190f, Vector2.Distance(new Vector2(x, z), hill)));
            var edge = MathF.Max(MathF.Abs(x), MathF.Abs(z));
            return h + WorldNoise.SmoothStep(470f, 512f, edge) * 30f;
        });

        var loop = new List<int>();
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.Tau / 8f;
            loop.Add(plan.AddNode(new Vector2(MathF.Cos(a) * 330f, MathF.Sin(a) * 300f)));
        }
        for (var i = 0; i < 8; i++)
        {
            var a = (i + 0.5f) * MathF.Tau / 8f;
            // The via point sits on wider radii than the nodes, which rounds the ring outwards,
            // and the modulo joins node 7 back to node 0.
            plan.AddRoad(loop[i], loop[(i + 1) % 8], RoadKind.Asphalt, 10f, [new Vector2(MathF.Cos(a) * 345f, MathF.Sin(a) * 312f)]);
        }
        // Linked to the even ring nodes, which lie at 0, 90, 180 and 270 degrees, so the spokes
        // form a cross.
        var centre = plan.AddNode(Vector2.Zero);
        foreach (var k in new[] { 0, 2, 4, 6 })
            plan.AddRoad(centre, loop[k], RoadKind.Dirt, 8f, Wander(Vector2.Zero, plan.Nodes[loop[k]], rng, 25f, 2), maxGrade: 0.16f);
        WorldShaping.Shape(plan, shoulder: 12f);

        var taken = new PropSpacing();
        // Counts attempts, not ramps: a rejected spot is not retried, so the map has at most 14.
        for (var i = 0; i < 14; i++)
        {
            var x = Rand(rng, -380, 380);
            var z = Rand(rng, -380, 380);
            if (!Open(plan, x, z, 10f, 6f) || !taken.TryTake(x, z, 22f)) continue;
            // One in three on average; the flag sets all three ramp dimensions together, keeping
            // each size in proportion.
            var big = rng.Next(3) == 0;
            plan.Ramps.Add(new WorldRamp(new Vector3(x, plan.TerrainHeight(x, z) - 0.2f, z), Rand(rng, 0, MathF.Tau), big ? 10f : 7f,
                big ? 20f : 12f, big ? 5f : 2.5f, C(196, 120, 48)));
        }
        Scatter(plan, rng, taken, 4000, 4f, (x, z) => WorldNoise.Fbm(x / 90f, z / 90f, seed + 3) > 0.15f && Open(plan, x, z, 4f, 26f),
            at => Tree(PropKind.Broadleaf, at, rng, WorldPlan.Mix(C(58, 108, 44), C(92, 128, 50), Rand(rng, 0f, 1f)), 11f));
        // Uses a different noise seed from the copses, so bale patches fall independently of the
        // woods.
        Scatter(plan, rng, taken, 500, 2f, (x, z) => Open(plan, x, z, 4f, 12f) && WorldNoise.Fbm(x / 70f, z / 70f, seed + 4) < -0.2f,
            at => new Prop(PropKind.Block, at, Rand(rng, 0, MathF.Tau), new Vector3(2.2f, 1.8f, 3.2f), C(214, 186, 96)));
        Scatter(plan, rng, taken, 60, 8f, (x, z) => Open(plan, x, z, 8f, 10f),
            at => new Prop(PropKind.Tower, at, Rand(rng, 0, MathF.Tau), new Vector3(4.5f, 16f, 4.5f), C(120, 110, 100), 1));
        var start = new Vector3(0, 0, 0);
        // Read after shaping, so the start rests on the finished ground at the centre junction;
        // the heading along +X faces ring node 0.
        start.Y = plan.TerrainHeight(0, 0);
        plan.Starts.Add((start, CoursePlanner.Yaw(Vector3.Normalize(new Vector3(1, 0, 0)))));
        plan.ViewFocus = start;
        return plan;
    }

    private static WorldStyle FreestyleStyle() => new()
    {
        Sky = C(116, 182, 240),
        Ambient = C(104, 112, 118),
        FogColor = C(186, 212, 236),
        FogDensity = 0.0010f,
        ViewDistance = 900f,
        SunColor = C(255, 246, 222),
        SunIntensity = 1.1f,
        Ground = g =>
        {
            // Fields in patches: meadow, young crops, ripe ones.
            var field = WorldNoise.Lattice((int)MathF.Floor(g.X / 70f), (int)MathF.Floor(g.Z / 55f), 17);
            // Arms are tried from the top: 0.6 gives the first colour, 0.3 the second, and
            // anything up to 0.2 the noise-mixed meadow.
            var grass = field switch
            {
                > 0.55f => C(186, 166, 90),
                > 0.2f => C(120, 150, 62),
                _ => WorldPlan.Mix(C(84, 140, 56), C(110, 150, 60), g.Noise * 0.5f + 0.5f),
            };
            if (g.Slope > 28f) grass = WorldPlan.Mix(grass, C(130, 116, 86), 0.5f);
            return WorldPlan.Vary(grass, g.Noise, 0.06f);
        },
    };
}
