using System.Numerics;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Engine.Rendering;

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
    public (Vector3 Min, Vector3 Max) Bounds { get; }

    /// <summary>The renderer's uploaded copy; null until drawn in a window.</summary>
    internal object? GpuHandle { get; set; }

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
