using TruckWorks.Engine.Core;
using System.Numerics;

namespace TruckWorks.Engine.Rendering.Geometry;

/// <summary>Accumulates triangles (flat-shaded parts, boxes, cylinders) into one mesh.</summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// _v, _n and _c run in parallel: entry i of each describes vertex i, and _t holds indices into
    /// them, three per triangle.
    /// </summary>
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color32> _c = new();
    private readonly List<int> _t = new();

    public int VertexCount => _v.Count;

    /// <summary>
    /// Returns the new vertex's index for use in AddTriangle; it holds until Clear, after which
    /// numbering restarts at 0.
    /// </summary>
    public int AddVertex(Vector3 position, Vector3 normal, Color32 color)
    {
        _v.Add(position);
        _n.Add(normal);
        _c.Add(color);
        return _v.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        _t.Add(a);
        _t.Add(b);
        _t.Add(c);
    }

    /// <summary>A flat quad with corners in counter-clockwise order seen from its front.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color)
    {
        // The first three corners alone set the normal, so d should lie in their plane, and they
        // must not be collinear: a zero cross product normalises to NaN.
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        var i = AddVertex(a, n, color);
        AddVertex(b, n, color);
        AddVertex(c, n, color);
        AddVertex(d, n, color);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>An axis-aligned box around <paramref name="center"/>, optionally rotated.</summary>
    public void AddBox(Vector3 center, Vector3 size, Color32 color, Quaternion? rotation = null)
    {
        var h = size / 2f;
        var q = rotation ?? Quaternion.Identity;
        // Turns corner signs into a point by scaling, rotating about the centre, then moving. With
        // size (2, 4, 6) and no rotation, P(1, -1, 1) is center + (1, -2, 3).
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), color);     // +Z
        AddQuad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), color); // -Z
        AddQuad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), color);     // +X
        AddQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), color); // -X
        AddQuad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), color);     // +Y
        AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color); // -Y
    }

    /// <summary>A closed cylinder along the local X axis (a wheel), smooth-shaded sides.</summary>
    public void AddCylinderX(Vector3 center, float radius, float width, int segments, Color32 side, Color32 cap)
    {
        var hw = width / 2f;
        var ringL = new int[segments];
        var ringR = new int[segments];
        for (var i = 0; i < segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var n = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
            ringL[i] = AddVertex(center + new Vector3(-hw, 0, 0) + n * radius, n, side);
            ringR[i] = AddVertex(center + new Vector3(hw, 0, 0) + n * radius, n, side);
        }
        for (var i = 0; i < segments; i++)
        {
            // Wraps to 0 after the last segment, closing the ring without duplicate seam vertices.
            var j = (i + 1) % segments;
            AddTriangle(ringL[i], ringR[j], ringR[i]);
            AddTriangle(ringL[i], ringL[j], ringR[j]);
        }
        foreach (var sgn in new[] { -1f, 1f })
        {
            var n = new Vector3(sgn, 0, 0);
            // Caps need their own vertices, as their normals and colour differ from the sides'. In
            // total 12 segments give 24 side and 26 cap vertices.
            var c = AddVertex(center + n * hw, n, cap);
            var first = VertexCount;
            for (var i = 0; i < segments; i++)
            {
                var a = i * MathF.Tau / segments;
                AddVertex(center + n * hw + new Vector3(0, MathF.Cos(a), MathF.Sin(a)) * radius, n, cap);
            }
            for (var i = 0; i < segments; i++)
            {
                var j = (i + 1) % segments;
                // Angles run from +Y towards +Z, which is counter-clockwise seen from +X, so the
                // -X cap swaps two indices to face outwards.
                if (sgn > 0) AddTriangle(c, first + i, first + j);
                else AddTriangle(c, first + j, first + i);
            }
        }
    }

    /// <summary>
    /// ToArray copies the lists, so later builder changes don't reach the mesh. The Mesh
    /// constructor throws above Mesh.MaxVertices.
    /// </summary>
    public Mesh Build(string name) =>
        new(name, _v.ToArray(), _n.ToArray(), _t.ToArray(), _c.ToArray());

    /// <summary>
    /// A mesh that is only ever drawn (see <see cref="Mesh.DrawOnly"/>), packed until its upload:
    /// normals in four bytes instead of twelve, indices in two instead of four.
    /// </summary>
    public Mesh BuildDrawOnly(string name)
    {
        var normals = new uint[_n.Count];
        for (var i = 0; i < normals.Length; i++) normals[i] = Mesh.PackNormal(_n[i]);
        var indices = new ushort[_t.Count];
        for (var i = 0; i < indices.Length; i++) indices[i] = (ushort)_t[i];
        return new Mesh(name, _v.ToArray(), normals, indices, _c.ToArray());
    }

    /// <summary>Empties the builder but keeps its storage, so the next mesh built in it allocates nothing until it outgrows the last.</summary>
    public void Clear()
    {
        _v.Clear();
        _n.Clear();
        _c.Clear();
        _t.Clear();
    }

    /// <summary>A single box mesh.</summary>
    public static Mesh Box(string name, Vector3 size, Color32 color)
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, size, color);
        return b.Build(name);
    }

    /// <summary>A flat grid on the XZ plane centred on the origin, facing up.</summary>
    public static Mesh Plane(string name, float width, float length, Color32 color)
    {
        var b = new MeshBuilder();
        var hw = width / 2f;
        var hl = length / 2f;
        // Starting along the +Z edge makes the cross product point to +Y.
        b.AddQuad(new Vector3(-hw, 0, hl), new Vector3(hw, 0, hl), new Vector3(hw, 0, -hl), new Vector3(-hw, 0, -hl), color);
        return b.Build(name);
    }
}
