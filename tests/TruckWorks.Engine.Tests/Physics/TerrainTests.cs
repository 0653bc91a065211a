/*
 * Checks terrain collision in two ways: by comparing rays with a triangle mesh of identical shape,
 * and by letting bodies rest, roll and trigger on the ground. Twins builds the hilly terrain and,
 * on request, its mesh copy on a separate layer, so a ray's mask picks which of the two it meets.
 * The body tests leave the mesh out or use a flat terrain from Scenes, then advance the inherited
 * host and inspect where things ended up. Random rays come from fixed seeds, so a failure can be
 * repeated.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Tests.Core;

namespace TruckWorks.Engine.Tests.Physics;

public class TerrainTests : EngineTestBase
{
    /// <summary>
    /// 40 cells of 2 units make a terrain 80 units on a side before scaling; the landing points and
    /// ray positions below rely on that size.
    /// </summary>
    private const int Cells = 40;
    private const float Cell = 2f;
    private const int TerrainLayer = 8, MeshLayer = 9;

    /// <summary>
    /// Takes grid indices, not metres. The remainder term jumps between 0 and 1.8 from one grid
    /// point to the next, which gives neighbouring triangles clearly different slopes. Heights stay
    /// between -2.7 and 4.5.
    /// </summary>
    private static float Bump(int x, int z) => MathF.Sin(x * 0.9f) * 1.5f + MathF.Cos(z * 0.6f) * 1.2f + (x * z % 7) * 0.3f;

    /// <summary>
    /// The same hills twice under one pose: as a terrain, and as a plain triangle mesh of the same
    /// cells, which rays meet through the world's tree.
    /// </summary>
    private static (SceneObject Terrain, SceneObject? Mesh) Twins(Vector3 position, Quaternion rotation, Vector3 scale, bool mesh = true)
    {
        var h = new float[Cells + 1, Cells + 1];
        var v = new Vector3[(Cells + 1) * (Cells + 1)];
        for (var z = 0; z <= Cells; z++)
            for (var x = 0; x <= Cells; x++)
            {
                // Heights are indexed row first, [z, x], and the vertex list is flattened in the
                // same order, so both shapes share their corners.
                h[z, x] = Bump(x, z);
                v[z * (Cells + 1) + x] = new Vector3(x * Cell, h[z, x], z * Cell);
            }
        var indices = new List<int>();
        for (var z = 0; z < Cells; z++)
            for (var x = 0; x < Cells; x++)
            {
                // A row holds 41 points, so cell 0 has corners 0, 1, 41 and 42 and gives triangles
                // (0, 41, 1) and (1, 41, 42). The shared diagonal from i10 to i01 must match the
                // terrain's own split, or heights and normals inside a cell would differ. This
                // winding makes the faces point up.
                int i00 = z * (Cells + 1) + x, i10 = i00 + 1, i01 = i00 + Cells + 1, i11 = i01 + 1;
                indices.AddRange([i00, i01, i10, i10, i01, i11]);
            }
        var terrain = SceneObject.Create("Terrain", position, rotation);
        terrain.Transform.LocalScale = scale;
        terrain.Layer = TerrainLayer;
        terrain.AddComponent<TerrainCollider>(c => c.SetHeights(h, Cell));
        if (!mesh) return (terrain, null);
        var twin = SceneObject.Create("Mesh", position, rotation);
        twin.Transform.LocalScale = scale;
        twin.Layer = MeshLayer;
        twin.AddComponent<MeshCollider>(c => c.SetTriangles(v, indices.ToArray()));
        return (terrain, twin);
    }

    /// <summary>
    /// The first pose centres the terrain on the origin; the second adds rotation and uneven scale,
    /// which would expose a ray or normal converted wrongly between local and world space.
    /// </summary>
    public static TheoryData<Vector3, Quaternion, Vector3> Poses => new()
    {
        { new Vector3(-40, 0, -40), Quaternion.Identity, Vector3.One },
        { new Vector3(5, -3, 12), Quaternion.CreateFromYawPitchRoll(0.7f, 0.05f, -0.1f), new Vector3(1.5f, 0.8f, 1.2f) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Rays_meet_a_terrain_where_they_meet_the_same_triangles_as_a_mesh(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Twins(position, rotation, scale);
        var rnd = new Random(7);
        // The local midpoint (40, 0, 40) is scaled, then rotated, then moved, the order the
        // object's transform applies.
        var centre = position + Vector3.Transform(new Vector3(Cells * Cell / 2, 0, Cells * Cell / 2) * scale, rotation);
        float R(float span) => (float)(rnd.NextDouble() * 2 - 1) * span;
        var hits = 0;
        for (var i = 0; i < 400; i++)
        {
            // Short wheel-like probes, long slanted rays, near-horizontal rays grazing the hills,
            // and rays from under the ground.
            var kind = i % 4;
            var origin = centre + new Vector3(R(50), kind == 3 ? -20 : R(6) + 4, R(50));
            var dir = kind switch
            {
                0 => new Vector3(R(0.1f), -1, R(0.1f)),
                1 => new Vector3(R(1), -1, R(1)),
                2 => new Vector3(R(1), R(0.1f), R(1)),
                _ => new Vector3(R(0.3f), 1, R(0.3f)),
            };
            var length = kind == 0 ? 8f : 200f;
            var onTerrain = PhysicsApi.Raycast(origin, dir, length, 1 << TerrainLayer, out var t);
            var onMesh = PhysicsApi.Raycast(origin, dir, length, 1 << MeshLayer, out var m);
            // A shared miss counts as agreement, so rays that pass beside the ground are compared
            // too.
            Assert.True(onTerrain == onMesh, $"ray {i} from {origin} along {dir}: terrain {onTerrain}, mesh {onMesh}");
            var allTerrain = PhysicsApi.RaycastAll(origin, dir, length, 1 << TerrainLayer);
            var allMesh = PhysicsApi.RaycastAll(origin, dir, length, 1 << MeshLayer);
            // Compares the number and order of hits as well as distances, since a slanted ray can
            // cross several hills.
            Assert.Equal(allMesh.Select(h => MathF.Round(h.Distance, 2)), allTerrain.Select(h => MathF.Round(h.Distance, 2)));
            if (!onTerrain) continue;
            hits++;
            Assert.Equal("Terrain", t.Collider.Name);
            Assert.Equal(m.Distance, t.Distance, 0.001f);
            Assert.True(Vector3.Distance(m.Point, t.Point) < 0.002f, $"ray {i}: {t.Point} against {m.Point}");
            Assert.True(Vector3.Distance(m.Normal, t.Normal) < 1e-4f, $"ray {i}: normal {t.Normal} against {m.Normal}");
        }
        // Guards against a pass in which nearly all rays missed and the checks above were skipped.
        Assert.True(hits > 100, $"only {hits} rays met the ground");
    }

    [Fact]
    public void The_ground_under_a_ray_is_the_cell_rule_height()
    {
        var (terrain, _) = Twins(Vector3.Zero, Quaternion.Identity, Vector3.One);
        var tc = terrain.GetComponent<TerrainCollider>()!;
        var rnd = new Random(3);
        for (var i = 0; i < 100; i++)
        {
            var x = (float)rnd.NextDouble() * Cells * Cell;
            var z = (float)rnd.NextDouble() * Cells * Cell;
            // The ray runs from 30 down to -30, past both extremes of the hills. The mask keeps
            // the mesh twin from answering in the terrain's place.
            Assert.True(PhysicsApi.Raycast(new Vector3(x, 30, z), -Vector3.UnitY, out var hit, 60f, 1 << TerrainLayer), $"nothing at ({x}, {z})");
            Assert.Equal(tc.SampleHeight(x, z), hit.Point.Y, 0.001f);
        }
    }

    [Theory]
    [InlineData(6f, 5f)]
    [InlineData(70f, 70f)] // far from where the terrain's first triangles were made
    [InlineData(33f, 64f)] // on the seams between blocks of cells
    public void Bodies_rest_on_the_terrain_wherever_they_land(float x, float z)
    {
        // Without the mesh twin, only the terrain can hold the crate up.
        var (terrain, _) = Twins(Vector3.Zero, Quaternion.Identity, Vector3.One, mesh: false);
        var tc = terrain.GetComponent<TerrainCollider>()!;
        var box = Scenes.Box("Crate", new Vector3(x, tc.SampleHeight(x, z) + 3f, z), mass: 5f);

        host.StepSeconds(3);

        var p = box.Transform.Position;
        // The ground is sampled under the final position because the crate may slide. Its centre
        // would be 0.5 up on level ground; the limits of 0.2 and 1.2 leave room for slopes and
        // tilting.
        Assert.True(p.Y > tc.SampleHeight(p.X, p.Z) + 0.2f, $"the box sank to {p}");
        Assert.True(p.Y < tc.SampleHeight(p.X, p.Z) + 1.2f, $"the box floats at {p}");
    }

    [Fact]
    public void A_fast_body_crossing_the_terrain_stays_on_it()
    {
        Scenes.Terrain(cells: 128, cellSize: 2f);
        var ball = SceneObject.Create("Ball", new Vector3(-100, 0.5f, 3), Quaternion.Identity);
        ball.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        var rb = ball.AddComponent<Rigidbody>(r => r.Mass = 5f);
        host.Step();
        // At 60 units per second the ball could cover 180 in three seconds and reach x = 80.
        // Requiring 60 allows some slowing but not a stop at a triangle edge. The terrain runs to
        // 128, so the ball cannot leave it.
        rb.AddForce(new Vector3(60, 0, 0), ForceMode.VelocityChange);

        host.StepSeconds(3);

        var p = ball.Transform.Position;
        Assert.True(p.X > 60f, $"the ball stopped at {p}");
        // A centre at one radius above the flat ground shows that the ball neither sank nor was
        // thrown up.
        Assert.Equal(0.5f, p.Y, 0.05f);
    }

    [Fact]
    public void A_kinematic_trigger_moved_onto_far_terrain_reports_it()
    {
        Scenes.Terrain(cells: 64, cellSize: 2f);
        var zone = SceneObject.Create("Zone", new Vector3(0, 20, 0), Quaternion.Identity);
        zone.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(2, 2, 2); });
        zone.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        var probe = zone.AddComponent<ContactProbe>();
        host.Step(3);
        // The zone's underside is at 19, well clear of the ground, so an entry found later must
        // come from the move.
        Assert.Empty(probe.Journal);

        // The terrain reaches 64 in each direction, so this spot is near a corner but still on it.
        // The box now spans -1 to 1 in height and straddles the surface.
        zone.Transform.Position = new Vector3(55, 0, -55);
        host.Step(2);

        Assert.Contains(probe.Journal, e => e.StartsWith("TriggerEnter") && e.Contains("Terrain"));
    }
}
