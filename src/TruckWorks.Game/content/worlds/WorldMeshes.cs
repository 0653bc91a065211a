/*
 * Turns a WorldPlan into drawable meshes and road collision data. Row is the entry for chunk
 * geometry: it builds the whole grid once through BuildAll, which sorts props, boxes and road
 * segments by chunk and then runs BuildChunk for each in parallel. BuildChunk lays terrain first,
 * then road strips, then scenery and glowing parts. Water and Discs build one mesh per world and
 * cache it in the plan, while ramps are built anew on each call. The results live on the plan
 * itself, so KeepOnly must be called with the current plan to release those of the one before.
 */
using TruckWorks.Engine.Core;
using System.Numerics;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game;

/// <summary>
/// Geometry of a world, chunk by chunk: the flat-shaded terrain with the road ribbons laid on it,
/// the scenery merged into as few meshes as the vertex limit allows, and the road colliders.
/// </summary>
internal static class WorldMeshes
{
    /// <summary>
    /// Heights above the road's own points. Where a track meets a paved road at the same height,
    /// its ruts lie at 0.07 + 0.02 = 0.09, still under the asphalt at 0.1, so the surfaces do not
    /// coincide and flicker.
    /// </summary>
    private const float PavedLift = 0.1f;
    private const float TrackLift = 0.07f;

    /// <summary>
    /// The chunks of row <paramref name="cz"/>. The first call for a plan builds every chunk, on
    /// all cores (each chunk reads the plan only); later rows and reloads reuse them.
    /// </summary>
    public static WorldChunk[] Row(WorldPlan plan, int cz)
    {
        // Chunks are stored row by row, so row cz is the n entries from cz * n on; cz must lie in
        // 0 to n - 1. The array returned is a copy, but the chunks in it are the plan's own.
        const int n = WorldPlan.ChunksPerSide;
        if (plan.Chunks is not { } chunks) plan.Chunks = chunks = BuildAll(plan);
        return chunks[(cz * n)..(cz * n + n)].Select(c => c!).ToArray();
    }

    // The plan whose geometry was kept last.
    private static WeakReference<WorldPlan>? _kept;

    /// <summary>
    /// Drops the chunk and other meshes of the plan kept before, unless it is this one: a process
    /// keeps the geometry of the world it is in only (a scene still showing the old meshes keeps
    /// them alive until it goes). Plans stay, and rebuild their meshes when loaded again.
    /// </summary>
    public static void KeepOnly(WorldPlan plan)
    {
        // Loading the same plan again clears nothing, which is what lets a reload reuse its
        // chunks. The reference is weak, so this field alone does not keep an old plan in memory.
        if (_kept != null && _kept.TryGetTarget(out var old) && !ReferenceEquals(old, plan))
        {
            old.Chunks = null;
            old.Meshes.Clear();
        }
        _kept = new WeakReference<WorldPlan>(plan);
    }

    /// <summary>
    /// Forgets which plan was kept without clearing its meshes, so the next KeepOnly has nothing to
    /// drop.
    /// </summary>
    internal static void ResetStatics() => _kept = null;

    /// <summary>
    /// Sorting into lists happens on the calling thread before the parallel part starts. After that
    /// each task reads the lists of its own index and writes one slot of the result, so no locks
    /// are needed. BuildChunk must therefore not change the plan or other shared state.
    /// </summary>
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
        // Must stay the inverse of the i % n and i / n passed to BuildChunk below, or props would
        // land in one chunk and terrain in another.
        int Index((int Cx, int Cz) c) => c.Cz * n + c.Cx;
        foreach (var p in plan.Props) props[Index(plan.ChunkOf(p.Position))].Add(p);
        foreach (var b in plan.Boxes)
            if (b.Visible) boxes[Index(plan.ChunkOf(b.Center))].Add(b);
        // A segment belongs to the chunk holding its midpoint, so it is drawn and made solid
        // exactly once, even where its ends reach into a neighbouring chunk.
        foreach (var r in plan.Roads)
            for (var i = 0; i < r.Points.Count - 1; i++)
                segments[Index(plan.ChunkOf((r.Points[i] + r.Points[i + 1]) / 2f))].Add((r, i));
        var chunks = new WorldChunk?[n * n];
        Parallel.For(0, n * n, i => chunks[i] = BuildChunk(plan, i % n, i / n, props[i], boxes[i], segments[i]));
        return chunks;
    }

    private static WorldChunk BuildChunk(WorldPlan plan, int cx, int cz, List<Prop> props, List<WorldBox> boxes,
        List<(Road Road, int Index)> segments)
    {
        var label = $"{plan.Name} {cx},{cz}";
        var ground = new ChunkBuilders("Ground " + label);
        Terrain(plan, cx, cz, ground.Current);
        var roadVertices = new List<Vector3>();
        var roadTriangles = new List<int>();
        foreach (var (road, i) in segments) RoadSegment(plan, road, i, ground.Current, roadVertices, roadTriangles);

        var main = new ChunkBuilders("Props " + label);
        var glow = new ChunkBuilders("Glow " + label);
        var night = plan.Style.Night;
        // Current is asked for again with each prop and box instead of being held, which leaves
        // ChunkBuilders free to switch meshes between them.
        foreach (var p in props) PropShapes.Add(p, main.Current, glow.Current, night);
        foreach (var b in boxes)
            main.Current.AddBox(b.Center, b.Size, b.Color, Quaternion.CreateFromAxisAngle(Vector3.UnitY, b.Yaw));
        return new WorldChunk
        {
            Ground = ground.Build(),
            Props = main.Build(),
            Glow = glow.Build(),
            RoadVertices = roadVertices.ToArray(),
            RoadTriangles = roadTriangles.ToArray(),
        };
    }

    /// <summary>
    /// Heights are indexed [z, x] and read one sample past the last cell, so the grid needs one
    /// more sample than cells per side. Neighbouring chunks read the same border samples and so
    /// meet without a gap.
    /// </summary>
    private static void Terrain(WorldPlan plan, int cx, int cz, MeshBuilder b)
    {
        var cell = plan.CellSize;
        var o = plan.Origin;
        var h = plan.Heights;
        var style = plan.Style.Ground;
        var x0 = cx * WorldPlan.ChunkCells;
        var z0 = cz * WorldPlan.ChunkCells;
        for (var z = z0; z < z0 + WorldPlan.ChunkCells; z++)
            for (var x = x0; x < x0 + WorldPlan.ChunkCells; x++)
            {
                var p00 = new Vector3(o.X + x * cell, h[z, x], o.Y + z * cell);
                var p10 = new Vector3(o.X + (x + 1) * cell, h[z, x + 1], o.Y + z * cell);
                var p01 = new Vector3(o.X + x * cell, h[z + 1, x], o.Y + (z + 1) * cell);
                var p11 = new Vector3(o.X + (x + 1) * cell, h[z + 1, x + 1], o.Y + (z + 1) * cell);
                // The same diagonal as the terrain collider, so what is drawn is what is driven on.
                GroundTriangle(plan, b, style, p00, p01, p10, x, z, 0);
                GroundTriangle(plan, b, style, p10, p01, p11, x, z, 1);
            }
    }

    /// <summary>
    /// Each triangle gets three vertices of its own with one normal and one colour, which gives the
    /// flat-shaded look; sharing vertices between triangles would blend them.
    /// </summary>
    private static void GroundTriangle(WorldPlan plan, MeshBuilder b, Func<GroundSample, Color32> style,
        Vector3 a, Vector3 c, Vector3 d, int x, int z, int half)
    {
        var n = Vector3.Normalize(Vector3.Cross(c - a, d - a));
        if (n.Y < 0) n = -n;
        var centre = (a + c + d) / 3f;
        // Degrees from level: 0 is flat, and a normal with Y = 0.5 gives 60. The clamp keeps a
        // rounding error just above 1 from turning Acos into NaN.
        var slope = MathF.Acos(Math.Clamp(n.Y, -1f, 1f)) * 180f / MathF.PI;
        // Half the noise is per triangle, where x * 2 + half gives the two halves of a cell
        // different values; the other half varies smoothly over the ground, so patches show as
        // well as grain.
        var noise = WorldNoise.Lattice(x * 2 + half, z, plan.Seed) * 0.5f + WorldNoise.Value(centre.X / 23f, centre.Z / 23f, plan.Seed) * 0.5f;
        var color = style(new GroundSample(centre.X, centre.Z, centre.Y, slope, plan.RoadEdgeAt(centre.X, centre.Z), noise));
        var i = b.AddVertex(a, n, color);
        // Wound counter-clockwise seen from above.
        var cross = Vector3.Cross(c - a, d - a);
        // Both calls in Terrain give cross.Y = cell * cell, which is positive, and keep the order
        // a, c, d. The other branch covers corners handed over the other way round.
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

    /// <summary>
    /// Level unit vector across the road at point i, taken from the points before and after it; a
    /// road along +Z gives +X. Segments meeting at a point get the same vector there, so their
    /// edges join in bends. At the road's ends the index is clamped, and points that coincide on
    /// the map fall back to +Z.
    /// </summary>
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

    private static void RoadSegment(WorldPlan plan, Road road, int i, MeshBuilder b, List<Vector3> colliderVertices, List<int> colliderTriangles)
    {
        var style = plan.Style;
        var paved = road.Kind is RoadKind.Asphalt or RoadKind.Bridge;
        var lift = paved ? PavedLift : TrackLift;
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
            // Four corners per segment: k and k + 1 at its start, k + 2 and k + 3 at its end, with
            // the -side corner first. They use the lifted points, so the collider matches the
            // drawn surface.
            colliderVertices.AddRange([p0 - s0 * hw, p0 + s0 * hw, p1 - s1 * hw, p1 + s1 * hw]);
            var k = colliderVertices.Count - 4;
            // Up-facing winding, as the terrain's.
            colliderTriangles.AddRange([k, k + 2, k + 1, k + 1, k + 2, k + 3]);
            var along = road.Distance[i];
            // Measured from the segment's start to the nearer end of the road. With a width of 10,
            // markings begin more than 5 + 4 = 9 from either end.
            var fromEnds = MathF.Min(along, road.Length - along);
            if (road.Width >= 8f && fromEnds > hw + 4f)
            {
                // Dashes are chosen per whole segment by where it starts: 12 along gives 2 and is
                // painted, 17 gives 3 and is left bare.
                if ((int)(along / 5f) % 2 == 0) Strip(b, p0, p1, s0, s1, -0.15f, 0.15f, 0.03f, style.Marking);
                if (road.Width >= 10f)
                {
                    Strip(b, p0, p1, s0, s1, hw - 0.7f, hw - 0.45f, 0.03f, style.Marking);
                    Strip(b, p0, p1, s0, s1, -hw + 0.45f, -hw + 0.7f, 0.03f, style.Marking);
                }
            }
        }
        else
        {
            // Uses a fixed -1 instead of the noise, so the ruts keep one shade along the road. On
            // a track 6 wide they run from 0.9 to 1.65 on both sides of the middle.
            var rut = WorldPlan.Vary(baseColor, -1f, 0.18f);
            Strip(b, p0, p1, s0, s1, -hw * 0.55f, -hw * 0.3f, 0.02f, rut);
            Strip(b, p0, p1, s0, s1, hw * 0.3f, hw * 0.55f, 0.02f, rut);
        }
    }

    /// <summary>
    /// The from and to offsets are measured along the side vectors, negative on one side of the
    /// centre line; lift is added to that already in p0 and p1.
    /// </summary>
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
        // Reaches 400 past the world's edge on all sides: a size of 1000 gives half = 900 and
        // cells 150 wide.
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
                // The modulo makes the last rim point use the jitter of the first, so the wavy
                // outline closes.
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
        // The slope's two triangles must stay first, since RampMesh shades by index. The underside
        // has no faces.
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
        // At 0.7 of the length the slope is 0.7 of the height up, so a point at 0.3 of the height
        // is inside the wedge.
        var inside = new Vector3(0, r.Height * 0.3f, r.Length * 0.7f);
        for (var i = 0; i < t.Length; i += 3)
        {
            var shade = i < 6 ? 0f : -0.6f;
            ShapeWriter.Triangle(b, v[t[i]], v[t[i + 1]], v[t[i + 2]], WorldPlan.Vary(r.Color, shade, 0.2f), inside);
        }
        // Stripes across the slope make the ramp readable from afar.
        for (var s = 0.1f; s < 0.95f; s += 0.2f)
        {
            // Five stripes, starting at 0.1, 0.3, 0.5, 0.7 and 0.9 of the length; the last ends at
            // 0.98, still on the slope. They float 0.03 above it to stay visible.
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
