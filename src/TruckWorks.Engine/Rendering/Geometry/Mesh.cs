using TruckWorks.Engine.Core;
using System.Numerics;

namespace TruckWorks.Engine.Rendering.Geometry;

/// <summary>
/// Triangle mesh kept on the CPU; the window renderer uploads it on first draw. At most
/// 65,535 vertices (16-bit indices) — split larger geometry into chunks. A draw-only mesh
/// (<see cref="DrawOnly"/>) lets its arrays go once it is on the GPU; one made packed
/// (<see cref="MeshBuilder.BuildDrawOnly"/>) holds its normals in four bytes and its indices in
/// two until then.
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = 65535;

    private Vector3[]? _normals;
    private int[]? _triangles;
    // A packed mesh's normals (octahedral, two 16-bit halves) and indices, in place of the two above.
    private uint[]? _packedNormals;
    private ushort[]? _packedIndices;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] triangles, Color32[]? colors = null, Vector2[]? uvs = null)
    {
        Check(name, vertices, normals.Length, triangles.Length, colors);
        Name = name;
        Vertices = vertices;
        _normals = normals;
        _triangles = triangles;
        Colors = colors;
        Uvs = uvs;
        Bounds = ComputeBounds(vertices);
    }

    // A packed, draw-only mesh.
    internal Mesh(string name, Vector3[] vertices, uint[] packedNormals, ushort[] indices, Color32[]? colors)
    {
        Check(name, vertices, packedNormals.Length, indices.Length, colors);
        Name = name;
        Vertices = vertices;
        _packedNormals = packedNormals;
        _packedIndices = indices;
        Colors = colors;
        DrawOnly = true;
        Bounds = ComputeBounds(vertices);
    }

    private static void Check(string name, Vector3[] vertices, int normals, int indices, Color32[]? colors)
    {
        if (vertices.Length > MaxVertices) throw new ArgumentException($"Mesh '{name}' has {vertices.Length} vertices; the limit is {MaxVertices}.");
        if (normals != vertices.Length) throw new ArgumentException("One normal per vertex is needed.");
        if (indices % 3 != 0) throw new ArgumentException("Triangle indices come in threes.");
        if (colors != null && colors.Length != vertices.Length) throw new ArgumentException("One colour per vertex is needed.");
    }

    public string Name { get; }
    public Vector3[] Vertices { get; private set; }

    /// <summary>One normal per vertex; a packed mesh has none to hand out (see <see cref="CopyNormals"/>).</summary>
    public Vector3[] Normals => _normals ?? throw Packed(nameof(Normals));

    /// <summary>Vertex indices in threes; a packed mesh has none to hand out (see <see cref="CopyTriangles"/>).</summary>
    public int[] Triangles => _triangles ?? throw Packed(nameof(Triangles));

    public Color32[]? Colors { get; private set; }
    public Vector2[]? Uvs { get; private set; }

    /// <summary>Vertex indices, three a triangle, whatever the form they are held in.</summary>
    public int IndexCount => _triangles?.Length ?? _packedIndices?.Length ?? 0;

    /// <summary>Held with packed normals and 16-bit indices (a draw-only mesh from <see cref="MeshBuilder.BuildDrawOnly"/>).</summary>
    public bool IsPacked => _packedNormals != null;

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
        Vertices.Length * 12L + (_normals?.Length ?? 0) * 12L + (_packedNormals?.Length ?? 0) * 4L
        + (_triangles?.Length ?? 0) * 4L + (_packedIndices?.Length ?? 0) * 2L + (Colors?.Length ?? 0) * 4L + (Uvs?.Length ?? 0) * 8L;

    /// <summary>The normals as a new array (unpacked when the mesh is packed).</summary>
    public Vector3[] CopyNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (var i = 0; i < n.Length; i++) n[i] = NormalAt(i);
        return n;
    }

    /// <summary>The indices as a new array.</summary>
    public int[] CopyTriangles()
    {
        var t = new int[IndexCount];
        for (var i = 0; i < t.Length; i++) t[i] = IndexAt(i);
        return t;
    }

    internal Vector3 NormalAt(int i) => _packedNormals is { } p ? UnpackNormal(p[i]) : _normals![i];

    internal int IndexAt(int i) => _packedIndices is { } p ? p[i] : _triangles![i];

    private InvalidOperationException Packed(string what) =>
        new($"Mesh '{Name}' is packed for drawing only: it has no {what} array; copy them out instead.");

    /// <summary>A unit normal in two 16-bit halves, by its octahedral projection (about 0.01° off at worst).</summary>
    internal static uint PackNormal(Vector3 n)
    {
        var sum = MathF.Abs(n.X) + MathF.Abs(n.Y) + MathF.Abs(n.Z);
        if (sum < 1e-20f) return Pack(0f, 0f);
        float x = n.X / sum, y = n.Y / sum;
        if (n.Z < 0f)
        {
            var fx = (1f - MathF.Abs(y)) * (x >= 0f ? 1f : -1f);
            var fy = (1f - MathF.Abs(x)) * (y >= 0f ? 1f : -1f);
            (x, y) = (fx, fy);
        }
        return Pack(x, y);

        static uint Pack(float a, float b) =>
            (ushort)(short)MathF.Round(Math.Clamp(a, -1f, 1f) * short.MaxValue) | (uint)(ushort)(short)MathF.Round(Math.Clamp(b, -1f, 1f) * short.MaxValue) << 16;
    }

    internal static Vector3 UnpackNormal(uint packed)
    {
        var x = (short)(ushort)(packed & 0xFFFF) / (float)short.MaxValue;
        var y = (short)(ushort)(packed >> 16) / (float)short.MaxValue;
        var v = new Vector3(x, y, 1f - MathF.Abs(x) - MathF.Abs(y));
        if (v.Z < 0f)
        {
            var fx = (1f - MathF.Abs(y)) * (x >= 0f ? 1f : -1f);
            var fy = (1f - MathF.Abs(x)) * (y >= 0f ? 1f : -1f);
            v = new Vector3(fx, fy, v.Z);
        }
        var len = v.Length();
        return len > 1e-20f ? v / len : Vector3.Zero;
    }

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
        _normals = [];
        _triangles = [];
        _packedNormals = null;
        _packedIndices = null;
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
        if (IsPacked || Released) throw new InvalidOperationException($"Mesh '{Name}' is drawn only; its normals are not to be recalculated.");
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
