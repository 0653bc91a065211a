using TruckWorks.Engine.Core;
using System.Numerics;

namespace TruckWorks.Engine.Rendering.Geometry;

/// <summary>
/// Triangle mesh kept on the CPU; the window renderer uploads it on first draw. At most
/// 65,535 vertices (16-bit indices) — split larger geometry into chunks.
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = 65535;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] triangles, Color32[]? colors = null, Vector2[]? uvs = null)
    {
        if (vertices.Length > MaxVertices) throw new ArgumentException($"Mesh '{name}' has {vertices.Length} vertices; the limit is {MaxVertices}.");
        if (normals.Length != vertices.Length) throw new ArgumentException("One normal per vertex is needed.");
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.");
        if (colors != null && colors.Length != vertices.Length) throw new ArgumentException("One colour per vertex is needed.");
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Triangles = triangles;
        Colors = colors;
        Uvs = uvs;
        Bounds = ComputeBounds(vertices);
    }

    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public int[] Triangles { get; }
    public Color32[]? Colors { get; }
    public Vector2[]? Uvs { get; }

    /// <summary>Axis-aligned bounds in the mesh's own space (min, max).</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; private set; }

    /// <summary>Moves on with every <see cref="MarkDirty"/>.</summary>
    public int Version { get; private set; }

    /// <summary>The renderer's uploaded copy; null until drawn in a window.</summary>
    internal object? GpuHandle { get; set; }

    /// <summary>Which uploads <see cref="GpuHandle"/> belongs to.</summary>
    internal MeshUploads? GpuOwner { get; set; }

    /// <summary>
    /// Call after changing the contents of <see cref="Vertices"/>, <see cref="Normals"/> or
    /// <see cref="Colors"/>: the window renderer uploads the mesh again before its next draw.
    /// </summary>
    public void MarkDirty()
    {
        Version++;
        GpuHandle = null;
    }

    /// <summary>Bounds from the current vertices.</summary>
    public void RecalculateBounds() => Bounds = ComputeBounds(Vertices);

    /// <summary>
    /// Normals from the triangles, each vertex the area-weighted mean of the faces it belongs to;
    /// a vertex no triangle uses keeps its normal.
    /// </summary>
    public void RecalculateNormals()
    {
        var sum = new Vector3[Vertices.Length];
        for (var t = 0; t + 2 < Triangles.Length; t += 3)
        {
            int a = Triangles[t], b = Triangles[t + 1], c = Triangles[t + 2];
            // The cross product's length is twice the area: larger faces weigh more.
            var n = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            sum[a] += n;
            sum[b] += n;
            sum[c] += n;
        }
        for (var i = 0; i < sum.Length; i++)
        {
            var len = sum[i].Length();
            if (len > 1e-12f) Normals[i] = sum[i] / len;
        }
    }

    private static (Vector3, Vector3) ComputeBounds(Vector3[] v)
    {
        if (v.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = v[0];
        var max = v[0];
        foreach (var p in v)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
