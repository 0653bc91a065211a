using System.Numerics;
using TruckWorks.Engine.Rendering.Geometry;

namespace TruckWorks.Engine.Physics;

/// <summary>
/// Collision from triangles: a <see cref="SharedMesh"/> or raw triangles. On a static object the
/// triangles collide as they are; under a rigid body (or with <see cref="Convex"/>) the collider is
/// the convex hull of the vertices, since moving bodies need volume.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private Vector3[] _vertices = [];
    private int[] _indices = [];
    private bool _convex;

    /// <summary>The mesh collided with; assigning a new mesh rebuilds the collider.</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _vertices = value?.Vertices ?? [];
            _indices = value?.Triangles ?? [];
            Changed();
        }
    }

    /// <summary>Uses the convex hull of the vertices even on a static object.</summary>
    public bool Convex
    {
        get => _convex;
        set { if (_convex != value) { _convex = value; Changed(); } }
    }

    /// <summary>Triangles it collides with.</summary>
    public int TriangleCount => _indices.Length / 3;

    /// <summary>Collides with raw triangles (indices in threes) instead of a mesh.</summary>
    public void SetTriangles(Vector3[] vertices, int[] indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(indices));
        _mesh = null;
        _vertices = vertices;
        _indices = indices;
        Changed();
    }

    internal override void Build(ShapeBuilder builder)
    {
        if (_vertices.Length == 0 || _indices.Length < 3) return;
        var local = new Vector3[_vertices.Length];
        for (var i = 0; i < local.Length; i++) local[i] = builder.Scaled(_vertices[i] + Center);
        if (_convex || builder.ConvexOnly)
        {
            builder.AddHull(local);
            return;
        }
        builder.AddTriangles(local, _indices);
    }
}
