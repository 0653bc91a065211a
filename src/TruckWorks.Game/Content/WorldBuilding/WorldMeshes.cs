using TruckWorks.Engine.Core;
using System.Numerics;
using TruckWorks.Engine.Rendering.Geometry;
using TruckWorks.Engine.Maths;
using TruckWorks.Game.Content.Geometry;
using TruckWorks.Game.Content.WorldBuilding.Props;

namespace TruckWorks.Game.Content.WorldBuilding;

/// <summary>
/// Geometry of a world, chunk by chunk: the flat-shaded terrain with the road ribbons laid on it,
/// the scenery merged into as few meshes as the vertex limit allows, and the road colliders.
/// </summary>
internal static class WorldMeshes
{
    private const float PavedLift = 0.1f;
    private const float TrackLift = 0.07f;

    /// <summary>
    /// The chunks of row <paramref name="cz"/>. The first call for a plan builds every chunk, on
    /// all cores (each chunk reads the plan only); later rows and reloads reuse them.
    /// </summary>
    public static WorldChunk[] Row(WorldPlan plan, int cz)
    {
        const int n = WorldPlan.ChunksPerSide;
        // Chunk meshes live on the GPU alone once drawn; a copy freed since (its renderers gone) takes the set with it.
        if (plan.Chunks is { } kept && cz == 0 && kept.Any(c => c != null && Meshes(c).Any(m => m.Lost))) plan.Chunks = null;
        if (plan.Chunks is not { } chunks) plan.Chunks = chunks = BuildAll(plan);
        return chunks[(cz * n)..(cz * n + n)].Select(c => c!).ToArray();
    }

    /// <summary>Every mesh a chunk draws.</summary>
    internal static IEnumerable<Mesh> Meshes(WorldChunk c) =>
        c.GroundCells.Concat(c.Cells).SelectMany(cell => cell.Near.Concat(cell.Far)).Concat(c.GroundDistant).Concat(c.PropsDistant).Concat(c.Glow);

    // The plan whose geometry was kept last.
    private static WeakReference<WorldPlan>? _kept;

    /// <summary>
    /// Drops the chunk and other meshes of the plan kept before, unless it is this one: a process
    /// keeps the geometry of the world it is in only (a scene still showing the old meshes keeps
    /// them alive until it goes). Plans stay, and rebuild their meshes when loaded again.
    /// </summary>
    public static void KeepOnly(WorldPlan plan)
    {
        if (_kept != null && _kept.TryGetTarget(out var old) && !ReferenceEquals(old, plan))
        {
            old.Chunks = null;
            old.Meshes.Clear();
        }
        _kept = new WeakReference<WorldPlan>(plan);
    }

    /// <summary>
    /// Drops the kept world's geometry now unless <paramref name="scene"/> is that world: for a load
    /// that lets the old level go before it builds, so the old world's meshes go with it.
    /// </summary>
    public static void KeepOnlyFor(string scene)
    {
        if (_kept == null || !_kept.TryGetTarget(out var old) || old.Name == scene) return;
        old.Chunks = null;
        old.Meshes.Clear();
        _kept = null;
    }

    internal static void ResetStatics() => _kept = null;

    private static WorldChunk?[] BuildAll(WorldPlan plan)
    {
        const int n = WorldPlan.ChunksPerSide;
        var props = new List<Prop>[n * n];
        var boxes = new List<WorldBox>[n * n];
        var segments = new List<(Road Road, int Index)>[n * n];
        for (var i = 0; i < n * n; i++)
        {
            props[i] = new List<Prop>();
            boxes[i] = new List<WorldBox>();
            segments[i] = new List<(Road, int)>();
        }
        int Index((int Cx, int Cz) c) => c.Cz * n + c.Cx;
        foreach (var p in plan.Props) props[Index(plan.ChunkOf(p.Position))].Add(p);
        foreach (var b in plan.Boxes)
            if (b.Visible) boxes[Index(plan.ChunkOf(b.Center))].Add(b);
        foreach (var r in plan.Roads)
            for (var i = 0; i < r.Points.Count - 1; i++)
                segments[Index(plan.ChunkOf((r.Points[i] + r.Points[i + 1]) / 2f))].Add((r, i));
        var chunks = new WorldChunk?[n * n];
        // Each worker keeps its own spare builders for the chunks it takes.
        Parallel.For(0, n * n, () => new ChunkBuilders.Spares(), (i, _, spare) =>
        {
            chunks[i] = BuildChunk(plan, i % n, i / n, props[i], boxes[i], segments[i], spare);
            return spare;
        }, _ => { });
        return chunks;
    }

    /// <summary>Cells along each side of a chunk that its scenery is cut into, so detail ends close to the camera.</summary>
    public const int PropCellsPerSide = 2;

    /// <summary>Metres (at the quality levels' middle detail bias) from a chunk or cell to where its far version takes over.</summary>
    public const float DetailDistance = 250f;

    /// <summary>Metres (likewise) to where the far version gives way to the distant one.</summary>
    public const float DistantDistance = 450f;

    private static WorldChunk BuildChunk(WorldPlan plan, int cx, int cz, List<Prop> props, List<WorldBox> boxes,
        List<(Road Road, int Index)> segments, ChunkBuilders.Spares spare)
    {
        var label = $"{plan.Name} {cx},{cz}";
        const int k = PropCellsPerSide;
        const int cellCells = WorldPlan.ChunkCells / k;
        // The ground, cell by cell like the scenery, so full detail ends close to the camera too.
        // In the distance the whole chunk is one version, for fewer draws.
        var groundSets = new (ChunkBuilders Near, ChunkBuilders Far)[k * k];
        for (var c = 0; c < k * k; c++)
        {
            int gx = cx * WorldPlan.ChunkCells + c % k * cellCells, gz = cz * WorldPlan.ChunkCells + c / k * cellCells;
            groundSets[c] = (new ChunkBuilders($"Ground {label} {c}", spare.For(c)), new ChunkBuilders($"Ground far {label} {c}", spare.For(k * k + c)));
            Terrain(plan, gx, gz, cellCells, groundSets[c].Near.Current);
            CoarseTerrain(plan, gx, gz, cellCells, groundSets[c].Far.Current, 2);
        }
        var groundDistant = new ChunkBuilders($"Ground distant {label}", spare.For(2 * k * k));
        CoarseTerrain(plan, cx * WorldPlan.ChunkCells, cz * WorldPlan.ChunkCells, WorldPlan.ChunkCells, groundDistant.Current, 4);
        var roadVertices = new List<Vector3>();
        var roadTriangles = new List<int>();
        foreach (var (road, i) in segments)
        {
            var set = groundSets[CellIndex(plan, cx, cz, (road.Points[i] + road.Points[i + 1]) / 2f)];
            RoadSegment(plan, road, i, set.Near.Current, roadVertices, roadTriangles, 0f, edgeLines: true);
            RoadSegment(plan, road, i, set.Far.Current, null, null, CoarseRise(plan, road, i, 2), edgeLines: false);
            RoadSegment(plan, road, i, groundDistant.Current, null, null, CoarseRise(plan, road, i, 4), edgeLines: false);
        }

        var chunkSize = WorldPlan.ChunkCells * plan.CellSize;
        var cellSize = chunkSize / k;
        var x0 = plan.Origin.X + cx * chunkSize;
        var z0 = plan.Origin.Y + cz * chunkSize;
        int CellOf(Vector3 p) => CellIndex(plan, cx, cz, p);
        var near = new ChunkBuilders[k * k];
        var far = new ChunkBuilders[k * k];
        var distant = new ChunkBuilders($"Props distant {label}", spare.For(2 * k * k + 1));
        for (var c = 0; c < k * k; c++)
        {
            near[c] = new ChunkBuilders($"Props {label} {c}", spare.For(2 * k * k + 2 + c));
            far[c] = new ChunkBuilders($"Props far {label} {c}", spare.For(3 * k * k + 2 + c));
        }
        var glow = new ChunkBuilders("Glow " + label, spare.For(4 * k * k + 2));
        var night = plan.Style.Night;
        foreach (var p in props)
        {
            var c = CellOf(p.Position);
            PropShapes.Add(p, near[c].Current, glow.Current, night);
            PropShapes.AddFar(p, far[c].Current, night);
            PropShapes.AddFar(p, distant.Current, night, distant: true);
        }
        foreach (var b in boxes)
        {
            var c = CellOf(b.Center);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, b.Yaw);
            near[c].Current.AddBox(b.Center, b.Size, b.Color, turn);
            far[c].Current.AddBox(b.Center, b.Size, b.Color, turn);
            distant.Current.AddBox(b.Center, b.Size, b.Color, turn);
        }

        var groundCells = new LodCell[k * k];
        var cells = new LodCell[k * k];
        var gd = groundDistant.Build();
        var pd = distant.Build();
        var (chunkLow, chunkHigh) = HeightRange([.. gd, .. pd]);
        for (var c = 0; c < k * k; c++)
        {
            var gn = groundSets[c].Near.Build();
            var gf = groundSets[c].Far.Build();
            var (low, high) = HeightRange([.. gn, .. gf]);
            var n = near[c].Build();
            var f = far[c].Build();
            var (lo, hi) = HeightRange([.. n, .. f]);
            var cx0 = x0 + c % k * cellSize;
            var cz0 = z0 + c / k * cellSize;
            groundCells[c] = new LodCell((new Vector3(cx0, low, cz0), new Vector3(cx0 + cellSize, high, cz0 + cellSize)), gn, gf);
            cells[c] = new LodCell((new Vector3(cx0, MathF.Min(lo, low), cz0), new Vector3(cx0 + cellSize, MathF.Max(hi, high), cz0 + cellSize)), n, f);
            chunkLow = MathF.Min(chunkLow, MathF.Min(lo, low));
            chunkHigh = MathF.Max(chunkHigh, MathF.Max(hi, high));
        }
        return new WorldChunk
        {
            GroundCells = groundCells,
            Cells = cells,
            GroundDistant = gd,
            PropsDistant = pd,
            Box = (new Vector3(x0, chunkLow, z0), new Vector3(x0 + chunkSize, chunkHigh, z0 + chunkSize)),
            Glow = glow.Build(),
            RoadVertices = roadVertices.ToArray(),
            RoadTriangles = roadTriangles.ToArray(),
        };
    }

    /// <summary>Which cell of chunk (cx, cz) a world point falls in, row by row.</summary>
    private static int CellIndex(WorldPlan plan, int cx, int cz, Vector3 p)
    {
        const int k = PropCellsPerSide;
        var chunkSize = WorldPlan.ChunkCells * plan.CellSize;
        var cellSize = chunkSize / k;
        var x0 = plan.Origin.X + cx * chunkSize;
        var z0 = plan.Origin.Y + cz * chunkSize;
        return Math.Clamp((int)MathF.Floor((p.Z - z0) / cellSize), 0, k - 1) * k + Math.Clamp((int)MathF.Floor((p.X - x0) / cellSize), 0, k - 1);
    }

    private static (float Low, float High) HeightRange(Mesh[] meshes)
    {
        if (meshes.Length == 0) return (float.PositiveInfinity, float.NegativeInfinity);
        return (meshes.Min(m => m.Bounds.Min.Y), meshes.Max(m => m.Bounds.Max.Y));
    }

    /// <summary>The ground of the <paramref name="cells"/> × <paramref name="cells"/> grid cells from (x0, z0) in full detail.</summary>
    private static void Terrain(WorldPlan plan, int x0, int z0, int cells, MeshBuilder b)
    {
        for (var z = z0; z < z0 + cells; z++)
            for (var x = x0; x < x0 + cells; x++)
            {
                // The same diagonal as the terrain collider, so what is drawn is what is driven on.
                GroundTriangle(plan, b, Sample(plan, x, z), Sample(plan, x, z + 1), Sample(plan, x + 1, z), x, z, 0);
                GroundTriangle(plan, b, Sample(plan, x + 1, z), Sample(plan, x, z + 1), Sample(plan, x + 1, z + 1), x, z, 1);
            }
    }

    private static Vector3 Sample(WorldPlan plan, int x, int z) =>
        new(plan.Origin.X + x * plan.CellSize, plan.Heights[z, x], plan.Origin.Y + z * plan.CellSize);

    /// <summary>
    /// The ground of the <paramref name="cells"/> × <paramref name="cells"/> grid cells from
    /// (x0, z0) over cells of <paramref name="step"/> × <paramref name="step"/>: two triangles
    /// each, with the same diagonal as the fine grid; cells on the area's edge are fanned from
    /// their middle through every fine point of that edge, so the edge is the same line as any
    /// neighbour's, whatever its detail.
    /// </summary>
    internal static void CoarseTerrain(WorldPlan plan, int x0, int z0, int cells, MeshBuilder b, int step)
    {
        var x1 = x0 + cells;
        var z1 = z0 + cells;
        var ring = new List<(int X, int Z)>(4 * step);
        for (var z = z0; z < z1; z += step)
            for (var x = x0; x < x1; x += step)
            {
                if (x > x0 && z > z0 && x + step < x1 && z + step < z1)
                {
                    GroundTriangle(plan, b, Sample(plan, x, z), Sample(plan, x, z + step), Sample(plan, x + step, z), x, z, 0);
                    GroundTriangle(plan, b, Sample(plan, x + step, z), Sample(plan, x, z + step), Sample(plan, x + step, z + step), x, z, 1);
                    continue;
                }
                // Round the cell: along its bottom, right, top and left edges; fine points only on the area's edge.
                ring.Clear();
                for (var i = 0; i < step; i += z == z0 ? 1 : step) ring.Add((x + i, z));
                for (var i = 0; i < step; i += x + step == x1 ? 1 : step) ring.Add((x + step, z + i));
                for (var i = 0; i < step; i += z + step == z1 ? 1 : step) ring.Add((x + step - i, z + step));
                for (var i = 0; i < step; i += x == x0 ? 1 : step) ring.Add((x, z + step - i));
                var middle = Sample(plan, x + step / 2, z + step / 2);
                for (var i = 0; i < ring.Count; i++)
                {
                    var (ax, az) = ring[i];
                    var (bx, bz) = ring[(i + 1) % ring.Count];
                    GroundTriangle(plan, b, middle, Sample(plan, ax, az), Sample(plan, bx, bz), x, z, i & 1);
                }
            }
    }

    /// <summary>Height of a coarse ground's two-triangle cell at (x, z), as <see cref="CoarseTerrain"/> lays it.</summary>
    internal static float CoarseHeight(WorldPlan plan, float x, float z, int step)
    {
        var fx = Math.Clamp((x - plan.Origin.X) / plan.CellSize, 0f, WorldPlan.Cells - 0.001f);
        var fz = Math.Clamp((z - plan.Origin.Y) / plan.CellSize, 0f, WorldPlan.Cells - 0.001f);
        var ix = Math.Min((int)(fx / step) * step, WorldPlan.Cells - step);
        var iz = Math.Min((int)(fz / step) * step, WorldPlan.Cells - step);
        var u = (fx - ix) / step;
        var v = (fz - iz) / step;
        var h = plan.Heights;
        float h00 = h[iz, ix], h10 = h[iz, ix + step], h01 = h[iz + step, ix], h11 = h[iz + step, ix + step];
        return u + v <= 1f
            ? h00 + (h10 - h00) * u + (h01 - h00) * v
            : h11 + (h01 - h11) * (1f - u) + (h10 - h11) * (1f - v);
    }

    /// <summary>How far a road segment must rise above its own height to stay on top of a coarse ground.</summary>
    private static float CoarseRise(WorldPlan plan, Road road, int i, int step)
    {
        var hw = road.Width / 2f + 0.5f;
        var rise = 0f;
        for (var t = 0f; t <= 1f; t += 0.25f)
        {
            var p = ExactMath.Lerp(road.Points[i], road.Points[i + 1], t);
            var side = Side(road, t < 0.5f ? i : i + 1);
            foreach (var at in new[] { p - side * hw, p, p + side * hw })
                rise = MathF.Max(rise, CoarseHeight(plan, at.X, at.Z, step) - plan.TerrainHeight(at.X, at.Z));
        }
        // A margin for the fanned edge cells and the depth buffer at a distance.
        return rise + 0.15f;
    }

    private static void GroundTriangle(WorldPlan plan, MeshBuilder b, Vector3 a, Vector3 c, Vector3 d, int x, int z, int half)
    {
        var style = plan.Style.Ground;
        var n = Vector3.Normalize(Vector3.Cross(c - a, d - a));
        if (n.Y < 0) n = -n;
        var centre = (a + c + d) / 3f;
        var slope = MathF.Acos(Math.Clamp(n.Y, -1f, 1f)) * 180f / MathF.PI;
        var noise = WorldNoise.Lattice(x * 2 + half, z, plan.Seed) * 0.5f + WorldNoise.Value(centre.X / 23f, centre.Z / 23f, plan.Seed) * 0.5f;
        var color = style(new GroundSample(centre.X, centre.Z, centre.Y, slope, plan.RoadEdgeAt(centre.X, centre.Z), noise));
        var i = b.AddVertex(a, n, color);
        // Wound counter-clockwise seen from above.
        var cross = Vector3.Cross(c - a, d - a);
        if (cross.Y >= 0)
        {
            b.AddVertex(c, n, color);
            b.AddVertex(d, n, color);
        }
        else
        {
            b.AddVertex(d, n, color);
            b.AddVertex(c, n, color);
        }
        b.AddTriangle(i, i + 1, i + 2);
    }

    private static Vector3 Side(Road road, int i)
    {
        var pts = road.Points;
        var a = pts[Math.Max(i - 1, 0)];
        var b = pts[Math.Min(i + 1, pts.Count - 1)];
        var d = new Vector3(b.X - a.X, 0, b.Z - a.Z);
        if (d.LengthSquared() < 1e-8f) d = Vector3.UnitZ;
        d = Vector3.Normalize(d);
        return new Vector3(d.Z, 0, -d.X);
    }

    /// <summary>
    /// One segment's ribbon, <paramref name="rise"/> metres higher than usual; its collider when
    /// lists are given; the thin lines along the edges of wide roads only when asked for.
    /// </summary>
    private static void RoadSegment(WorldPlan plan, Road road, int i, MeshBuilder b, List<Vector3>? colliderVertices, List<int>? colliderTriangles, float rise,
        bool edgeLines)
    {
        var style = plan.Style;
        var paved = road.Kind is RoadKind.Asphalt or RoadKind.Bridge;
        var lift = (paved ? PavedLift : TrackLift) + rise;
        var p0 = road.Points[i] + new Vector3(0, lift, 0);
        var p1 = road.Points[i + 1] + new Vector3(0, lift, 0);
        var s0 = Side(road, i);
        var s1 = Side(road, i + 1);
        var hw = road.Width / 2f;
        var mid = (p0 + p1) / 2f;
        var n = WorldNoise.Value(mid.X / 9f, mid.Z / 9f, plan.Seed + 5);
        var baseColor = road.Kind switch
        {
            RoadKind.Dirt => style.Dirt,
            RoadKind.Snow => style.Snow,
            _ => style.Asphalt,
        };
        Strip(b, p0, p1, s0, s1, -hw, hw, 0f, WorldPlan.Vary(baseColor, n, paved ? 0.05f : 0.1f));
        if (paved)
        {
            if (colliderVertices != null && colliderTriangles != null)
            {
                colliderVertices.AddRange([p0 - s0 * hw, p0 + s0 * hw, p1 - s1 * hw, p1 + s1 * hw]);
                var k = colliderVertices.Count - 4;
                // Up-facing winding, as the terrain's.
                colliderTriangles.AddRange([k, k + 2, k + 1, k + 1, k + 2, k + 3]);
            }
            // A bridge's edges have their rails; the deck stands over water or a gap, not on a bank.
            if (rise == 0f && road.Kind != RoadKind.Bridge)
            {
                Skirt(plan, road, i, b, p0, p1, s0, s1, hw, colliderVertices, colliderTriangles);
                Skirt(plan, road, i, b, p0, p1, -s0, -s1, hw, colliderVertices, colliderTriangles);
            }
            var along = road.Distance[i];
            var fromEnds = MathF.Min(along, road.Length - along);
            if (road.Width >= 8f && fromEnds > hw + 4f)
            {
                if ((int)(along / 5f) % 2 == 0) Strip(b, p0, p1, s0, s1, -0.15f, 0.15f, 0.03f, style.Marking);
                if (road.Width >= 10f && edgeLines)
                {
                    Strip(b, p0, p1, s0, s1, hw - 0.7f, hw - 0.45f, 0.03f, style.Marking);
                    Strip(b, p0, p1, s0, s1, -hw + 0.45f, -hw + 0.7f, 0.03f, style.Marking);
                }
            }
        }
        else
        {
            var rut = WorldPlan.Vary(baseColor, -1f, 0.18f);
            Strip(b, p0, p1, s0, s1, -hw * 0.55f, -hw * 0.3f, 0.02f, rut);
            Strip(b, p0, p1, s0, s1, hw * 0.3f, hw * 0.55f, 0.02f, rut);
        }
    }

    /// <summary>Steps from a paved edge down to lower ground that are taller than this get a sloped skirt.</summary>
    private const float SkirtStep = 0.15f;

    /// <summary>
    /// Where the ground falls away faster than the terrain grid can follow, a paved edge would stand
    /// as a ledge: a sloped shoulder down to the ground one grid cell out, drawn and solid. Where
    /// another road lies closer (at a junction) the shoulder ends at that road's edge.
    /// </summary>
    private static void Skirt(WorldPlan plan, Road road, int i, MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 s0, Vector3 s1, float hw,
        List<Vector3>? colliderVertices, List<int>? colliderTriangles)
    {
        var e0 = p0 + s0 * hw;
        var e1 = p1 + s1 * hw;
        var drop0 = e0.Y - plan.TerrainHeight(e0.X, e0.Z);
        var drop1 = e1.Y - plan.TerrainHeight(e1.X, e1.Z);
        if (MathF.Max(drop0, drop1) < SkirtStep) return;
        var o0 = SkirtFoot(plan, road, e0, s0);
        var o1 = SkirtFoot(plan, road, e1, s1);
        // Nothing to slope over: the next road begins right at this edge.
        if (MathF.Max(Vector3.Distance(e0 with { Y = 0 }, o0 with { Y = 0 }), Vector3.Distance(e1 with { Y = 0 }, o1 with { Y = 0 })) < MinSkirt) return;
        var below = (e0 + e1 + o0 + o1) / 4f - Vector3.UnitY;
        ShapeWriter.Triangle(b, e0, e1, o0, SkirtColor(plan, e0, e1, o0), below);
        ShapeWriter.Triangle(b, o0, e1, o1, SkirtColor(plan, o0, e1, o1), below);
        if (colliderVertices == null || colliderTriangles == null) return;
        colliderVertices.AddRange([e0, e1, o0, o1]);
        var k = colliderVertices.Count - 4;
        // Up-facing whichever side the skirt is on.
        var up = Vector3.Cross(e1 - e0, o0 - e0).Y > 0f;
        colliderTriangles.AddRange(up ? [k, k + 1, k + 2, k + 2, k + 1, k + 3] : [k, k + 2, k + 1, k + 2, k + 3, k + 1]);
    }

    /// <summary>Shortest skirt worth laying, in metres out from the edge.</summary>
    private const float MinSkirt = 1f;

    /// <summary>
    /// Where a skirt from edge point <paramref name="e"/> of a road meets
    /// the ground: one grid cell out, or sooner at the edge of another road (just under its surface).
    /// </summary>
    private static Vector3 SkirtFoot(WorldPlan plan, Road road, Vector3 e, Vector3 side)
    {
        var reach = plan.CellSize;
        var top = float.MaxValue;
        var flat = new Vector2(e.X, e.Z);
        var dir = new Vector2(side.X, side.Z);
        // The road's own other parts (the lower leg of a tight hairpin) are banked down to like the ground.
        foreach (var other in plan.Roads.Where(r => r != road))
        {
            var ohw = other.Width / 2f;
            var pts = other.Points;
            var lift = other.Kind is RoadKind.Asphalt or RoadKind.Bridge ? PavedLift : TrackLift;
            for (var j = 0; j < pts.Count - 1; j++)
            {
                var a = new Vector2(pts[j].X, pts[j].Z);
                var c = new Vector2(pts[j + 1].X, pts[j + 1].Z);
                var ac = c - a;
                if (Vector2.Distance(flat, (a + c) / 2f) > ac.Length() / 2f + ohw + reach) continue;
                var len2 = MathF.Max(ac.LengthSquared(), 1e-6f);
                for (var t = 0f; t < reach; t += 0.25f)
                {
                    var q = flat + dir * t;
                    var u = Math.Clamp(Vector2.Dot(q - a, ac) / len2, 0f, 1f);
                    if (Vector2.Distance(q, a + ac * u) >= ohw) continue;
                    reach = t;
                    top = pts[j].Y + (pts[j + 1].Y - pts[j].Y) * u + lift;
                    break;
                }
            }
        }
        var o = e + side * reach;
        // Where the ground climbs again further out the skirt stays a level shelf.
        o.Y = MathF.Min(MathF.Min(plan.TerrainHeight(o.X, o.Z), top), e.Y) - 0.05f;
        return o;
    }

    /// <summary>A skirt triangle is coloured as ground of its slope just beside a road, so it reads as part of the bank.</summary>
    private static Color32 SkirtColor(WorldPlan plan, Vector3 a, Vector3 c, Vector3 d)
    {
        var n = Vector3.Normalize(Vector3.Cross(c - a, d - a));
        var slope = MathF.Acos(Math.Clamp(MathF.Abs(n.Y), 0f, 1f)) * 180f / MathF.PI;
        var centre = (a + c + d) / 3f;
        var noise = WorldNoise.Value(centre.X / 23f, centre.Z / 23f, plan.Seed);
        return plan.Style.Ground(new GroundSample(centre.X, centre.Z, centre.Y, slope, plan.CellSize / 2f, noise));
    }

    private static void Strip(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 s0, Vector3 s1, float from, float to, float lift, Color32 color)
    {
        var up = new Vector3(0, lift, 0);
        var a = p0 + s0 * from + up;
        var c = p0 + s0 * to + up;
        var d = p1 + s1 * to + up;
        var e = p1 + s1 * from + up;
        var below = (a + c + d + e) / 4f - Vector3.UnitY;
        ShapeWriter.Triangle(b, a, c, d, color, below);
        ShapeWriter.Triangle(b, a, d, e, color, below);
    }

    /// <summary>The water surface: one see-through plane over the whole world.</summary>
    public static Mesh Water(WorldPlan plan)
    {
        if (plan.Meshes.TryGetValue("water", out var m)) return m;
        var b = new MeshBuilder();
        var half = plan.Size / 2f + 400f;
        const int cells = 12;
        var step = half * 2f / cells;
        for (var z = 0; z < cells; z++)
            for (var x = 0; x < cells; x++)
            {
                float x0 = -half + x * step, z0 = -half + z * step;
                var shade = WorldNoise.Lattice(x, z, 3) * 0.05f;
                b.AddQuad(new Vector3(x0, 0, z0 + step), new Vector3(x0 + step, 0, z0 + step), new Vector3(x0 + step, 0, z0),
                    new Vector3(x0, 0, z0), WorldPlan.Vary(Color32.White, shade, 1f));
            }
        m = b.Build("Water");
        plan.Meshes["water"] = m;
        return m;
    }

    /// <summary>The flat discs of a world in one mesh.</summary>
    public static Mesh? Discs(WorldPlan plan)
    {
        if (plan.Discs.Count == 0) return null;
        if (plan.Meshes.TryGetValue("discs", out var m)) return m;
        var b = new MeshBuilder();
        foreach (var (c, r, color) in plan.Discs)
        {
            const int sides = 48;
            for (var i = 0; i < sides; i++)
            {
                var a0 = i * MathF.Tau / sides;
                var a1 = (i + 1) * MathF.Tau / sides;
                var k = 1f + WorldNoise.Lattice(i, 1, 9) * 0.04f;
                var k1 = 1f + WorldNoise.Lattice((i + 1) % sides, 1, 9) * 0.04f;
                ShapeWriter.Triangle(b, c, c + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * r * k,
                    c + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * r * k1, color, c - Vector3.UnitY);
            }
        }
        m = b.Build("Discs");
        plan.Meshes["discs"] = m;
        return m;
    }

    /// <summary>A ramp's wedge in its own space: rising along +Z from the front edge at z = 0.</summary>
    public static (Vector3[] Vertices, int[] Triangles) Wedge(WorldRamp r)
    {
        var hw = r.Width / 2f;
        Vector3[] v =
        [
            new(-hw, 0, 0), new(hw, 0, 0),
            new(-hw, 0, r.Length), new(hw, 0, r.Length),
            new(-hw, r.Height, r.Length), new(hw, r.Height, r.Length),
        ];
        int[] t =
        [
            0, 4, 1, 1, 4, 5, // slope
            2, 3, 4, 3, 5, 4, // back
            0, 2, 4, // left
            1, 5, 3, // right
        ];
        return (v, t);
    }

    public static Mesh RampMesh(WorldRamp r)
    {
        var (v, t) = Wedge(r);
        var b = new MeshBuilder();
        var inside = new Vector3(0, r.Height * 0.3f, r.Length * 0.7f);
        for (var i = 0; i < t.Length; i += 3)
        {
            var shade = i < 6 ? 0f : -0.6f;
            ShapeWriter.Triangle(b, v[t[i]], v[t[i + 1]], v[t[i + 2]], WorldPlan.Vary(r.Color, shade, 0.2f), inside);
        }
        // Stripes across the slope make the ramp readable from afar.
        for (var s = 0.1f; s < 0.95f; s += 0.2f)
        {
            var z0 = r.Length * s;
            var z1 = z0 + r.Length * 0.08f;
            var y0 = r.Height * s + 0.03f;
            var y1 = r.Height * (s + 0.08f) + 0.03f;
            b.AddQuad(new Vector3(-r.Width / 2f, y0, z0), new Vector3(-r.Width / 2f, y1, z1), new Vector3(r.Width / 2f, y1, z1),
                new Vector3(r.Width / 2f, y0, z0), new Color32(240, 200, 40));
        }
        return b.Build("Ramp");
    }
}
