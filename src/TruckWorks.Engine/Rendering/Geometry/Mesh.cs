using TruckWorks.Engine.Core;
using System.Numerics;

namespace TruckWorks.Engine.Rendering.Geometry;

/// <summary>
/// Triangle mesh kept on the CPU; the window renderer uploads it on first draw. At most
/// 65,535 vertices (16-bit indices) — split larger geometry into chunks. A mesh marked
/// <see cref="DrawOnly"/> lets its arrays go once it is on the GPU.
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
    public Vector3[] Vertices { get; private set; }
    public Vector3[] Normals { get; private set; }
    public int[] Triangles { get; private set; }
    public Color32[]? Colors { get; private set; }
    public Vector2[]? Uvs { get; private set; }

    /// <summary>
    /// Only ever drawn: no collider, batcher or later edit reads its arrays, so the renderer drops
    /// them after the upload and the mesh lives on the GPU alone. Set it before the first draw.
    /// </summary>
    public bool DrawOnly { get; set; }

    /// <summary>The arrays went after the upload (see <see cref="DrawOnly"/>); they read empty since.</summary>
    public bool Released { get; private set; }

    /// <summary>Released and without its GPU copy any more: it can no longer be drawn and must be built again.</summary>
    public bool Lost => Released && GpuHandle == null;

    /// <summary>Bytes of the arrays held on the CPU now.</summary>
    public long CpuBytes =>
        Vertices.Length * 24L + Triangles.Length * 4L + (Colors?.Length ?? 0) * 4L + (Uvs?.Length ?? 0) * 8L;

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
        if (Released) throw new InvalidOperationException($"Mesh '{Name}' let its arrays go after the upload; it cannot change.");
        Version++;
        GpuHandle = null;
    }

    /// <summary>Drops the arrays of a <see cref="DrawOnly"/> mesh once its GPU copy is made; bounds and name stay.</summary>
    internal void ReleaseCpuData()
    {
        Vertices = [];
        Normals = [];
        Triangles = [];
        Colors = null;
        Uvs = null;
        Released = true;
    }

    /// <summary>Bounds from the current vertices.</summary>
    public void RecalculateBounds()
    {
        if (!Released) Bounds = ComputeBounds(Vertices);
    }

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
