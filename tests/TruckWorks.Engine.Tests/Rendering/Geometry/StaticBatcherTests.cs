/*
 * Checks how StaticBatcher.Combine merges the mesh renderers below a root into fewer meshes. Each
 * test builds a root, hangs parts under it with Child, combines once and inspects the returned
 * renderers. Covered are grouping by colour, splitting at the vertex limit, baking of transforms,
 * winding under mirroring, and which parts are skipped. Expected positions must be taken from the
 * parts before combining.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Tests.Core;
using TruckWorks.Engine.Rendering.Geometry;

namespace TruckWorks.Engine.Tests.Rendering;

public class StaticBatcherTests : EngineTestBase
{
    private static readonly Color32 Brick = new(180, 70, 50);
    private static readonly Color32 Slate = new(60, 70, 80);

    /// <summary>
    /// Every part gets a Material instance of its own, so parts can merge only if the batcher
    /// compares what materials hold, not their references.
    /// </summary>
    private static MeshRenderer Child(SceneObject root, Mesh mesh, Color32 colour, Vector3 at, Quaternion? rotation = null, Vector3? scale = null)
    {
        var o = new SceneObject("part");
        o.Transform.SetParent(root.Transform, false);
        // The local values are set after parenting, so each part is placed relative to the root,
        // wherever that stands.
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        o.Transform.LocalScale = scale ?? Vector3.One;
        return o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = new Material("m", colour);
        });
    }

    /// <summary>A flat grid of cells × cells quads: 4 vertices each.</summary>
    private static Mesh Grid(int cells)
    {
        // Quads share no vertices, so the count is cells × cells × 4: 100 cells a side give 40,000
        // and 50 give 10,000.
        var b = new MeshBuilder();
        for (var x = 0; x < cells; x++)
        for (var z = 0; z < cells; z++)
            b.AddQuad(new Vector3(x, 0, z + 1), new Vector3(x + 1, 0, z + 1), new Vector3(x + 1, 0, z), new Vector3(x, 0, z), Color32.White);
        return b.Build("grid");
    }

    [Fact]
    public void Parts_of_one_colour_become_one_mesh_with_every_vertex_kept()
    {
        var root = new SceneObject("Town");
        var box = MeshBuilder.Box("box", Vector3.One, Color32.White);
        var parts = new List<MeshRenderer>();
        for (var i = 0; i < 10; i++) parts.Add(Child(root, box, Brick, new Vector3(i * 3f, 0, 0)));
        for (var i = 0; i < 4; i++) parts.Add(Child(root, box, Slate, new Vector3(0, 0, i * 3f)));

        var made = StaticBatcher.Combine(root);

        Assert.Equal(2, made.Count);
        // A box has 6 faces of 4 vertices, 24 in all, and 6 × 2 triangles × 3 = 36 indices.
        Assert.Equal(10 * 24, made.Single(r => r.Material!.Color == Brick).Mesh!.Vertices.Length);
        Assert.Equal(4 * 24, made.Single(r => r.Material!.Color == Slate).Mesh!.Vertices.Length);
        Assert.Equal(14 * 36, made.Sum(r => r.Mesh!.Triangles.Length));
        // The source renderers must be off afterwards, or the same geometry would be drawn twice.
        Assert.All(parts, p => Assert.False(p.Enabled));
        Assert.All(made, r => Assert.Same(root.Transform, r.Transform.Parent));
    }

    [Fact]
    public void Geometry_above_the_vertex_limit_is_split_into_meshes_under_it()
    {
        var root = new SceneObject("Field");
        var grid = Grid(100); // 40,000 vertices
        for (var i = 0; i < 4; i++) Child(root, grid, Brick, new Vector3(i * 100f, 0, 0));

        var made = StaticBatcher.Combine(root);

        Assert.Equal(4, made.Count); // two grids never fit under 65,535
        Assert.All(made, r => Assert.InRange(r.Mesh!.Vertices.Length, 1, Mesh.MaxVertices));
        Assert.Equal(160_000, made.Sum(r => r.Mesh!.Vertices.Length));
        // Indices have to be rebased for each output mesh; one left counting from another chunk
        // would fall outside this mesh's vertices.
        Assert.All(made, r => Assert.All(r.Mesh!.Triangles, t => Assert.InRange(t, 0, r.Mesh.Vertices.Length - 1)));
    }

    [Fact]
    public void Meshes_that_fit_together_share_a_chunk_up_to_the_limit()
    {
        var root = new SceneObject("Field");
        var grid = Grid(50); // 10,000 vertices
        for (var i = 0; i < 7; i++) Child(root, grid, Brick, new Vector3(i * 50f, 0, 0));

        var made = StaticBatcher.Combine(root);

        // Six grids make 60,000 vertices and a seventh would make 70,000, above 65,535, so it
        // opens a second chunk. The order of the result is checked too.
        Assert.Equal(new[] { 60_000, 10_000 }, made.Select(r => r.Mesh!.Vertices.Length).ToArray());
    }

    [Fact]
    public void Baked_vertices_keep_their_world_places_under_a_moved_root()
    {
        var root = new SceneObject("Town");
        // A root away from the origin and turned shows up baking that mixes root space with world
        // space.
        root.Transform.Position = new Vector3(100f, 0f, -40f);
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var box = MeshBuilder.Box("box", new Vector3(1f, 2f, 3f), Color32.White);
        var part = Child(root, box, Brick, new Vector3(5f, 1f, 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f), new Vector3(2f, 1f, 0.5f));
        var expected = box.Vertices.Select(v => part.Transform.TransformPoint(v)).ToArray();

        var made = StaticBatcher.Combine(root).Single();

        // Baked vertices are local to the new renderer, so its transform takes them back to the
        // world. Comparing by index also requires the source vertex order to be kept.
        var actual = made.Mesh!.Vertices.Select(v => made.Transform.TransformPoint(v)).ToArray();
        for (var i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-3f, $"vertex {i}: {expected[i]} vs {actual[i]}");
    }

    [Fact]
    public void A_mirrored_part_keeps_its_faces_pointing_outwards()
    {
        var root = new SceneObject("Town");
        var box = MeshBuilder.Box("box", Vector3.One, Color32.White);
        // A negative scale on one axis reverses the winding of every triangle, so the batcher must
        // swap the index order back as it bakes.
        Child(root, box, Brick, Vector3.Zero, scale: new Vector3(-1f, 1f, 1f));

        var m = StaticBatcher.Combine(root).Single().Mesh!;

        for (var t = 0; t < m.Triangles.Length; t += 3)
        {
            var a = m.Vertices[m.Triangles[t]];
            var b = m.Vertices[m.Triangles[t + 1]];
            var c = m.Vertices[m.Triangles[t + 2]];
            // The cross product follows the index order, so it shows the winding independently of
            // the stored normals.
            var faceNormal = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(faceNormal, m.Normals[m.Triangles[t]]) > 0f, $"triangle {t / 3} is inside out");
            // And outwards from the box centre.
            Assert.True(Vector3.Dot(faceNormal, (a + b + c) / 3f) > 0f);
        }
    }

    [Fact]
    public void Switched_off_and_inactive_parts_are_left_alone()
    {
        var root = new SceneObject("Town");
        var box = MeshBuilder.Box("box", Vector3.One, Color32.White);
        Child(root, box, Brick, Vector3.Zero);
        var off = Child(root, box, Brick, Vector3.UnitX * 3f);
        off.Enabled = false;
        var hidden = Child(root, box, Brick, Vector3.UnitX * 6f);
        hidden.SceneObject.SetActive(false);

        var made = StaticBatcher.Combine(root).Single();

        // 24 vertices are one box, so neither skipped part was baked in.
        Assert.Equal(24, made.Mesh!.Vertices.Length);
        Assert.False(off.Enabled);
        // The hidden part was skipped because its object is inactive; its renderer's own switch
        // must stay on for when the object returns.
        Assert.True(hidden.Enabled);
    }
}
