using System.Numerics;

namespace TruckWorks.Game.Content.WorldBuilding;

/// <summary>
/// Shortest way along a world's road network between two places: each end is joined to the
/// nearest point of the nearest road, then the junctions are searched (Dijkstra). A place
/// far from any road is reached straight from the road's closest point.
/// </summary>
public sealed class RoadRouter
{
    private readonly WorldPlan _world;
    private readonly List<(int Road, bool Forward)>[] _links;

    // Road segments by grid cell, so the nearest road point is found without scanning every road.
    private const float GridCell = 32f;
    private readonly Dictionary<(int X, int Z), List<(int Road, int Segment)>> _grid = new();
    private readonly int _minX, _maxX, _minZ, _maxZ;

    public RoadRouter(WorldPlan world)
    {
        (_minX, _maxX, _minZ, _maxZ) = (int.MaxValue, int.MinValue, int.MaxValue, int.MinValue);
        for (var r = 0; r < world.Roads.Count; r++)
        {
            var pts = world.Roads[r].Points;
            for (var i = 0; i + 1 < pts.Count; i++)
            {
                var (x0, z0) = Cell(MathF.Min(pts[i].X, pts[i + 1].X), MathF.Min(pts[i].Z, pts[i + 1].Z));
                var (x1, z1) = Cell(MathF.Max(pts[i].X, pts[i + 1].X), MathF.Max(pts[i].Z, pts[i + 1].Z));
                for (var z = z0; z <= z1; z++)
                    for (var x = x0; x <= x1; x++)
                    {
                        if (!_grid.TryGetValue((x, z), out var list)) _grid[(x, z)] = list = new List<(int, int)>();
                        list.Add((r, i));
                    }
                (_minX, _maxX, _minZ, _maxZ) = (Math.Min(_minX, x0), Math.Max(_maxX, x1), Math.Min(_minZ, z0), Math.Max(_maxZ, z1));
            }
        }
        _world = world;
        _links = new List<(int, bool)>[world.Nodes.Count];
        for (var i = 0; i < _links.Length; i++) _links[i] = new List<(int, bool)>();
        for (var r = 0; r < world.Roads.Count; r++)
        {
            var road = world.Roads[r];
            if (road.Points.Count < 2) continue;
            if (road.From >= 0 && road.From < _links.Length) _links[road.From].Add((r, true));
            if (road.To >= 0 && road.To < _links.Length) _links[road.To].Add((r, false));
        }
    }

    public WorldPlan World => _world;

    /// <summary>The road point nearest to <paramref name="p"/> (flat distance): road, arc length and distance.</summary>
    public (int Road, float Arc, float Distance) Nearest(Vector3 p)
    {
        var best = (Road: -1, Arc: 0f, Distance: float.MaxValue);
        if (_grid.Count == 0) return best;
        var q = new Vector2(p.X, p.Z);
        var bestSegment = -1;
        var (cx, cz) = Cell(p.X, p.Z);
        var rings = Math.Max(Math.Max(Math.Abs(cx - _minX), Math.Abs(cx - _maxX)), Math.Max(Math.Abs(cz - _minZ), Math.Abs(cz - _maxZ)));
        for (var k = 0; k <= rings; k++)
        {
            for (var z = cz - k; z <= cz + k; z++)
                for (var x = cx - k; x <= cx + k; x++)
                {
                    if (Math.Max(Math.Abs(x - cx), Math.Abs(z - cz)) != k || !_grid.TryGetValue((x, z), out var list)) continue;
                    foreach (var (r, i) in list)
                    {
                        var road = _world.Roads[r];
                        var a = new Vector2(road.Points[i].X, road.Points[i].Z);
                        var b = new Vector2(road.Points[i + 1].X, road.Points[i + 1].Z);
                        var ab = b - a;
                        var len2 = ab.LengthSquared();
                        var t = len2 < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0f, 1f);
                        var d = Vector2.Distance(q, a + ab * t);
                        // Ties go to the first road and segment, whatever order the cells come in.
                        if (d < best.Distance || d == best.Distance && (r < best.Road || r == best.Road && i < bestSegment))
                        {
                            best = (r, road.Distance[i] + t * (road.Distance[i + 1] - road.Distance[i]), d);
                            bestSegment = i;
                        }
                    }
                }
            // Anything in the rings further out lies at least k cells away.
            if (best.Distance < k * GridCell) break;
        }
        return best;
    }

    private static (int X, int Z) Cell(float x, float z) => ((int)MathF.Floor(x / GridCell), (int)MathF.Floor(z / GridCell));

    /// <summary>
    /// The way from <paramref name="from"/> to <paramref name="to"/> as points on the ground, the
    /// first being <paramref name="from"/> and the last <paramref name="to"/>.
    /// </summary>
    /// <param name="heading">Where the truck faces; setting off the other way costs <paramref name="turnCost"/> metres.</param>
    public List<Vector3> Route(Vector3 from, Vector3 to, Vector3 heading = default, float turnCost = 0f)
    {
        var path = new List<Vector3> { from };
        var a = Nearest(from);
        var b = Nearest(to);
        var straight = Flat(from, to);
        // Close by, or no road worth taking: drive straight there.
        if (a.Road < 0 || b.Road < 0 || straight < 45f || straight < a.Distance + b.Distance)
        {
            path.Add(to);
            return path;
        }

        var nodes = _world.Nodes.Count;
        // Virtual nodes: nodes = the start's road point, nodes + 1 = the goal's.
        var start = nodes;
        var goal = nodes + 1;
        var dist = new float[nodes + 2];
        var prev = new int[nodes + 2];
        var via = new (int Road, bool Forward)[nodes + 2];
        Array.Fill(dist, float.MaxValue);
        Array.Fill(prev, -1);
        dist[start] = 0f;
        var queue = new PriorityQueue<int, float>();
        queue.Enqueue(start, 0f);
        var roadA = _world.Roads[a.Road];
        var roadB = _world.Roads[b.Road];
        while (queue.TryDequeue(out var n, out var d))
        {
            if (d > dist[n]) continue;
            if (n == goal) break;
            if (n == start)
            {
                // Which way along the first road the truck already faces.
                var along = roadA.DirectionAt(a.Arc);
                var facing = heading.LengthSquared() < 1e-6f || along.X * heading.X + along.Z * heading.Z >= 0f;
                var back = facing ? turnCost : 0f;
                var ahead = facing ? 0f : turnCost;
                Relax(roadA.From, a.Arc + back, n, (a.Road, false));
                Relax(roadA.To, roadA.Length - a.Arc + ahead, n, (a.Road, true));
                if (a.Road == b.Road) Relax(goal, MathF.Abs(b.Arc - a.Arc) + (b.Arc >= a.Arc ? ahead : back), n, (a.Road, b.Arc >= a.Arc));
                continue;
            }
            foreach (var (r, forward) in _links[n])
            {
                var road = _world.Roads[r];
                var other = forward ? road.To : road.From;
                // Back along the road just come by: a turn on the spot, at a junction as anywhere.
                var uTurn = via[n].Road == r && via[n].Forward != forward ? turnCost : 0f;
                Relax(other, road.Length + uTurn, n, (r, forward));
                if (r == b.Road) Relax(goal, (forward ? b.Arc : road.Length - b.Arc) + uTurn, n, (r, forward));
            }

            void Relax(int node, float cost, int from, (int, bool) road)
            {
                if (node < 0 || node >= dist.Length) return;
                var nd = dist[from] + cost;
                if (nd >= dist[node]) return;
                dist[node] = nd;
                prev[node] = from;
                via[node] = road;
                queue.Enqueue(node, nd);
            }
        }

        if (prev[goal] < 0)
        {
            path.Add(to);
            return path;
        }
        var hops = new List<int>();
        for (var n = goal; n != start; n = prev[n]) hops.Add(n);
        hops.Reverse();
        var at = start;
        foreach (var n in hops)
        {
            var (r, forward) = via[n];
            var road = _world.Roads[r];
            var fromArc = at == start ? a.Arc : forward ? 0f : road.Length;
            var toArc = n == goal ? b.Arc : forward ? road.Length : 0f;
            AppendRoad(path, road, fromArc, toArc);
            at = n;
        }
        path.Add(to);
        return path;
    }

    /// <summary>Length of the way <see cref="Route"/> finds, in metres on the flat.</summary>
    public float Distance(Vector3 from, Vector3 to, Vector3 heading = default, float turnCost = 0f)
    {
        var path = Route(from, to, heading, turnCost);
        var d = 0f;
        for (var i = 1; i < path.Count; i++) d += Flat(path[i - 1], path[i]);
        return d;
    }

    /// <summary>
    /// The way by road from <paramref name="from"/> to any place, searched once: what
    /// <see cref="Distance"/> gives for each place, for asking about many places.
    /// </summary>
    public Func<Vector3, float> DistancesFrom(Vector3 from, Vector3 heading = default, float turnCost = 0f)
    {
        var a = Nearest(from);
        if (a.Road < 0) return p => Flat(from, p);
        var nodes = _world.Nodes.Count;
        var dist = new float[nodes];
        var via = new (int Road, bool Forward)[nodes];
        Array.Fill(dist, float.MaxValue);
        Array.Fill(via, (-1, false));
        var roadA = _world.Roads[a.Road];
        var along = roadA.DirectionAt(a.Arc);
        var facing = heading.LengthSquared() < 1e-6f || along.X * heading.X + along.Z * heading.Z >= 0f;
        var back = facing ? turnCost : 0f;
        var ahead = facing ? 0f : turnCost;
        var queue = new PriorityQueue<int, float>();
        Relax(roadA.From, a.Arc + back, (a.Road, false));
        Relax(roadA.To, roadA.Length - a.Arc + ahead, (a.Road, true));
        while (queue.TryDequeue(out var n, out var d))
        {
            if (d > dist[n]) continue;
            foreach (var (r, forward) in _links[n])
            {
                var road = _world.Roads[r];
                var uTurn = via[n].Road == r && via[n].Forward != forward ? turnCost : 0f;
                Relax(forward ? road.To : road.From, d + road.Length + uTurn, (r, forward));
            }
        }

        return p =>
        {
            var b = Nearest(p);
            var straight = Flat(from, p);
            if (b.Road < 0 || straight < 45f || straight < a.Distance + b.Distance) return straight;
            var road = _world.Roads[b.Road];
            var best = float.MaxValue;
            if (road.From >= 0 && road.From < nodes && dist[road.From] < float.MaxValue)
                best = dist[road.From] + b.Arc + (via[road.From] == (b.Road, false) ? turnCost : 0f);
            if (road.To >= 0 && road.To < nodes && dist[road.To] < float.MaxValue)
                best = MathF.Min(best, dist[road.To] + road.Length - b.Arc + (via[road.To] == (b.Road, true) ? turnCost : 0f));
            if (b.Road == a.Road) best = MathF.Min(best, MathF.Abs(b.Arc - a.Arc) + (b.Arc >= a.Arc ? ahead : back));
            return best == float.MaxValue ? straight : a.Distance + best + b.Distance;
        };

        void Relax(int node, float d, (int, bool) road)
        {
            if (node < 0 || node >= nodes || d >= dist[node]) return;
            dist[node] = d;
            via[node] = road;
            queue.Enqueue(node, d);
        }
    }

    private static void AppendRoad(List<Vector3> path, Road road, float fromArc, float toArc)
    {
        path.Add(road.PointAt(fromArc));
        if (toArc >= fromArc)
        {
            for (var i = 0; i < road.Points.Count; i++)
                if (road.Distance[i] > fromArc && road.Distance[i] < toArc) path.Add(road.Points[i]);
        }
        else
        {
            for (var i = road.Points.Count - 1; i >= 0; i--)
                if (road.Distance[i] < fromArc && road.Distance[i] > toArc) path.Add(road.Points[i]);
        }
        path.Add(road.PointAt(toArc));
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
