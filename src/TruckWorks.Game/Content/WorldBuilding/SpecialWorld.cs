/*
 * Builds the quarry world in one pass over a single plan. Build fills the terrain heights from
 * noise and the pit's outline, adds junctions and the roads between them, has the plan shaped, and
 * then places props on the shaped ground. That order matters, because roads need their junction
 * indices and props read terrain heights and road edges. QuarryStyle supplies the colours, and its
 * ground rule repeats height and yard limits used in Build, so the two must change together.
 * Vector2 values are ground positions whose Y is the world's Z.
 */
using System.Numerics;
using TruckWorks.Game.Content.WorldBuilding.Props;

namespace TruckWorks.Game.Content.WorldBuilding;

internal sealed class SpecialWorld : WorldRecipe
{
    /// <summary>
    /// A quarry and its works: an open pit of terraced benches with a haul road spiralling to the
    /// floor, a road round the rim, and a yard of sheds, silos, container stacks and gravel heaps
    /// linked by paved lanes. Dusty, overcast.
    /// </summary>
    public override WorldPlan Build(string name, int seed)
    {
        var plan = new WorldPlan(name, seed) { Style = QuarryStyle() };
        // Props draw from this one generator in sequence, so an added or removed draw changes what
        // follows it. The terrain noise takes the seed directly and is not affected.
        var rng = new Random(seed);
        var pit = new Vector2(170, 20);
        const float rim = 30f;
        const float benchDrop = 8f;
        const int benches = 4;
        // The radius swings between 197 and 233 in three lobes. Terrain, rim road and haul road
        // share this function, which keeps the roads in step with the pit's edge.
        float PitRadius(float angle) => 215f + 18f * MathF.Sin(angle * 3f + 0.5f);
        var heaps = new[] { new Vector2(-260, -330), new Vector2(-120, -360), new Vector2(-330, 360), new Vector2(20, 380) };
        FillHeights(plan, (x, z) =>
        {
            var h = rim + 3f * WorldNoise.Fbm(x / 150f, z / 150f, seed);
            var d = new Vector2(x, z) - pit;
            var r = d.Length() / PitRadius(MathF.Atan2(d.Y, d.X));
            if (r < 1f)
            {
                // Terraces: flat benches with steep faces between them.
                var level = (1f - r) * benches / 0.62f;
                // Each whole level is one 8 m bench, and the last quarter of a level ramps down to
                // the next. At r = 0.69 the level is 2, giving a height of 14 before noise; at
                // level 1.875 the ramp is half done, giving 18. From r = 0.38 inwards the level is
                // 4 or more and the cap holds the floor at -2.
                var step = MathF.Floor(level);
                var face = WorldNoise.SmoothStep(0.75f, 1f, level - step);
                h = rim - benchDrop * MathF.Min(step + face, benches) - 0.8f * WorldNoise.Fbm(x / 30f, z / 30f, seed + 1);
            }
            foreach (var c in heaps)
            {
                var dh = Vector2.Distance(new Vector2(x, z), c);
                // Taking the higher of the two lets a heap rise out of the rolling ground without
                // cutting into it. It peaks at 44 in the centre and fades to rim height at 42 m.
                if (dh < 42f) h = MathF.Max(h, rim + 14f * (1f - WorldNoise.SmoothStep(0f, 42f, dh)));
            }
            var edge = MathF.Max(MathF.Abs(x), MathF.Abs(z));
            return h + WorldNoise.SmoothStep(470f, 512f, edge) * 24f;
        });

        // The rim road.
        var rimNodes = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.Tau / 6f;
            rimNodes.Add(plan.AddNode(pit + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (PitRadius(a) + 28f)));
        }
        for (var i = 0; i < 6; i++)
        {
            var a = (i + 0.5f) * MathF.Tau / 6f;
            // The control point sits at the angle midway between two junctions, so the road bends
            // round the pit where a straight chord would cut towards it. The modulo joins the last
            // junction to the first.
            plan.AddRoad(rimNodes[i], rimNodes[(i + 1) % 6], RoadKind.Dirt, 12f, [pit + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (PitRadius(a) + 30f)]);
        }
        // The haul road: from the western rim down a spiral to the floor.
        var spiral = new List<Vector2>();
        var start = MathF.PI;
        for (var t = 0.08f; t < 0.99f; t += 0.06f)
        {
            var a = start + t * MathF.PI * 1.35f;
            // The radius shrinks to about 0.38 of its start as t nears 1, the same fraction at
            // which the terraces reach the floor, so the road comes down as it turns. Changing
            // 0.62 here or in the terrain alone would part the two.
            var rr = MathF.Cos(0) * (PitRadius(a) + 10f) * (1f - 0.62f * t);
            spiral.Add(pit + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr);
        }
        var floor = plan.AddNode(pit + new Vector2(MathF.Cos(start + MathF.PI * 1.4f), MathF.Sin(start + MathF.PI * 1.4f)) * 50f);
        plan.AddRoad(rimNodes[3], floor, RoadKind.Dirt, 13f, spiral, maxGrade: 0.11f);
        var floorLoop = plan.AddNode(pit + new Vector2(40, 30));
        plan.AddRoad(floor, floorLoop, RoadKind.Dirt, 13f, [pit + new Vector2(-10, 50)]);
        // A second road between the same two junctions, bent to the other side, closes a loop on
        // the pit floor.
        plan.AddRoad(floorLoop, floor, RoadKind.Dirt, 13f, [pit + new Vector2(10, -40)]);

        // The yard: a small grid of paved lanes west of the pit.
        var xs = new[] { -430f, -300f, -170f };
        var zs = new[] { -250f, 0f, 250f };
        var yard = new int[3, 3];
        for (var i = 0; i < 3; i++)
            for (var k = 0; k < 3; k++)
                yard[i, k] = plan.AddNode(new Vector2(xs[i], zs[k]));
        for (var i = 0; i < 3; i++)
            for (var k = 0; k < 3; k++)
            {
                // Linking only to the next column and next row joins each neighbouring pair once
                // and stays inside the array.
                if (i + 1 < 3) plan.AddRoad(yard[i, k], yard[i + 1, k], RoadKind.Asphalt, 12f, smooth: false);
                if (k + 1 < 3) plan.AddRoad(yard[i, k], yard[i, k + 1], RoadKind.Asphalt, 12f, smooth: false);
            }
        // Rim junction 3 lies at angle pi, due west and facing the yard; 2 and 4 are its
        // neighbours towards positive and negative Z, matching the yard's corner rows.
        plan.AddRoad(yard[2, 1], rimNodes[3], RoadKind.Asphalt, 12f, smooth: false);
        plan.AddRoad(yard[2, 2], rimNodes[2], RoadKind.Dirt, 11f, [new Vector2(-40, 260)]);
        plan.AddRoad(yard[2, 0], rimNodes[4], RoadKind.Dirt, 11f, [new Vector2(-40, -240)]);
        // The roads must all be in the plan by now. Props come afterwards so that the heights and
        // road edges they read belong to the shaped world.
        WorldShaping.Shape(plan, shoulder: 8f);

        var taken = new PropSpacing();
        foreach (var road in plan.Roads.Where(r => r.Kind == RoadKind.Asphalt)) LampsAlong(plan, road, 50f, 1.8f, taken, bothSides: false);
        // Sheds, silos and containers in the yard blocks.
        for (var i = 0; i < 2; i++)
            for (var k = 0; k < 2; k++)
            {
                var c = new Vector2((xs[i] + xs[i + 1]) / 2f, (zs[k] + zs[k + 1]) / 2f);
                var y = plan.TerrainHeight(c.X, c.Y);
                // i + k * 2 runs from 0 to 3, so with a seed of zero or more the four blocks each
                // get a different layout. Seed 5 gives cases 1, 2, 3 and 0.
                switch ((i + k * 2 + seed) % 4)
                {
                    case 0:
                        plan.Props.Add(new Prop(PropKind.Building, new Vector3(c.X, y, c.Y), 0f, new Vector3(60f, 14f, 90f), C(118, 132, 150), 1));
                        break;
                    case 1:
                        for (var s = 0; s < 6; s++)
                            plan.Props.Add(new Prop(PropKind.Silo, new Vector3(c.X - 40 + s * 16, y, c.Y - 30), 0f, new Vector3(11f, 26f, 11f), C(196, 196, 190)));
                        plan.Props.Add(new Prop(PropKind.Building, new Vector3(c.X, y, c.Y + 40), 0f, new Vector3(70f, 10f, 30f), C(170, 120, 70)));
                        break;
                    case 2:
                        var colors = new[] { C(180, 60, 40), C(40, 90, 160), C(60, 130, 70), C(220, 160, 40), C(130, 130, 136) };
                        for (var row = 0; row < 4; row++)
                            for (var col = 0; col < 4; col++)
                            {
                                // One to three containers; each layer is raised by the container
                                // height of 2.6, so they rest on one another.
                                var stack = 1 + rng.Next(3);
                                for (var l = 0; l < stack; l++)
                                    plan.Props.Add(new Prop(PropKind.Container, new Vector3(c.X - 42 + col * 28, y + l * 2.6f, c.Y - 60 + row * 36), MathF.PI / 2f,
                                        new Vector3(2.5f, 2.6f, 12f), colors[rng.Next(colors.Length)]));
                            }
                        break;
                    default:
                        plan.Props.Add(new Prop(PropKind.Building, new Vector3(c.X - 20, y, c.Y), 0f, new Vector3(40f, 9f, 60f), C(150, 150, 146)));
                        plan.Props.Add(new Prop(PropKind.Tower, new Vector3(c.X + 40, y, c.Y), 0f, new Vector3(8f, 36f, 8f), C(220, 170, 40)));
                        break;
                }
            }
        // A conveyor on posts from the yard towards the pit.
        for (var x = -150f; x < -30f; x += 12f)
        {
            var z = -90f;
            var y = plan.TerrainHeight(x, z);
            // Skipping here drops the post and its belt piece together, leaving a gap at a road.
            // Elsewhere the 12.2 m pieces overlap slightly at their 12 m spacing.
            if (plan.RoadEdgeAt(x, z) < 3f) continue;
            plan.Props.Add(new Prop(PropKind.Block, new Vector3(x, y, z), 0f, new Vector3(0.8f, 10f, 0.8f), C(90, 90, 94)));
            plan.Props.Add(new Prop(PropKind.Block, new Vector3(x, y + 10f, z), 0f, new Vector3(12.2f, 1.4f, 2.4f), C(200, 150, 40)));
        }
        // A fence round the yard, open where the lanes leave it.
        foreach (var (from, to) in new[] { (new Vector2(-470, -310), new Vector2(-140, -310)), (new Vector2(-470, 310), new Vector2(-140, 310)),
                     (new Vector2(-140, -310), new Vector2(-140, 310)), (new Vector2(-470, -310), new Vector2(-470, 310)) })
        {
            var along = to - from;
            // X comes first in Atan2 so that zero yaw points along Z, the axis of the panel's 3.9
            // m length.
            var yaw = MathF.Atan2(along.X, along.Y);
            for (var t = 2f; t < along.Length() - 2f; t += 4f)
            {
                var p = from + Vector2.Normalize(along) * t;
                // The road test comes first so that a panel dropped at a road takes no space.
                // Panels stand 4 m apart and two radii make 3.8, so neighbours on a side pass; a
                // radius above 2 would make each panel block the next.
                if (plan.RoadEdgeAt(p.X, p.Y) < 3f || !taken.TryTake(p.X, p.Y, 1.9f)) continue;
                plan.Props.Add(new Prop(PropKind.Block, new Vector3(p.X, plan.TerrainHeight(p.X, p.Y), p.Y), yaw, new Vector3(0.15f, 2.2f, 3.9f),
                    C(150, 156, 160)));
            }
        }
        // Yard clutter: crates, loose containers, pallet stacks.
        Scatter(plan, rng, taken, 900, 2.5f, (x, z) => x is > -460f and < -150f && MathF.Abs(z) < 300f && Open(plan, x, z, 4f, 8f),
            at => rng.Next(4) == 0
                ? new Prop(PropKind.Container, at, Rand(rng, 0, MathF.Tau), new Vector3(2.5f, 2.6f, 6f), WorldPlan.Vary(C(170, 70, 44), Rand(rng, -1, 1), 0.3f))
                : new Prop(PropKind.Block, at, Rand(rng, 0, MathF.Tau), new Vector3(Rand(rng, 1.2f, 2f), Rand(rng, 0.8f, 1.6f), Rand(rng, 1.2f, 2f)),
                    C(150, 118, 76)));
        Scatter(plan, rng, taken, 1400, 3f, (x, z) => Open(plan, x, z, 3f, 55f) && Vector2.Distance(new Vector2(x, z), pit) < 260f,
            at => new Prop(PropKind.Rock, at, Rand(rng, 0, MathF.Tau), new Vector3(Rand(rng, 1.5f, 5), Rand(rng, 1, 3.5f), Rand(rng, 1.5f, 5)),
                WorldPlan.Vary(C(150, 136, 116), Rand(rng, -1, 1), 0.12f)));
        // Trees start 280 m from the pit's centre while the rocks above stop at 260, and the X
        // limit keeps them out of the yard.
        Scatter(plan, rng, taken, 700, 4f, (x, z) => Open(plan, x, z, 4f, 20f) && Vector2.Distance(new Vector2(x, z), pit) > 280f && x > -120f,
            at => Tree(rng.Next(2) == 0 ? PropKind.DeadTree : PropKind.Broadleaf, at, rng, C(104, 120, 66), 8f));
        plan.ViewFocus = new Vector3(pit.X, rim - 12f, pit.Y);
        return plan;
    }

    private static WorldStyle QuarryStyle() => new()
    {
        Sky = C(176, 182, 182),
        Ambient = C(116, 112, 106),
        FogColor = C(186, 178, 164),
        FogDensity = 0.0012f,
        SunDirection = Vector3.Normalize(new Vector3(-0.25f, -1f, -0.5f)),
        SunColor = C(240, 232, 216),
        SunIntensity = 0.95f,
        Dirt = C(112, 102, 90),
        Ground = g =>
        {
            // The first match wins, so steep faces look like bare rock even inside the yard. The
            // yard rectangle matches the fence line, and 27 and 33 are the rim height of 30 less
            // and plus 3, which separates pit, surroundings and raised ground.
            if (g.Slope > 30f) return WorldPlan.Vary(C(118, 106, 94), g.Noise, 0.1f);
            if (g.X is > -470f and < -140f && MathF.Abs(g.Z) < 310f && g.Slope < 12f) return WorldPlan.Vary(C(156, 154, 148), g.Noise, 0.04f);
            if (g.Height < 27f) return WorldPlan.Vary(WorldPlan.Mix(C(190, 174, 140), C(168, 160, 146), g.Noise * 0.5f + 0.5f), g.Noise, 0.06f);
            if (g.Height > 33f) return WorldPlan.Vary(C(140, 130, 120), g.Noise, 0.06f);
            return WorldPlan.Vary(WorldPlan.Mix(C(150, 146, 132), C(126, 134, 96), g.Noise * 0.5f + 0.5f), g.Noise, 0.06f);
        },
    };
}
