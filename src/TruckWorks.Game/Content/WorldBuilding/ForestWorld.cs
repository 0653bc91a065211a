/*
 * Lays out hilly woodland in which every junction can be reached from every other by dirt track.
 * Build fills the heights, picks junctions, links them with a spanning tree plus some short extra
 * links, shapes the land to the roads and only then places props, which need the final ground. One
 * seeded Random runs through junctions, tracks and props in turn, so an added or removed draw
 * changes everything placed after it.
 */
using System.Numerics;
using TruckWorks.Game.Content.WorldBuilding.Props;

namespace TruckWorks.Game.Content.WorldBuilding;

internal sealed class ForestWorld : WorldRecipe
{
    /// <summary>
    /// Wooded hills crossed by a web of dirt tracks: dense broadleaf and pine stands, clearings
    /// with a sawmill and stacked logs, bushes along the tracks.
    /// </summary>
    public override WorldPlan Build(string name, int seed)
    {
        var plan = new WorldPlan(name, seed) { Style = ForestStyle() };
        var rng = new Random(seed);
        FillHeights(plan, (x, z) =>
        {
            var h = 26f + 34f * WorldNoise.Fbm(x / 340f, z / 340f, seed) + 7f * WorldNoise.Fbm(x / 80f, z / 80f, seed + 2);
            var edge = MathF.Max(MathF.Abs(x), MathF.Abs(z));
            return h + WorldNoise.SmoothStep(470f, 512f, edge) * 30f;
        });

        // Junctions spread over the land, then tracks: a spanning tree plus a few loops.
        var spots = new List<Vector2>();
        // Random spots are kept only if over 140 m from all earlier ones. The try limit ends the
        // search when space runs out, so there may be fewer than 34. The first spot always passes,
        // which the tree below and the view focus rely on.
        for (var tries = 0; tries < 4000 && spots.Count < 34; tries++)
        {
            var p = new Vector2(Rand(rng, -430, 430), Rand(rng, -430, 430));
            if (spots.All(q => Vector2.Distance(p, q) > 140f)) spots.Add(p);
        }
        // Keeps the order of spots, so one index serves both lists; edges holds these indices, not
        // node ids.
        var nodes = spots.Select(plan.AddNode).ToList();
        var edges = new HashSet<(int, int)>();
        var inTree = new List<int> { 0 };
        // Each pass adds the shortest link from a joined junction to an unjoined one, so n
        // junctions end up with n - 1 links and none is cut off.
        while (inTree.Count < nodes.Count)
        {
            var best = (a: -1, b: -1, d: float.MaxValue);
            foreach (var a in inTree)
                for (var b = 0; b < nodes.Count; b++)
                {
                    if (inTree.Contains(b)) continue;
                    var d = Vector2.Distance(spots[a], spots[b]);
                    if (d < best.d) best = (a, b, d);
                }
            // The smaller index goes first so that a link found from either end is one entry, and
            // the set drops repeats from the extra links below.
            edges.Add((Math.Min(best.a, best.b), Math.Max(best.a, best.b)));
            inTree.Add(best.b);
        }
        for (var a = 0; a < nodes.Count; a++)
        {
            var nearest = Enumerable.Range(0, nodes.Count).Where(b => b != a).OrderBy(b => Vector2.Distance(spots[a], spots[b])).Take(3);
            // The random draw comes before the distance test, so each candidate uses one number
            // whether or not it is near enough.
            foreach (var b in nearest)
                if (rng.NextSingle() < 0.35f && Vector2.Distance(spots[a], spots[b]) < 260f) edges.Add((Math.Min(a, b), Math.Max(a, b)));
        }
        // Wander draws from rng for each track, and a set promises no order; sorting keeps the
        // result repeatable for a seed.
        foreach (var (a, b) in edges.OrderBy(e => e))
            plan.AddRoad(nodes[a], nodes[b], RoadKind.Dirt, 8f, Wander(spots[a], spots[b], rng, 22f, 2), maxGrade: 0.16f);
        WorldShaping.Shape(plan, shoulder: 10f);

        var taken = new PropSpacing();
        // Clearings: a sawmill and log stacks at a few junctions.
        foreach (var k in Enumerable.Range(0, nodes.Count).Where(k => k % 7 == 3))
        {
            // With all 34 junctions found, the chosen indices are 3, 10, 17, 24 and 31.
            var c = spots[k];
            for (var i = 0; i < 5; i++)
            {
                var at = new Vector2(c.X + Rand(rng, -30, 30), c.Y + Rand(rng, -30, 30));
                if (!Open(plan, at.X, at.Y, 5f, 14f) || !taken.TryTake(at.X, at.Y, 6f)) continue;
                var pos = new Vector3(at.X, plan.TerrainHeight(at.X, at.Y), at.Y);
                // Only the first attempt can be the house; if its spot was rejected above, the
                // clearing gets logs alone.
                plan.Props.Add(i == 0
                    ? new Prop(PropKind.House, pos, Rand(rng, 0, MathF.Tau), new Vector3(10f, 5f, 14f), C(130, 96, 66))
                    : new Prop(PropKind.Log, pos, Rand(rng, 0, MathF.Tau), new Vector3(7f, 1.4f, 3f), C(120, 88, 58)));
            }
            // Reserved after the house and logs, which it would otherwise shut out, and before the
            // scattering, to hold trees back from the junction.
            taken.Take(c.X, c.Y, 26f);
        }
        Scatter(plan, rng, taken, 26000, 2.9f, (x, z) =>
            WorldNoise.Fbm(x / 120f, z / 120f, seed + 5) > -0.3f && Open(plan, x, z, 2.5f, 34f),
            at =>
            {
                // Slow noise picks the species by place, so pines form stands instead of mixing
                // tree by tree.
                var pine = WorldNoise.Fbm(at.X / 200f, at.Z / 200f, seed + 6) > 0.1f;
                return pine ? Tree(PropKind.Pine, at, rng, C(38, 84, 50), 15f) : Tree(PropKind.Broadleaf, at, rng, WorldPlan.Mix(C(52, 98, 40), C(96, 120, 44), Rand(rng, 0f, 0.5f)), 12f);
            });
        Scatter(plan, rng, taken, 4000, 1.5f, (x, z) => plan.RoadEdgeAt(x, z) is > 1.5f and < 9f && Open(plan, x, z, 1.5f, 30f),
            at => new Prop(PropKind.Bush, at, Rand(rng, 0, MathF.Tau), new Vector3(Rand(rng, 1.5f, 3f), Rand(rng, 1f, 2f), Rand(rng, 1.5f, 3f)),
                WorldPlan.Vary(C(60, 110, 44), Rand(rng, -1, 1), 0.15f)));
        plan.ViewFocus = new Vector3(spots[0].X, plan.TerrainHeight(spots[0].X, spots[0].Y), spots[0].Y);
        return plan;
    }

    private static WorldStyle ForestStyle() => new()
    {
        Sky = C(132, 186, 226),
        Ambient = C(90, 100, 96),
        FogColor = C(166, 186, 176),
        FogDensity = 0.0022f,
        ViewDistance = 600f,
        SunDirection = Vector3.Normalize(new Vector3(-0.3f, -0.9f, 0.45f)),
        SunColor = C(255, 238, 206),
        Dirt = C(118, 90, 62),
        Ground = g =>
        {
            var moss = WorldPlan.Mix(C(62, 104, 44), C(90, 112, 52), g.Noise * 0.5f + 0.5f);
            // The two tints stack: steep ground beside a track is mixed first towards the slope
            // colour, then towards the track colour.
            if (g.Slope > 30f) moss = WorldPlan.Mix(moss, C(104, 88, 66), 0.6f);
            if (g.RoadEdge < 2f) moss = WorldPlan.Mix(moss, C(110, 92, 64), 0.5f);
            return WorldPlan.Vary(moss, g.Noise, 0.08f);
        },
    };
}
