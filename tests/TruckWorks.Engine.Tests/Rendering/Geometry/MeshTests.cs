/*
 * Checks that a mesh's derived data, meaning normals, bounds, packed normals and the uploaded
 * copy, stays in step with its vertices. Callers edit vertices in place and must then call the
 * recalculation methods themselves. The packing tests first send single directions through the
 * pack and unpack pair, then compare a whole draw-only build with a full build from the same
 * builder.
 */
using TruckWorks.Engine.Core;
using System.Numerics;
using TruckWorks.Engine.Rendering.Geometry;

namespace TruckWorks.Engine.Tests.Rendering;

public class MeshTests
{
    [Fact]
    public void Normals_and_bounds_follow_vertices_moved_in_place()
    {
        var box = MeshBuilder.Box("box", new Vector3(2, 2, 2), Color32.White);
        // ToArray takes a copy, so the old normals are still there to select faces by after the
        // recalculation.
        var before = box.Normals.ToArray();

        // Tilt the top face: lift its two +X corners.
        var top = new List<int>();
        for (var i = 0; i < box.Vertices.Length; i++)
            if (before[i] == Vector3.UnitY) top.Add(i);
        foreach (var i in top)
            if (box.Vertices[i].X > 0) box.Vertices[i].Y += 2f;
        box.RecalculateNormals();
        box.RecalculateBounds();

        // The tilted top runs from (-1, 1) to (1, 3) in X and Y, a slope of (2, 2), and the upward
        // direction at right angles to it is (-1, 1).
        var expected = Vector3.Normalize(new Vector3(-1, 1, 0));
        foreach (var i in top) Assert.True(Vector3.Distance(expected, box.Normals[i]) < 1e-5f, $"normal {box.Normals[i]}");
        // The other faces keep their own normals (flat shading: every face has its own vertices).
        for (var i = 0; i < box.Vertices.Length; i++)
            if (!top.Contains(i) && before[i] == -Vector3.UnitY) Assert.Equal(-Vector3.UnitY, box.Normals[i]);
        // The lifted corners went from Y = 1 to Y = 3, while the underside still sets the minimum.
        Assert.Equal(new Vector3(1, 3, 1), box.Bounds.Max);
        Assert.Equal(new Vector3(-1, -1, -1), box.Bounds.Min);
    }

    [Fact]
    public void A_vertex_no_triangle_uses_keeps_its_normal()
    {
        // The indices name vertices 0 to 2. Vertex 3 has a different normal from the rest, so
        // clearing it or spreading the triangle's normal to it would show.
        var mesh = new Mesh("loose", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new Vector3(5, 5, 5)],
            [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitX], [0, 1, 2]);
        mesh.RecalculateNormals();
        Assert.Equal(Vector3.UnitZ, mesh.Normals[0]);
        Assert.Equal(Vector3.UnitX, mesh.Normals[3]);
    }

    [Fact]
    public void Marking_a_mesh_dirty_drops_the_uploaded_copy()
    {
        var mesh = MeshBuilder.Box("box", Vector3.One, Color32.White);
        mesh.GpuHandle = new object();
        var v = mesh.Version;
        mesh.MarkDirty();
        Assert.Null(mesh.GpuHandle);
        Assert.Equal(v + 1, mesh.Version);
    }

    public static TheoryData<float, float, float> Directions => new()
    {
        { 0, 0, 1 }, { 0, 0, -1 }, { 1, 0, 0 }, { -1, 0, 0 }, { 0, 1, 0 }, { 0, -1, 0 },
        { 1, 1, 1 }, { -1, -1, -1 }, { 1, -1, -1 }, { -1, 1, -1 }, { 0.3f, -0.2f, -0.9f }, { 0.001f, 0.002f, -1 }, { 0.02f, 0.99f, -0.01f },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void A_packed_normal_comes_back_within_a_hundredth_of_a_degree_in_every_octant(float x, float y, float z)
    {
        // Several listed directions are not of unit length, so they are normalised before packing.
        var n = Vector3.Normalize(new Vector3(x, y, z));
        var back = Mesh.UnpackNormal(Mesh.PackNormal(n));
        Assert.Equal(1f, back.Length(), 4);
        // From the cross product: an arc cosine near 1 would measure the float's own step.
        var degrees = MathF.Atan2(Vector3.Cross(n, back).Length(), Vector3.Dot(n, back)) * 180f / MathF.PI;
        Assert.True(degrees < 0.01f, $"{n} came back as {back}, {degrees:F4} degrees off");
    }

    [Fact]
    public void A_draw_only_build_holds_the_same_mesh_packed_and_hands_out_copies_only()
    {
        var b = new MeshBuilder();
        b.AddCylinderX(new Vector3(1, 2, 3), 0.5f, 0.3f, 12, Color32.White, new Color32(200, 10, 10));
        b.AddBox(Vector3.Zero, new Vector3(2, 1, 3), Color32.White, Quaternion.CreateFromYawPitchRoll(0.3f, -0.7f, 1.1f));
        // Both builds come from one builder, so the first must leave its geometry in place for the
        // second.
        var full = b.Build("full");
        var packed = b.BuildDrawOnly("packed");

        Assert.True(packed.IsPacked && packed.DrawOnly);
        Assert.False(full.IsPacked || full.DrawOnly);
        Assert.Equal(full.Vertices, packed.Vertices);
        Assert.Equal(full.Colors, packed.Colors);
        Assert.Equal(full.Bounds, packed.Bounds);
        Assert.Equal(full.Triangles, packed.CopyTriangles());
        Assert.Equal(full.Triangles.Length, packed.IndexCount);
        var normals = packed.CopyNormals();
        // Packing normals loses a little precision, so they are compared within a tolerance,
        // whereas positions, colours and indices must match exactly.
        for (var i = 0; i < normals.Length; i++) Assert.True(Vector3.Distance(full.Normals[i], normals[i]) < 1e-4f, $"normal {i}");
        // Vertices, three indices each a triangle and a normal each: far less than the full form.
        Assert.True(packed.CpuBytes < full.CpuBytes * 0.75, $"{packed.CpuBytes} of {full.CpuBytes} bytes");
        // Nothing hands out arrays a reader could take for the mesh's own.
        Assert.Throws<InvalidOperationException>(() => packed.Normals);
        Assert.Throws<InvalidOperationException>(() => packed.Triangles);
        Assert.Throws<InvalidOperationException>(packed.RecalculateNormals);
    }
}
