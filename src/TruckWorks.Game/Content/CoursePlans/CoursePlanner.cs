using System.Numerics;
using TruckWorks.Game.Content.Geometry;
using TruckWorks.Game.Content.WorldBuilding;
using TruckWorks.Game.Data;

namespace TruckWorks.Game.Content.CoursePlans;

/// <summary>
/// Lays out a level's course on a world for one truck: its legs, checkpoints, race waypoints
/// or random chain, and the times they are planned to take.
/// </summary>
public static class CoursePlanner
{
    /// <summary>
    /// Share of its three-star time a course takes at the pace a truck really keeps: a good run
    /// keeps a fifth in hand, while a run at two thirds of that pace runs out of it.
    /// </summary>
    public const float TargetShare = 0.8f;

    /// <summary>A contract's stars come from its cargo, so only the clock stops a slow run: it takes this share of the time limit.</summary>
    public const float ContractShare = 0.75f;

    /// <summary>Closest two goals (and a goal and the start) may be.</summary>
    public const float MinGoalSpacing = 40f;

    /// <summary>Road distance a goal may lie beyond its planned leg (a share, plus this much).</summary>
    private const float LegOvershoot = 0.12f;

    private const float MinLeg = 60f;
    private const float MaxGoalSlope = 16f;

    /// <summary>Steepest ground (degrees) a truck is left standing on at the start.</summary>
    public const float MaxStartSlope = 3.5f;
    private const int Attempts = 60;

    /// <summary>No world holds a shortest way much over 2 km: a race looks this far along its roads at most.</summary>
    private const float MaxRaceWalk = 5000f;

    /// <summary>Metres of road that turning round at the start is worth, without and with a trailer.</summary>
    public const float TurnCost = 200f;
    public const float TrailerTurnCost = 600f;

    /// <summary>Shortest and longest road hop of a random chain, as shares of its planned hop.</summary>
    public const float ChainHopMin = 0.7f;
    public const float ChainHopMax = 1.05f;

    /// <summary>True for a checkpoints level whose checkpoints appear one at a time at random spawn points.</summary>
    public static bool IsRandomChain(Level level) => level.gameType == "checkpoints" && level.name.Contains("Random Checkpoints");

    /// <summary>
    /// Seconds a run may take and still earn three stars: the clock with the bonuses of all but
    /// the winning checkpoint, less the good time to keep; a race's good time; a contract's
    /// time limit (its stars come from the cargo). Offroad levels give no checkpoint bonus.
    /// </summary>
    public static float StarTime(Level level) => level.gameType switch
    {
        "checkpoints" => level.gameTimeLimit + level.checkPointTimeToAdd * Math.Max(level.neededCheckpointsCount - 1, 0) - level.goodFinishTime,
        "offroad" => level.gameTimeLimit - level.goodFinishTime,
        "contract" => level.gameTimeLimit,
        "racing" => level.goodFinishTime,
        _ => 0f,
    };

    /// <summary>Seconds a course of the level is laid out to take at the pace its truck really keeps.</summary>
    public static float TargetTime(Level level) => (level.gameType == "contract" ? ContractShare : TargetShare) * StarTime(level);

    /// <summary>Lays out the course of <paramref name="level"/> for <paramref name="truck"/> in a world.</summary>
    public static CoursePlan Plan(WorldPlan world, Level? level, string truck)
    {
        var speed = CourseSpeeds.Of(truck, world.Name, level) * CourseFit.Of(truck, level);
        var seed = StableHash(world.Name + "/" + truck + "/" + (level?.name ?? "")) + CourseFit.Variant(truck, level) * 104729;
        var type = level?.gameType ?? "";
        var usable = world.Roads.Where(r => r.Kind != RoadKind.Bridge && r.Length >= 60f).ToList();
        var timed = type is not ("free" or "online" or "");
        var chain = level != null && IsRandomChain(level);
        // How far a good driver goes, by the shortest way, to finish the course.
        var length = timed && !chain ? MathF.Max(TargetTime(level!) * speed, 2f * MinLeg) : 0f;
        var turnCost = level is { hasTrailer: true } ? TrailerTurnCost : TurnCost;
        var router = timed ? new RoadRouter(world) : null;

        CoursePlan? best = null;
        var bestScore = float.NegativeInfinity;
        // Ways without a turn back at a fork and goals off the ways to the others first; a world
        // that has no such course gets one without, and then a shorter one.
        for (var pass = 0; pass < 7 && best == null; pass++)
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            var strict = pass == 0;
            var apart = pass <= 1;
            if (pass > 2) length = timed && !chain ? MathF.Max(TargetTime(level!) * speed * MathF.Pow(0.85f, pass - 2), 2f * MinLeg) : 0f;
            // Each attempt walks its own way: a longer or shorter course moves its goals along the same road.
            var rng = new Random(seed + attempt * 7919);
            var plan = new CoursePlan { Truck = truck, Level = level, Speed = speed, TargetLength = length };
            if (world.Starts.Count > 0 || usable.Count == 0)
            {
                var (p, yaw) = world.Starts.Count > 0 ? world.Starts[0] : (world.ViewFocus, 0f);
                plan.Start = p with { Y = world.GroundHeight(p.X, p.Z) };
                plan.StartYaw = yaw;
                return plan;
            }
            // The way walked is longer than the course: where it loops back, the shortest way is shorter.
            var walk = !timed || chain ? 0f : type == "racing" ? MathF.Min(2.5f * length, MaxRaceWalk) : 1.5f * length + 150f;
            var path = Walk(world, rng, usable, walk, type == "free");
            if (path == null) continue;
            plan.Start = path.Points[0];
            plan.StartYaw = Yaw(path.DirectionAt(0f));
            foreach (var p in path.Points) plan.Route.Add(p);
            plan.RouteLength = path.Length;
            if (level == null) return plan;

            var ok = type switch
            {
                "checkpoints" when chain => Chain(world, router!, plan, level, speed, rng, turnCost),
                "checkpoints" => Fixed(world, router!, plan, path, Legs(level, length), turnCost, strict && level.hasTrailer, apart),
                "offroad" => Fixed(world, router!, plan, path, Spread(length, Math.Clamp((int)MathF.Round(length / 260f), 2, 5)), turnCost, strict && level.hasTrailer, apart, finish: true),
                "contract" => Fixed(world, router!, plan, path, Spread(length, Math.Clamp((int)MathF.Round(length / 420f), 1, 3)), turnCost, strict && level.hasTrailer, apart, finish: true),
                "racing" => Racing(world, router!, plan, path, length, turnCost, strict),
                _ => true,
            };
            if (!ok) continue;
            var score = Score(plan, type);
            if (score > bestScore)
            {
                best = plan;
                bestScore = score;
            }
            if (type is "free" or "online" or "" || attempt >= 12 && best != null) break;
        }
        return best ?? throw new InvalidOperationException($"No course fits '{level?.name}' of {truck} in {world.Name}.");
    }

    /// <summary>
    /// Leg lengths of a fixed checkpoints course: the course shares the level's clock in the
    /// way the clock is given, the first leg by the time limit, each later one by the bonus.
    /// </summary>
    private static float[] Legs(Level level, float length)
    {
        var legs = new float[Math.Max(level.neededCheckpointsCount, 0)];
        var (first, rest) = Hops(level, length);
        for (var i = 0; i < legs.Length; i++) legs[i] = MathF.Max(i == 0 ? first : rest, MinLeg);
        return legs;
    }

    /// <summary>Share of its time limit the first leg takes at best: starting off costs more than the pace shows.</summary>
    public const float FirstLegShare = 0.55f;

    /// <summary>Seconds a truck loses getting up to its pace from a standstill, taken off the first leg.</summary>
    public const float StartUp = 5f;

    private const float MinFirstLegShare = 0.3f;

    /// <summary>Share of a checkpoint's bonus a later leg may take at most.</summary>
    public const float LaterLegShare = 0.9f;

    /// <summary>
    /// Lengths of the first leg and of each later one of a checkpoints course of
    /// <paramref name="length"/> metres: the legs share the clock as it is given, the first by
    /// the time limit and each later one by the bonus, the first a little shorter.
    /// </summary>
    private static (float First, float Later) Hops(Level level, float length)
    {
        var later = Math.Max(level.neededCheckpointsCount - 1, 0);
        var clock = level.gameTimeLimit + level.checkPointTimeToAdd * later;
        var share = length / clock;
        var speed = length / (TargetTime(level) > 0f ? TargetTime(level) : 1f);
        var first = MathF.Min(share * level.gameTimeLimit, speed * MathF.Max(FirstLegShare * level.gameTimeLimit - StartUp, MinFirstLegShare * level.gameTimeLimit));
        if (later == 0 || level.checkPointTimeToAdd <= 0f) return (first, 0f);
        var rest = MathF.Min((length - first) / later, LaterLegShare * speed * level.checkPointTimeToAdd);
        return (first, rest);
    }

    /// <summary>Lengths of the legs to <paramref name="count"/> checkpoints spread evenly, then the finish.</summary>
    private static float[] Spread(float length, int count)
    {
        var legs = new float[count + 1];
        for (var i = 0; i <= count; i++) legs[i] = length / (count + 1);
        return legs;
    }

    /// <summary>Cosine of the sharpest bend a course's way may take (about 105 degrees): a rig cannot turn back at a fork.</summary>
    private const float MinTurnDot = -0.25f;

    /// <summary>Cosine of the sharpest change of heading along a way, over 25 m.</summary>
    public static float SharpestTurn(Polyline way)
    {
        var sharpest = 1f;
        for (var s = 12.5f; s + 12.5f <= way.Length; s += 5f)
            if (Headings(way, s, 12.5f) is { } h)
                sharpest = MathF.Min(sharpest, Vector3.Dot(h.Into, h.OutOf));
        return sharpest;
    }

    /// <summary>
    /// The flat headings into and out of the point <paramref name="s"/> metres along a way, each
    /// over <paramref name="reach"/> metres; null where either covers less than a metre.
    /// </summary>
    internal static (Vector3 Into, Vector3 OutOf)? Headings(Polyline way, float s, float reach)
    {
        var a = way.PointAt(s) - way.PointAt(MathF.Max(0f, s - reach));
        var b = way.PointAt(MathF.Min(way.Length, s + reach)) - way.PointAt(s);
        a.Y = 0f;
        b.Y = 0f;
        if (a.LengthSquared() < 1f || b.LengthSquared() < 1f) return null;
        return (Vector3.Normalize(a), Vector3.Normalize(b));
    }

    /// <summary>Closest a goal may be to the way to another one, in metres.</summary>
    private const float OffWay = 16f;

    /// <summary>True when <paramref name="p"/> is within <paramref name="distance"/> of the way (on the flat).</summary>
    private static bool Near(Polyline way, Vector3 p, float distance)
    {
        var q = new Vector2(p.X, p.Z);
        for (var i = 0; i + 1 < way.Points.Count; i++)
        {
            var a = new Vector2(way.Points[i].X, way.Points[i].Z);
            var b = new Vector2(way.Points[i + 1].X, way.Points[i + 1].Z);
            var ab = b - a;
            var t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
            if (Vector2.Distance(q, a + ab * t) < distance) return true;
        }
        return false;
    }

    private static Vector3 Facing(float yaw) => new(-MathF.Sin(yaw), 0f, -MathF.Cos(yaw));

    /// <summary>
    /// Goals along the walked way, each where the shortest way by road from the one before (from
    /// the start, as the truck faces) reaches its leg: a loop in the walk is not counted.
    /// </summary>
    private static bool Fixed(WorldPlan world, RoadRouter router, CoursePlan plan, Polyline path, float[] legs, float turnCost, bool smooth, bool apart, bool finish = false)
    {
        var s = 0f;
        var at = plan.Start;
        var goals = new List<Vector3> { plan.Start };
        var ways = new List<Polyline>();
        for (var i = 0; i < legs.Length; i++)
        {
            var byRoad = router.DistancesFrom(at);
            // As the truck faces at the start, or as it drives through the goal before.
            var ahead = router.DistancesFrom(at, i == 0 ? Facing(plan.StartYaw) : path.DirectionAt(s), turnCost);
            var placed = false;
            for (var x = s + MinGoalSpacing; x <= path.Length; x += 10f)
            {
                var p = path.PointAt(x);
                var d = byRoad(p);
                if (d < legs[i]) continue;
                // No goal is reached by turning round on the spot, at the start or at the goal before.
                if (ahead(p) > d + 1f)
                {
                    if (i == 0) return false;
                    continue;
                }
                if (d > legs[i] * (1f + LegOvershoot) + 20f) return false;
                if (!GoalFits(world, p, goals)) continue;
                // A goal on the way to an earlier one would be passed early: the course would be shorter than planned.
                if (apart && ways.Any(l => Near(l, p, OffWay))) continue;
                var leg = new Polyline();
                foreach (var q in router.Route(at, p, i == 0 ? Facing(plan.StartYaw) : default, i == 0 ? turnCost : 0f)) leg.Add(q);
                if (smooth && leg.Points.Count > 1 && SharpestTurn(leg) < MinTurnDot) return false;
                ways.Add(leg);
                goals.Add(p);
                plan.GoalDistances.Add(x);
                plan.RoadLength += d;
                var yaw = Yaw(path.DirectionAt(x));
                if (finish && i == legs.Length - 1)
                {
                    plan.Finish = p;
                    plan.FinishYaw = yaw;
                }
                else
                {
                    plan.Checkpoints.Add(p);
                    plan.CheckpointYaws.Add(yaw);
                }
                s = x;
                at = p;
                placed = true;
                break;
            }
            if (!placed) return false;
        }
        // The route ends at the last goal.
        var route = Trim(path, s);
        plan.Route.Clear();
        plan.Route.AddRange(route.Points);
        plan.RouteLength = route.Length;
        return true;
    }

    /// <summary>
    /// The finish where the shortest way by road from the start reaches the race's length (or as
    /// far as the world allows), and the waypoints along that shortest way: the win is reaching
    /// the finish, so the road the waypoints show must be the way to beat.
    /// </summary>
    private static bool Racing(WorldPlan world, RoadRouter router, CoursePlan plan, Polyline path, float length, float turnCost, bool smooth)
    {
        var heading = Facing(plan.StartYaw);
        var byRoad = router.DistancesFrom(plan.Start);
        var ahead = router.DistancesFrom(plan.Start, heading, turnCost);
        var candidates = new List<(float Distance, Vector3 Point)>();
        for (var x = MinGoalSpacing; x <= path.Length; x += 10f)
        {
            var p = path.PointAt(x);
            var d = byRoad(p);
            // Not a finish the shortest way to which sets off backwards: turning round is no road.
            if (ahead(p) > d + 1f || !GoalFits(world, p, [plan.Start])) continue;
            candidates.Add((d, p));
            if (d >= length) break;
        }
        // The nearest to the race's length whose way a truck can drive, short of it rather than beyond.
        Polyline? way = null;
        var finish = default(Vector3);
        foreach (var (_, p) in candidates.OrderBy(c => c.Distance >= length ? c.Distance - length : 2f * (length - c.Distance)).Take(8))
        {
            var w = new Polyline();
            foreach (var q in router.Route(plan.Start, p, heading, turnCost)) w.Add(q);
            if (w.Points.Count < 2 || w.Length < MinGoalSpacing || smooth && SharpestTurn(w) < MinTurnDot) continue;
            way = w;
            finish = p;
            break;
        }
        if (way == null) return false;
        plan.Route.Clear();
        plan.Route.AddRange(way.Points);
        plan.RouteLength = way.Length;
        plan.RoadLength = way.Length;
        plan.Finish = finish;
        plan.FinishYaw = Yaw(way.DirectionAt(way.Length));
        plan.FinishWidth = 20f;
        plan.GoalDistances.Add(way.Length);
        var count = Math.Clamp((int)(way.Length / 140f), 2, 60);
        var step = way.Length / (count + 1);
        for (var i = 1; i <= count; i++)
        {
            plan.Waypoints.Add(way.PointAt(step * i));
            plan.WaypointYaws.Add(Yaw(way.DirectionAt(step * i)));
        }
        return true;
    }

    /// <summary>
    /// Spawn points for a random chain: every hop from a spawn point to a neighbour is about the
    /// planned hop by road whichever way the truck arrived (turning round included), the first
    /// hop from the start fits the clock likewise, and no spawn point is a dead end.
    /// </summary>
    private static bool Chain(WorldPlan world, RoadRouter router, CoursePlan plan, Level level, float speed, Random rng, float turnCost)
    {
        var (first, rest) = Hops(level, TargetTime(level) * speed);
        var firstHop = MathF.Max(first, MinLeg * 1.5f);
        var hop = MathF.Max(rest, MinLeg * 1.5f);
        plan.TargetLength = firstHop + hop * Math.Max(level.neededCheckpointsCount - 1, 0);
        var candidates = new List<(Vector3 Point, Vector3 Along)>();
        foreach (var road in world.Roads)
        {
            if (road.Kind == RoadKind.Bridge) continue;
            for (var s = 15f; s < road.Length - 15f; s += 30f)
            {
                var p = road.PointAt(s);
                if (GoalFits(world, p, [plan.Start])) candidates.Add((p, road.DirectionAt(s)));
            }
        }
        var chosen = new List<(Vector3 Point, Vector3 Along)>();
        foreach (var c in candidates.OrderBy(_ => rng.Next()))
        {
            if (chosen.Count >= 24) break;
            if (chosen.All(o => Flat(o.Point, c.Point) >= hop * 0.3f)) chosen.Add(c);
        }

        bool fits(Func<Vector3, float> a, Func<Vector3, float>? b, Vector3 q, float length)
        {
            var da = a(q);
            var db = b?.Invoke(q) ?? da;
            return MathF.Min(da, db) >= ChainHopMin * length && MathF.Max(da, db) <= ChainHopMax * length;
        }
        var near = new List<List<int>>();
        foreach (var (p, along) in chosen)
        {
            // Arrived either way along the road: the next one may need turning round.
            var ahead = router.DistancesFrom(p, along, turnCost);
            var back = router.DistancesFrom(p, -along, turnCost);
            near.Add(chosen.Select((x, k) => (x.Point, k)).Where(x => Flat(x.Point, p) >= MinGoalSpacing * 2f && fits(ahead, back, x.Point, hop))
                .Select(x => x.k).ToList());
        }
        var fromStart = router.DistancesFrom(plan.Start, Facing(plan.StartYaw), turnCost);
        var starter = chosen.Select((x, k) => (x.Point, k))
            .Where(x => Flat(x.Point, plan.Start) >= MinGoalSpacing * 2f && fits(fromStart, null, x.Point, firstHop))
            .Select(x => x.k).ToList();

        // Drop dead ends until none is left: a chain must be able to run on for ever.
        var alive = Enumerable.Repeat(true, chosen.Count).ToArray();
        bool changed;
        do
        {
            changed = false;
            for (var i = 0; i < chosen.Count; i++)
            {
                if (!alive[i] || near[i].Any(k => alive[k])) continue;
                alive[i] = false;
                changed = true;
            }
        } while (changed);

        var index = new Dictionary<int, int>();
        for (var i = 0; i < chosen.Count; i++)
            if (alive[i]) index[i] = index.Count;
        if (index.Count < 3) return false;
        foreach (var (old, _) in index)
        {
            plan.ChainPoints.Add(chosen[old].Point);
            plan.ChainNeighbours.Add(near[old].Where(k => alive[k]).Select(k => index[k]).ToArray());
        }
        plan.StarterNeighbours = starter.Where(k => alive[k]).Select(k => index[k]).ToArray();
        return plan.StarterNeighbours.Length > 0;
    }

    internal static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>A goal must stand on open, dry, gentle ground, away from the other goals.</summary>
    public static bool GoalFits(WorldPlan world, Vector3 p, IEnumerable<Vector3> others)
    {
        if (world.NearEdge(p.X, p.Z, 40f) || world.InWater(p.X, p.Z)) return false;
        if (world.Slope(p.X, p.Z) > MaxGoalSlope) return false;
        if (world.SolidAt(p + new Vector3(0, 1.5f, 0), 2f) != null) return false;
        return others.All(o => Flat(o, p) >= MinGoalSpacing);
    }

    private static float Score(CoursePlan plan, string type)
    {
        var goals = plan.Checkpoints.ToList();
        if (plan.Finish is { } f) goals.Add(f);
        if (plan.IsChain) goals.AddRange(plan.ChainPoints);
        if (goals.Count == 0) return 0f;
        // Racing: the shortest way to the finish should be the race's length.
        if (type == "racing") return -MathF.Abs(plan.RoadLength - plan.TargetLength);
        var min = float.MaxValue;
        var all = goals.Prepend(plan.Start).ToList();
        for (var i = 0; i < all.Count; i++)
            for (var k = i + 1; k < all.Count; k++)
                min = MathF.Min(min, Flat(all[i], all[k]));
        return min;
    }

    /// <summary>
    /// A route along the roads from a random start: at each junction it prefers roads it has not
    /// driven and avoids turning back. Null when the start is not a good place.
    /// </summary>
    private static Polyline? Walk(WorldPlan world, Random rng, List<Road> usable, float length, bool nearCentre)
    {
        Road road;
        float s;
        if (nearCentre)
        {
            // Free driving starts near the middle of the world.
            var pick = usable.SelectMany(r => Enumerable.Range(1, Math.Max(1, (int)(r.Length / 20f) - 1)).Select(k => (r, k * 20f)))
                .OrderBy(x => Vector2.Distance(new Vector2(x.r.PointAt(x.Item2).X, x.r.PointAt(x.Item2).Z),
                    new Vector2(world.ViewFocus.X, world.ViewFocus.Z)) + rng.NextSingle() * 60f)
                .First();
            (road, s) = pick;
        }
        else
        {
            road = usable[rng.Next(usable.Count)];
            s = 20f + rng.NextSingle() * (road.Length - 40f);
        }
        var start = road.PointAt(s);
        // A truck left standing must not roll away: the start is level along and across the road.
        var grade = MathF.Abs(road.PointAt(s + 10f).Y - road.PointAt(s - 10f).Y) / 20f;
        if (world.Slope(start.X, start.Z) > MaxStartSlope || grade > MaxStartSlope / 57f) return null;
        if (world.InWater(start.X, start.Z) || world.NearEdge(start.X, start.Z, 40f)) return null;
        if (world.SolidAt(start + new Vector3(0, 1.5f, 0), 3f) != null) return null;

        var forward = rng.Next(2) == 0;
        var path = new Polyline();
        var roadIndex = world.Roads.IndexOf(road);
        var driven = new Dictionary<int, int> { [roadIndex] = 1 };
        AppendPart(path, road, s, forward);
        var node = forward ? road.To : road.From;
        var guard = 0;
        while (path.Length < length && guard++ < 400)
        {
            var arriving = path.DirectionAt(path.Length);
            var options = world.RoadsAt(node).ToList();
            if (options.Count > 1) options.Remove(roadIndex);
            var weights = options.Select(i =>
            {
                var r = world.Roads[i];
                var leaving = r.From == node ? r.DirectionAt(0f) : -r.DirectionAt(r.Length);
                var turn = Vector3.Dot(arriving, leaving);
                var w = turn < -0.5f ? 0.05f : 1f + turn;
                return w / (1 + 4 * driven.GetValueOrDefault(i));
            }).ToArray();
            var next = options[Pick(rng, weights)];
            var nr = world.Roads[next];
            var fwd = nr.From == node;
            AppendPart(path, nr, fwd ? 0f : nr.Length, fwd);
            driven[next] = driven.GetValueOrDefault(next) + 1;
            roadIndex = next;
            node = fwd ? nr.To : nr.From;
        }
        if (path.Points.Count < 2) AppendPart(path, road, s, !forward);
        if (path.Points.Count < 2) return null;
        if (length > 0f && path.Length < length) return null;
        return length > 0f ? Trim(path, length) : path;
    }

    private static void AppendPart(Polyline path, Road road, float from, bool forward)
    {
        path.Add(road.PointAt(from));
        if (forward)
        {
            for (var i = 0; i < road.Points.Count; i++)
                if (road.Distance[i] > from) path.Add(road.Points[i]);
        }
        else
        {
            for (var i = road.Points.Count - 1; i >= 0; i--)
                if (road.Distance[i] < from) path.Add(road.Points[i]);
        }
    }

    private static Polyline Trim(Polyline path, float length)
    {
        var trimmed = new Polyline();
        for (var i = 0; i < path.Points.Count && path.Distance[i] < length; i++) trimmed.Add(path.Points[i]);
        trimmed.Add(path.PointAt(length));
        return trimmed;
    }

    private static int Pick(Random rng, float[] weights)
    {
        var total = weights.Sum();
        var x = rng.NextSingle() * total;
        for (var i = 0; i < weights.Length; i++)
        {
            x -= weights[i];
            if (x <= 0f) return i;
        }
        return weights.Length - 1;
    }

    /// <summary>The yaw that makes an object's forward (−Z) axis point along <paramref name="direction"/>.</summary>
    public static float Yaw(Vector3 direction) => MathF.Atan2(-direction.X, -direction.Z);

    /// <summary>FNV-1a: a string hash that is the same in every process (string.GetHashCode is not).</summary>
    public static int StableHash(string text)
    {
        unchecked
        {
            var h = 2166136261u;
            foreach (var c in text)
            {
                h ^= c;
                h *= 16777619u;
            }
            return (int)(h & 0x7fffffff);
        }
    }
}
