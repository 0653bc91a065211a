/*
 * Plans a walled, 240 m wide square arena in one pass through Build. The heights are filled first,
 * because towers, trees, the painted circle and the start places then read TerrainHeight back from
 * the plan. Walls, stands, ramps, props and starts are appended after that. One Random, seeded
 * from the world's seed, picks container colours and then tree headings, so an extra draw changes
 * all those after it.
 */
using System.Numerics;
using TruckWorks.Game.Content.CoursePlans;
using TruckWorks.Game.Content.WorldBuilding.Props;

namespace TruckWorks.Game.Content.WorldBuilding;

internal sealed class ArenaWorld : WorldRecipe
{
    /// <summary>
    /// The online arena: a walled square of packed dirt with ramps, container stacks and a
    /// mound in the middle, stands and floodlight towers outside the walls, and ten start places
    /// round the middle facing in.
    /// </summary>
    public override WorldPlan Build(string name, int seed)
    {
        var plan = new WorldPlan(name, seed) { Style = ArenaStyle() };
        var rng = new Random(seed);
        const float half = 120f;
        FillHeights(plan, (x, z) =>
        {
            // Distance to the farther axis makes the outer hills follow the square walls, while
            // the mound uses the round distance. The mound is 4 m high within 6 m of the middle
            // and gone at 28 m; the hills start 10 m beyond the walls.
            var d = MathF.Max(MathF.Abs(x), MathF.Abs(z));
            var mound = 4f * (1f - WorldNoise.SmoothStep(6f, 28f, new Vector2(x, z).Length()));
            var outside = WorldNoise.SmoothStep(half + 10f, half + 140f, d) * (30f + 10f * WorldNoise.Fbm(x / 120f, z / 120f, seed));
            return mound + outside + 0.25f * WorldNoise.Fbm(x / 20f, z / 20f, seed + 1);
        });
        // Both loops include Cells itself, so the grid's last row and column are set too.
        for (var z = 0; z <= WorldPlan.Cells; z++)
            for (var x = 0; x <= WorldPlan.Cells; x++)
                plan.RoadEdge[z, x] = 100f;

        var wall = C(186, 182, 174);
        var stripe = C(214, 62, 40);
        foreach (var side in new[] { 0f, MathF.PI / 2f, MathF.PI, MathF.PI * 1.5f })
        {
            var n = new Vector3(MathF.Sin(side), 0, MathF.Cos(side));
            // Thirty panels a side, centred from -116 to 116. Each is 8.2 m long on an 8 m step,
            // so neighbours overlap and leave no gap.
            for (var s = -half; s < half; s += 8f)
            {
                var along = new Vector3(n.Z, 0, -n.X) * (s + 4f);
                var at = n * half + along;
                // The bit test also works for negative s, where a remainder could be -1: s = -120
                // gives -15, which is odd and takes the stripe.
                plan.Boxes.Add(new WorldBox(at + new Vector3(0, 1.6f, 0), new Vector3(8.2f, 3.2f, 1.2f), side, "Default",
                    ((int)(s / 8f) & 1) == 0 ? wall : stripe));
                var stand = n * (half + 14f) + along + new Vector3(0, 0, 0);
                // Each row steps 3 m back and 1.6 m up, its own depth and height, so the rows form
                // a stair.
                for (var row = 0; row < 4; row++)
                    plan.Props.Add(new Prop(PropKind.Block, stand + n * row * 3f + new Vector3(0, row * 1.6f, 0), side,
                        new Vector3(8f, 1.6f, 3f), row % 2 == 0 ? C(150, 150, 156) : C(120, 122, 130)));
            }
            // One corner and the middle of each side: as the side turns, -half lands on a
            // different corner, so adding +half would double the corner towers.
            foreach (var s in new[] { -half, 0f })
            {
                var at = n * (half + 8f) + new Vector3(n.Z, 0, -n.X) * s;
                plan.Props.Add(new Prop(PropKind.Tower, at with { Y = plan.TerrainHeight(at.X, at.Z) }, side, new Vector3(3f, 24f, 3f), C(90, 94, 100)));
            }
        }
        var ramp = C(200, 120, 40);
        // The ramps form two pairs, each the other turned half round the middle.
        plan.Ramps.Add(new WorldRamp(new Vector3(-60, 0, -20), 0f, 8f, 14f, 3f, ramp));
        plan.Ramps.Add(new WorldRamp(new Vector3(60, 0, 20), MathF.PI, 8f, 14f, 3f, ramp));
        plan.Ramps.Add(new WorldRamp(new Vector3(20, 0, -60), MathF.PI / 2f, 8f, 18f, 4f, ramp));
        plan.Ramps.Add(new WorldRamp(new Vector3(-20, 0, 60), -MathF.PI / 2f, 8f, 18f, 4f, ramp));
        var colors = new[] { C(180, 60, 40), C(40, 90, 160), C(60, 130, 70), C(220, 160, 40) };
        // Two containers high, the step being their own height. Stacks whose x and z share a sign
        // are turned a quarter.
        foreach (var (x, z) in new[] { (-75f, 70f), (75f, -70f), (80f, 75f), (-80f, -75f) })
            for (var l = 0; l < 2; l++)
                plan.Props.Add(new Prop(PropKind.Container, new Vector3(x, l * 2.6f, z), (x * z > 0 ? 1 : 0) * MathF.PI / 2f,
                    new Vector3(2.5f, 2.6f, 12f), colors[rng.Next(colors.Length)]));
        foreach (var (x, z) in new[] { (0f, -95f), (0f, 95f), (-95f, 0f), (95f, 0f) })
            plan.Props.Add(new Prop(PropKind.Block, new Vector3(x, 0, z), 0f, new Vector3(2.2f, 1.2f, 2.2f), C(34, 34, 36)));

        // A few trees in the corners, something softer than the walls to hit.
        foreach (var (x, z) in new[] { (-108f, -100f), (-100f, -108f), (108f, 100f), (100f, 108f), (-108f, 104f), (104f, -108f) })
        {
            var at = new Vector3(x, 0, z);
            at.Y = plan.TerrainHeight(x, z);
            plan.Props.Add(new Prop(PropKind.Broadleaf, at, rng.NextSingle() * MathF.Tau, new Vector3(5f, 8f, 5f), C(70, 120, 56)));
        }

        // The painted start circle, in short flat strips.
        for (var i = 0; i < 72; i++)
        {
            // Each strip covers 5° of the circle, about 7.7 m at radius 88, so 6.2 m strips leave
            // gaps. Turning by -a lays the long side along the circle.
            var a = (i + 0.5f) * MathF.Tau / 72f;
            var p = new Vector3(MathF.Cos(a) * 88f, 0, MathF.Sin(a) * 88f);
            p.Y = plan.TerrainHeight(p.X, p.Z) + 0.02f;
            plan.Props.Add(new Prop(PropKind.Block, p, -a, new Vector3(1.4f, 0.06f, 6.2f), C(240, 240, 236), PropShapes.FlatBlock));
        }
        for (var i = 0; i < 10; i++)
        {
            // Starts stand 36° apart on the painted circle. Dropping Y before normalizing keeps
            // the heading level whatever the ground height.
            var a = i * MathF.Tau / 10f + 0.15f;
            var p = new Vector3(MathF.Cos(a) * 88f, 0, MathF.Sin(a) * 88f);
            p.Y = plan.TerrainHeight(p.X, p.Z);
            plan.Starts.Add((p, CoursePlanner.Yaw(-Vector3.Normalize(p with { Y = 0 }))));
        }
        plan.ViewFocus = Vector3.Zero;
        return plan;
    }

    private static WorldStyle ArenaStyle() => new()
    {
        Sky = C(128, 184, 236),
        Ambient = C(104, 104, 112),
        FogColor = C(196, 206, 220),
        FogDensity = 0.0012f,
        Ground = g =>
        {
            // Dirt runs 2 m past the wall line, so the change to grass lies behind the walls.
            var inside = MathF.Max(MathF.Abs(g.X), MathF.Abs(g.Z)) < 122f;
            if (inside)
            {
                return WorldPlan.Vary(C(150, 122, 88), g.Noise, 0.08f);
            }
            return WorldPlan.Vary(C(92, 136, 68), g.Noise, 0.1f);
        },
    };
}
