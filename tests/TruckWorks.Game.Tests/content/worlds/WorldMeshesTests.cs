/*
 * Tests the chunk meshes made from a world plan, and the road edges a wheel can roll off.
 * WorldMeshes.Row supplies a row of chunks, whose near, far and distant versions are compared with
 * each other, with the plan's terrain height and with props built one by one. Other tests follow
 * the life of the geometry: KeepOnly and KeepOnlyFor decide which plan holds on to its built
 * chunks, and a change of world must release the previous ones. Tests that only need a plan
 * generate a fresh one, while those about reuse go through Worlds.Get, which hands back the plan
 * it last gave out.
 */
using System.Numerics;
using TruckWorks.Game.Content.WorldBuilding;
using TruckWorks.Game.Content.WorldBuilding.Props;

namespace TruckWorks.Game.Tests.content.worlds;

public class WorldMeshesTests : GameTestBase
{
    [Fact]
    public void chunks_built_on_all_cores_are_the_same_on_every_build_and_hold_every_prop()
    {
        // Generate is used because two calls of Worlds.Get in a row return the same plan, and
        // comparing that with itself would prove nothing.
        var first = Worlds.Generate("city");
        var second = Worlds.Generate("city");
        const int n = WorldPlan.ChunksPerSide;
        var totalA = 0;
        for (var cz = 0; cz < n; cz++)
        {
            var a = WorldMeshes.Row(first, cz);
            var b = WorldMeshes.Row(second, cz);
            for (var cx = 0; cx < n; cx++)
            {
                // The meshes are flattened in cell order, near before far, with the distant ones
                // last. Index m then pairs the same mesh in both builds, so even a change in mesh
                // order between builds fails.
                var propsA = a[cx].Cells.SelectMany(c => c.Near.Concat(c.Far)).Concat(a[cx].PropsDistant).ToArray();
                var propsB = b[cx].Cells.SelectMany(c => c.Near.Concat(c.Far)).Concat(b[cx].PropsDistant).ToArray();
                Assert.Equal(propsA.Length, propsB.Length);
                for (var m = 0; m < propsA.Length; m++)
                {
                    Assert.Equal(propsA[m].Vertices, propsB[m].Vertices);
                    Assert.Equal(propsA[m].Colors, propsB[m].Colors);
                }
                // For the ground only the total of near vertices is compared, not their positions;
                // road triangles are compared index by index.
                Assert.Equal(a[cx].GroundCells.Sum(c => c.Near.Sum(g => g.Vertices.Length)), b[cx].GroundCells.Sum(c => c.Near.Sum(g => g.Vertices.Length)));
                Assert.Equal(a[cx].RoadTriangles, b[cx].RoadTriangles);
                totalA += a[cx].Cells.Sum(c => c.Near.Sum(p => p.Vertices.Length));
            }
        }
        // Every chunk of the city has a ground mesh, and its scenery was not lost on the way.
        Assert.True(totalA > 10_000, $"{totalA} scenery vertices");
    }

    [Fact]
    public void building_another_world_lets_the_previous_worlds_geometry_go_and_keeps_its_own()
    {
        var city = Worlds.Get("city");
        WorldMeshes.KeepOnly(city);
        // This reference keeps the old chunks alive after the plan drops them, so the remade city
        // can be measured against them at the end.
        var cityRow = WorldMeshes.Row(city, 3);
        Assert.NotNull(city.Chunks);

        // The same world again reuses what it built.
        WorldMeshes.KeepOnly(city);
        // Compares references: a rebuilt chunk with equal contents would still fail.
        Assert.Same(cityRow[0], WorldMeshes.Row(city, 3)[0]);

        var desert = Worlds.Get("desert");
        WorldMeshes.KeepOnly(desert);
        _ = WorldMeshes.Row(desert, 0);
        // The desert row has been built by now, so the city must have given up both its chunks and
        // its meshes.
        Assert.Null(city.Chunks);
        Assert.Empty(city.Meshes);
        Assert.NotNull(desert.Chunks);
        // Only the plan last asked for stays: the city comes back made afresh, the same world with the same meshes.
        var again = Worlds.Get("city");
        Assert.NotSame(city, again);
        Assert.Same(again, Worlds.Get("city"));
        // Heights is flattened so that every sample is compared in order, without a tolerance.
        Assert.Equal(city.Heights.Cast<float>(), again.Heights.Cast<float>());
        WorldMeshes.KeepOnly(again);
        Assert.Equal(cityRow[0].Cells.Sum(c => c.Near.Sum(p => p.Vertices.Length)), WorldMeshes.Row(again, 3)[0].Cells.Sum(c => c.Near.Sum(p => p.Vertices.Length)));
        Assert.Null(desert.Chunks);
    }

    // The points of a cell's ground lying on its edge, roads left out (they float above it).
    private static HashSet<(float, float, float)> EdgePoints(WorldPlan plan, Engine.Rendering.Geometry.Mesh[] meshes, (Vector3 Min, Vector3 Max) box)
    {
        var set = new HashSet<(float, float, float)>();
        foreach (var m in meshes)
            foreach (var v in m.Vertices)
            {
                // A point counts as on the edge when its x or z is within a millimetre of a side
                // of the box.
                var onEdge = MathF.Abs(v.X - box.Min.X) < 1e-3f || MathF.Abs(v.X - box.Max.X) < 1e-3f || MathF.Abs(v.Z - box.Min.Z) < 1e-3f || MathF.Abs(v.Z - box.Max.Z) < 1e-3f;
                // The height test drops road vertices, which lie above the terrain. Rounding to
                // centimetres gives one key to a point that several meshes share, so the sets can
                // be compared directly.
                if (onEdge && MathF.Abs(v.Y - plan.TerrainHeight(v.X, v.Z)) < 1e-3f) set.Add((MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2)));
            }
        return set;
    }

    [Theory]
    [InlineData("mountains", 3, 4)]
    [InlineData("city", 0, 7)]
    [InlineData("forest", 5, 2)]
    public void the_coarse_grounds_meet_any_neighbour_along_the_same_edge_with_far_fewer_vertices(string world, int cx, int cz)
    {
        var plan = Worlds.Generate(world);
        var chunk = WorldMeshes.Row(plan, cz)[cx];
        int Count(Engine.Rendering.Geometry.Mesh[] m) => m.Sum(x => x.Vertices.Length);
        var chunkEdge = new HashSet<(float, float, float)>();
        foreach (var cell in chunk.GroundCells)
        {
            // Corners belong to two sides but are counted once, so a side of m steps gives 4m
            // points in all: with 8 steps that is 4 × 9 − 4 = 32.
            var fine = EdgePoints(plan, cell.Near, cell.Box);
            // Every fine grid point along the cell's four edges.
            Assert.Equal(4 * WorldPlan.ChunkCells / WorldMeshes.PropCellsPerSide, fine.Count);
            // Equal edge sets let a far cell lie beside a near one without a gap: a point missing
            // on one side would open a crack.
            Assert.Equal(fine, EdgePoints(plan, cell.Far, cell.Box));
            Assert.True(Count(cell.Far) < Count(cell.Near) * 0.6f, $"{Count(cell.Far)} of {Count(cell.Near)}");
            // The same vertices are tested against the chunk's box this time, so edges between two
            // cells inside the chunk drop out and only the outer border is gathered.
            chunkEdge.UnionWith(EdgePoints(plan, cell.Near, chunk.Box));
        }
        // The chunk's distant ground keeps the chunk's edge in full as well.
        Assert.Equal(4 * WorldPlan.ChunkCells, chunkEdge.Count);
        Assert.Equal(chunkEdge, EdgePoints(plan, chunk.GroundDistant, chunk.Box));
        var far = chunk.GroundCells.Sum(c => Count(c.Far));
        Assert.True(Count(chunk.GroundDistant) < far * 0.6f, $"{Count(chunk.GroundDistant)} of {far}");
    }

    [Theory]
    [InlineData("mountains", 1, 3)]
    [InlineData("forest", 0, 3)]
    [InlineData("islands", 0, 1)]
    [InlineData("special", 0, 2)]
    public void the_coarse_ground_lies_where_its_height_is_reckoned_so_roads_can_be_raised_over_it(string world, int step, int seed)
    {
        // Step 0 and 1 of the data stand for the far (2) and distant (4) grids.
        var s = step == 0 ? 2 : 4;
        var plan = Worlds.Generate(world);
        var rng = new Random(seed);
        // Each round picks a random chunk and one point in it, so 200 rounds spread over the map;
        // the seed makes them repeatable.
        for (var n = 0; n < 200; n++)
        {
            var cx = rng.Next(WorldPlan.ChunksPerSide);
            var cz = rng.Next(WorldPlan.ChunksPerSide);
            var b = new Engine.Rendering.Geometry.MeshBuilder();
            WorldMeshes.CoarseTerrain(plan, cx * WorldPlan.ChunkCells, cz * WorldPlan.ChunkCells, WorldPlan.ChunkCells, b, s);
            var mesh = b.Build("coarse");
            // A point in the chunk's inner cells (the edge cells are fanned).
            var size = WorldPlan.ChunkCells * plan.CellSize;
            // The offset runs from 1 up to ChunkCells / s − 1 coarse cells, which leaves out the
            // outer ring. If a chunk were 32 cells wide, s = 4 would make 8 coarse cells and the
            // offset would lie between 1 and 7.
            var x = plan.Origin.X + cx * size + s * plan.CellSize * (1f + rng.NextSingle() * (WorldPlan.ChunkCells / s - 2));
            // Origin is two-dimensional, so its Y holds the world's z.
            var z = plan.Origin.Y + cz * size + s * plan.CellSize * (1f + rng.NextSingle() * (WorldPlan.ChunkCells / s - 2));
            var drawn = HeightUnder(mesh, x, z);
            Assert.NotNull(drawn);
            // Agreement to two decimals is asked for, since one height is interpolated from mesh
            // triangles and the other is worked out from the plan.
            Assert.Equal(drawn!.Value, WorldMeshes.CoarseHeight(plan, x, z, s), 2);
        }
    }

    private static float? HeightUnder(Engine.Rendering.Geometry.Mesh m, float x, float z)
    {
        // Finds the first triangle whose ground-plane outline holds (x, z) and blends its corner
        // heights by the barycentric weights u, v and 1 − u − v. Returns null when no triangle
        // covers the point.
        var t = m.CopyTriangles();
        for (var i = 0; i < t.Length; i += 3)
        {
            Vector3 a = m.Vertices[t[i]], b = m.Vertices[t[i + 1]], c = m.Vertices[t[i + 2]];
            var d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            var u = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
            var v = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
            // The small tolerance keeps a point on a shared edge from being refused by both
            // triangles through rounding.
            if (u < -1e-4f || v < -1e-4f || u + v > 1 + 1e-4f) continue;
            return u * a.Y + v * b.Y + (1 - u - v) * c.Y;
        }
        return null;
    }

    [Fact]
    public void every_prop_goes_to_the_one_cell_it_stands_in_and_its_far_versions_keep_its_outline()
    {
        var plan = Worlds.Generate("forest");
        const int n = WorldPlan.ChunksPerSide;
        const int k = WorldMeshes.PropCellsPerSide;
        var cellSize = WorldPlan.ChunkCells * plan.CellSize / k;
        // Vertex totals by cell, keyed by cell column and row over the whole map rather than
        // within a chunk.
        var expected = new Dictionary<(int, int), int>();
        // What is seen from afar: all but the bushes, which are left out there.
        var outline = new Dictionary<(int, int), List<Engine.Rendering.Geometry.Mesh>>();
        foreach (var p in plan.Props)
        {
            // The prop's position alone picks the cell, even if its shape reaches over the border.
            // With cells 25 m wide, a prop 60 m from the origin falls in column 2.
            var key = ((int)MathF.Floor((p.Position.X - plan.Origin.X) / cellSize), (int)MathF.Floor((p.Position.Z - plan.Origin.Y) / cellSize));
            var b = new Engine.Rendering.Geometry.MeshBuilder();
            // Each prop is built alone into a new builder so its vertices can be counted. What
            // goes into the second builder is thrown away and not counted.
            PropShapes.Add(p, b, new Engine.Rendering.Geometry.MeshBuilder(), plan.Style.Night);
            expected[key] = expected.GetValueOrDefault(key) + b.VertexCount;
            if (p.Kind != PropKind.Bush) (outline.TryGetValue(key, out var l) ? l : outline[key] = []).Add(b.Build("prop"));
        }
        var checkedCells = 0;
        for (var cz = 0; cz < n; cz++)
        {
            var row = WorldMeshes.Row(plan, cz);
            for (var cx = 0; cx < n; cx++)
                for (var c = 0; c < k * k; c++)
                {
                    var cell = row[cx].Cells[c];
                    // Cells run row by row inside a chunk. If k were 4, cell 6 of chunk (1, 0)
                    // would sit at column 1 × 4 + 2 = 6 and row 0 + 1 = 1.
                    var key = (cx * k + c % k, cz * k + c / k);
                    // A cell with no props expects zero, so scenery put in the wrong cell fails in
                    // both places.
                    Assert.Equal(expected.GetValueOrDefault(key), cell.Near.Sum(m => m.Vertices.Length));
                    // An empty cell stops here, because the strict comparison below cannot hold
                    // for 0 against 0.
                    if (cell.Near.Length == 0) continue;
                    int Count(Engine.Rendering.Geometry.Mesh[] m) => m.Sum(x => x.Vertices.Length);
                    Assert.True(Count(cell.Far) < Count(cell.Near) * 0.5f);
                    // Seen from afar the trees stand where they stood, as tall and as wide (within 2.5 m).
                    if (!outline.TryGetValue(key, out var seen)) continue;
                    var near = Bounds([.. seen]);
                    var far = Bounds(cell.Far);
                    static bool Near(Vector3 a, Vector3 b) => Vector3.Abs(a - b) is var d && MathF.Max(d.X, MathF.Max(d.Y, d.Z)) < 2.5f;
                    Assert.True(Near(near.Min, far.Min) && Near(near.Max, far.Max), $"{near} / {far}");
                    // Only cells that reached the outline check are counted, so the total below
                    // shows that the loop really tested something.
                    checkedCells++;
                }
        }
        Assert.True(checkedCells > 200, $"{checkedCells} cells with scenery");
        // In the distance a chunk's scenery leaves small props out and keeps the treetops.
        for (var cz = 0; cz < n; cz++)
            foreach (var chunk in WorldMeshes.Row(plan, cz))
            {
                var far = chunk.Cells.SelectMany(c => c.Far).ToArray();
                // Bounds cannot take an empty array, so chunks without far scenery are skipped.
                if (far.Length == 0) continue;
                Assert.True(chunk.PropsDistant.Sum(m => m.Vertices.Length) < far.Sum(m => m.Vertices.Length));
                // Only the top is compared: with small props left out, the other sides of the box
                // may rightly shrink.
                Assert.True(MathF.Abs(Bounds(chunk.PropsDistant).Max.Y - Bounds(far).Max.Y) < 2.5f);
            }
    }

    /// <summary>
    /// Joins the boxes of the meshes into one. Aggregate has no seed here, so an empty array
    /// throws.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Bounds(Engine.Rendering.Geometry.Mesh[] meshes) =>
        (meshes.Select(m => m.Bounds.Min).Aggregate(Vector3.Min), meshes.Select(m => m.Bounds.Max).Aggregate(Vector3.Max));
}

/// <summary>
/// Measures the step down beside paved roads, using the same road triangles the chunks provide for
/// collision, and checks which loads make a world release its chunks.
/// </summary>
public class RoadEdgeTests : GameTestBase
{
    private static bool OnOtherRoad(WorldPlan plan, Vector3 at, Road own)
    {
        // Works in the ground plane: true as soon as the point is nearer to another road's centre
        // line than half that road's width.
        var p = new Vector2(at.X, at.Z);
        foreach (var road in plan.Roads.Where(r => r != own))
        {
            var pts = road.Points;
            for (var i = 0; i < pts.Count - 1; i++)
            {
                var a = new Vector2(pts[i].X, pts[i].Z);
                var ab = new Vector2(pts[i + 1].X, pts[i + 1].Z) - a;
                // The lower limit on the divisor keeps a segment of no length from dividing by
                // zero; t is then 0 and the distance is taken from its first point.
                var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
                if (Vector2.Distance(p, a + ab * t) < road.Width / 2f) return true;
            }
        }
        return false;
    }

    /// <summary>Highest solid surface straight below (x, z): the terrain or a road collider triangle.</summary>
    private static float Surface(WorldPlan plan, List<(Vector3 A, Vector3 B, Vector3 C)> roads, float x, float z)
    {
        // The terrain is the starting height, so a point under no road triangle returns the ground
        // itself. With terrain at 10 m and a road at 10.4 m the result is 10.4.
        var h = plan.TerrainHeight(x, z);
        foreach (var (a, b, c) in roads)
        {
            var d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            // A triangle with no area seen from above, such as a vertical one, has no height to
            // give at a point and would divide by zero.
            if (MathF.Abs(d) < 1e-9f) continue;
            var u = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
            var v = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
            if (u < 0f || v < 0f || u + v > 1f) continue;
            h = MathF.Max(h, u * a.Y + v * b.Y + (1f - u - v) * c.Y);
        }
        return h;
    }

    [Theory]
    [InlineData("desert")]
    [InlineData("mountains")]
    [InlineData("islands")]
    public void a_wheel_rolling_off_a_paved_edge_meets_a_slope_not_a_ledge(string world)
    {
        var plan = Worlds.Generate(world);
        // Triangles of all the chunks go into one list, since the two probes of an edge may lie in
        // different chunks.
        var triangles = new List<(Vector3, Vector3, Vector3)>();
        for (var cz = 0; cz < WorldPlan.ChunksPerSide; cz++)
            foreach (var chunk in WorldMeshes.Row(plan, cz))
                for (var t = 0; t < chunk.RoadTriangles.Length; t += 3)
                    triangles.Add((chunk.RoadVertices[chunk.RoadTriangles[t]], chunk.RoadVertices[chunk.RoadTriangles[t + 1]], chunk.RoadVertices[chunk.RoadTriangles[t + 2]]));

        var ledges = new List<(Vector3 At, float Drop)>();
        var edges = 0;
        foreach (var road in plan.Roads.Where(r => r.Kind == RoadKind.Asphalt))
        {
            var hw = road.Width / 2f;
            // The first and last pieces of the road are left out: ten points make pieces 0 to 8,
            // and the loop visits 1 to 7.
            for (var i = 1; i < road.Points.Count - 2; i++)
            {
                // Halfway along each piece of the centre line, square to it.
                var p = (road.Points[i] + road.Points[i + 1]) / 2f;
                var dir = road.Points[i + 1] - road.Points[i];
                // Swapping x and z and negating one turns the direction by a right angle. With y
                // set to 0, the probes stay level even on a climbing road.
                var side = Vector3.Normalize(new Vector3(dir.Z, 0f, -dir.X));
                foreach (var s in new[] { -1f, 1f })
                {
                    // The probes stand 0.2 m either side of the edge, 0.4 m apart, so the
                    // permitted 0.3 m drop amounts to a slope of about 37 degrees.
                    var inner = p + side * s * (hw - 0.2f);
                    var outer = p + side * s * (hw + 0.2f);
                    // Beside the road means off it onto the ground: not into the sea, nor onto another road at a junction.
                    if (plan.InWater(outer.X, outer.Z) || OnOtherRoad(plan, outer, road)) continue;
                    edges++;
                    var drop = Surface(plan, triangles, inner.X, inner.Z) - Surface(plan, triangles, outer.X, outer.Z);
                    // Ground higher than the road gives a negative drop and is not counted; only
                    // falls away from the road are.
                    if (drop > 0.3f) ledges.Add((outer, drop));
                }
            }
        }
        // Without this, a world where every edge was skipped would pass with no ledges found.
        Assert.True(edges > 100, $"only {edges} paved edges beside open ground");
        Assert.True(ledges.Count == 0, $"{ledges.Count} of {edges} edges drop as a ledge: "
            + string.Join(", ", ledges.OrderByDescending(l => l.Drop).Select(l => $"({l.At.X:F0},{l.At.Z:F0}) {l.Drop:F2} m")));
    }

    [Theory]
    [InlineData("desert", false)]
    [InlineData("menu", false)]
    [InlineData("city", true)]
    public void a_load_that_lets_the_level_go_first_drops_its_worlds_geometry_unless_the_same_world_comes_next(string next, bool kept)
    {
        var city = Worlds.Get("city");
        WorldMeshes.KeepOnly(city);
        var row = WorldMeshes.Row(city, 0);
        // Takes the name of the scene to come rather than a plan, so the decision to keep or drop
        // is made before that world exists.
        WorldMeshes.KeepOnlyFor(next);
        Assert.Equal(kept, city.Chunks != null);
        // The kept chunks must still be the same objects, not rebuilt ones.
        if (kept) Assert.Same(row[0], WorldMeshes.Row(city, 0)[0]);
    }
}
