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
        var before = box.Normals.ToArray();

        // Tilt the top face: lift its two +X corners.
        var top = new List<int>();
        for (var i = 0; i < box.Vertices.Length; i++)
            if (before[i] == Vector3.UnitY) top.Add(i);
        foreach (var i in top)
            if (box.Vertices[i].X > 0) box.Vertices[i].Y += 2f;
        box.RecalculateNormals();
        box.RecalculateBounds();

        var expected = Vector3.Normalize(new Vector3(-1, 1, 0));
        foreach (var i in top) Assert.True(Vector3.Distance(expected, box.Normals[i]) < 1e-5f, $"normal {box.Normals[i]}");
        // The other faces keep their own normals (flat shading: every face has its own vertices).
        for (var i = 0; i < box.Vertices.Length; i++)
            if (!top.Contains(i) && before[i] == -Vector3.UnitY) Assert.Equal(-Vector3.UnitY, box.Normals[i]);
        Assert.Equal(new Vector3(1, 3, 1), box.Bounds.Max);
        Assert.Equal(new Vector3(-1, -1, -1), box.Bounds.Min);
    }

    [Fact]
    public void A_vertex_no_triangle_uses_keeps_its_normal()
    {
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
}
