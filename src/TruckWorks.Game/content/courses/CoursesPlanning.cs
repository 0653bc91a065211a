using System.Numerics;

namespace TruckWorks.Game;

public static partial class Courses
{
    /// <summary>Share of the time a course may need at the planning pace.</summary>
    public const float TimeShare = 0.6f;

    /// <summary>Share of the time the planner aims for, leaving room for mistakes.</summary>
    private const float PlannedShare = 0.45f;

    /// <summary>Racing routes are laid for the good finish time at the planning pace, give or take.</summary>
    public const float RacingSlack = 1.1f;

    /// <summary>Closest two goals (and a goal and the start) may be.</summary>
    public const float MinGoalSpacing = 40f;

    private const float MinLeg = 60f;
    private const float MaxLeg = 420f;
    private const float MaxGoalSlope = 16f;

    /// <summary>Steepest ground (degrees) a truck is left standing on at the start.</summary>
    public const float MaxStartSlope = 3.5f;
    private const int Attempts = 60;

    /// <summary>Metres of road that turning round at the start is worth, without and with a trailer.</summary>
    public const float TurnCost = 200f;
    public const float TrailerTurnCost = 600f;

    /// <summary>True for a checkpoints level whose checkpoints appear one at a time at random spawn points.</summary>
    public static bool IsRandomChain(Level level) => level.gameType == "checkpoints" && level.name.Contains("Random Checkpoints");

    /// <summary>Lays out the course of <paramref name="level"/> for <paramref name="truck"/> in a world.</summary>
    public static CoursePlan Plan(WorldPlan world, Level? level, string truck)
    {
        var speed = CourseSpeeds.Of(truck, level?.hasTrailer ?? false) * CourseFit.Of(truck, level);
        var rng = new Random(StableHash(world.Name + "/" + truck + "/" + (level?.name ?? "")));
        var type = level?.gameType ?? "";
        var usable = world.Roads.Where(r => r.Kind != RoadKind.Bridge && r.Length >= 60f).ToList();

        CoursePlan? best = null;
        var bestScore = float.NegativeInfinity;
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            var plan = new CoursePlan { Truck = truck, Level = level, Speed = speed };
            if (world.Starts.Count > 0 || usable.Count == 0)
            {
                var (p, yaw) = world.Starts.Count > 0 ? world.Starts[0] : (world.ViewFocus, 0f);
                plan.Start = p with { Y = world.GroundHeight(p.X, p.Z) };
                plan.StartYaw = yaw;
                return plan;
            }
            var path = Walk(world, rng, usable, type == "free" || type == "online" || type == "" ? 0f : RouteLength(level!, speed), type == "free");
            if (path == null) continue;
            plan.Start = path.Points[0];
            plan.StartYaw = Yaw(path.DirectionAt(0f));
            foreach (var p in path.Points) plan.Route.Add(p);
            plan.RouteLength = path.Length;
            if (level == null) return plan;

            var ok = type switch
            {
                "checkpoints" when IsRandomChain(level) => Chain(world, plan, level, speed, rng),
                "checkpoints" => Fixed(world, plan, path, Legs(level, speed)),
                "offroad" => Fixed(world, plan, path, Spread(path.Length, Math.Clamp((int)MathF.Round(path.Length / 260f), 2, 5)), finish: true),
                "contract" => Fixed(world, plan, path, Spread(path.Length, Math.Clamp((int)MathF.Round(path.Length / 420f), 1, 3)), finish: true),
                "racing" => Racing(world, plan, path),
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

    /// <summary>How long the planned route is for a level, at the planning pace.</summary>
    private static float RouteLength(Level level, float speed)
    {
        switch (level.gameType)
        {
            case "checkpoints":
                return IsRandomChain(level) ? 0f : Legs(level, speed).Sum() + 1f;
            case "offroad":
            case "contract":
                // Room for three stars too: the remaining clock must stay above the good time.
                var time = MathF.Min(PlannedShare * level.gameTimeLimit, 0.8f * (level.gameTimeLimit - level.goodFinishTime));
                return Math.Clamp(time * speed, 2f * MinLeg, 2600f);
            case "racing":
                return level.goodFinishTime * speed;
            default:
                return 0f;
        }
    }

    /// <summary>Leg lengths of a fixed checkpoints course: the first from the clock, the rest from the bonus.</summary>
    private static float[] Legs(Level level, float speed)
    {
        var legs = new float[Math.Max(level.neededCheckpointsCount, 0)];
        for (var i = 0; i < legs.Length; i++)
        {
            var time = i == 0 ? level.gameTimeLimit : level.checkPointTimeToAdd;
            legs[i] = Math.Clamp(PlannedShare * time * speed, MinLeg, MaxLeg);
        }
        return legs;
    }

    /// <summary>Goal distances of <paramref name="count"/> checkpoints spread evenly, then the finish.</summary>
    private static float[] Spread(float length, int count)
    {
        var legs = new float[count + 1];
        for (var i = 0; i <= count; i++) legs[i] = length / (count + 1);
        return legs;
    }

    private static bool Fixed(WorldPlan world, CoursePlan plan, Polyline path, float[] legs, bool finish = false)
    {
        var s = 0f;
        var goals = new List<Vector3> { plan.Start };
        for (var i = 0; i < legs.Length; i++)
        {
            s += legs[i];
            if (s > path.Length + 0.5f) return false;
            var p = path.PointAt(s);
            if (!GoalFits(world, p, goals)) return false;
            goals.Add(p);
            plan.GoalDistances.Add(s);
            var yaw = Yaw(path.DirectionAt(s));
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
        }
        return true;
    }

    private static bool Racing(WorldPlan world, CoursePlan plan, Polyline path)
    {
        var end = path.Length;
        var finish = path.PointAt(end);
        if (!GoalFits(world, finish, [plan.Start])) return false;
        plan.Finish = finish;
        plan.FinishYaw = Yaw(path.DirectionAt(end));
        plan.FinishWidth = 20f;
        plan.GoalDistances.Add(end);
        var count = Math.Clamp((int)(end / 140f), 2, 60);
        var step = end / (count + 1);
        for (var i = 1; i <= count; i++)
        {
            plan.Waypoints.Add(path.PointAt(step * i));
            plan.WaypointYaws.Add(Yaw(path.DirectionAt(step * i)));
        }
        return true;
    }

    /// <summary>
    /// Spawn points for a random chain near the start: every hop between neighbours fits the
    /// checkpoint bonus, the first hop fits the clock, and no spawn point is a dead end.
    /// </summary>
    private static bool Chain(WorldPlan world, CoursePlan plan, Level level, float speed, Random rng)
    {
        var firstHop = Math.Clamp(PlannedShare * level.gameTimeLimit * speed, MinLeg * 1.5f, MaxLeg);
        var hop = Math.Clamp(PlannedShare * level.checkPointTimeToAdd * speed, MinLeg * 1.5f, MaxLeg);
        var candidates = new List<Vector3>();
        foreach (var road in world.Roads)
        {
            if (road.Kind == RoadKind.Bridge) continue;
            for (var s = 15f; s < road.Length - 15f; s += 30f)
            {
                var p = road.PointAt(s);
                if (Vector3.Distance(p, plan.Start) < firstHop + 2f * hop && GoalFits(world, p, [plan.Start])) candidates.Add(p);
            }
        }
        var chosen = new List<Vector3>();
        foreach (var p in candidates.OrderBy(_ => rng.Next()))
        {
            if (chosen.Count >= 12) break;
            if (chosen.All(c => Flat(c, p) >= hop * 0.45f)) chosen.Add(p);
        }

        // Hops are judged by the way along the roads, not as the crow flies: in a street grid the
        // drive is much longer than the gap.
        var router = new RoadRouter(world);
        var near = chosen.Select(p => chosen.Select((q, k) => (q, k))
            .Where(x => Flat(x.q, p) >= MinGoalSpacing * 2f && Flat(x.q, p) <= hop && router.Distance(p, x.q) <= hop)
            .Select(x => x.k).ToList()).ToList();
        var facing = new Vector3(-MathF.Sin(plan.StartYaw), 0f, -MathF.Cos(plan.StartYaw));
        var turnCost = level.hasTrailer ? TrailerTurnCost : TurnCost;
        var starter = chosen.Select((q, k) => (q, k))
            .Where(x => Flat(x.q, plan.Start) >= MinGoalSpacing * 2f && Flat(x.q, plan.Start) <= firstHop
                && router.Distance(plan.Start, x.q, facing, turnCost) <= firstHop)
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
            plan.ChainPoints.Add(chosen[old]);
            plan.ChainNeighbours.Add(near[old].Where(k => alive[k]).Select(k => index[k]).ToArray());
        }
        plan.StarterNeighbours = starter.Where(k => alive[k]).Select(k => index[k]).ToArray();
        return plan.StarterNeighbours.Length > 0;
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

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
        // Racing: the finish should be far from the start, so the road is the way there.
        if (type == "racing") return Flat(plan.Start, goals[^1]);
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
