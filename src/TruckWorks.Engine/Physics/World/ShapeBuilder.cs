using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TruckWorks.Engine.Physics;

/// <summary>
/// Collects the shapes of colliders in the frame of the body they belong to. A collider describes
/// itself in its own scaled local space; the builder places that space with the collider's pose
/// relative to the body object.
/// </summary>
internal sealed class ShapeBuilder
{
    internal struct ConvexPart
    {
        public Collider Owner;
        public RigidBodyShape Shape;
        public Vector3 Position;
        public Quaternion Rotation;
    }

    public readonly List<ConvexPart> Convex = new();
    public readonly List<(Collider Owner, TriangleMesh Mesh)> Meshes = new();
    public readonly List<(Collider Owner, JVector[] Vertices, int Cols, int Rows)> HeightFields = new();

    private Collider _current = null!;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;

    /// <summary>The collider object's world scale (absolute values); sizes are multiplied by it.</summary>
    public Vector3 Scale { get; private set; } = Vector3.One;

    /// <summary>Triangle meshes are only for static bodies; under a rigid body they become convex hulls.</summary>
    public bool ConvexOnly { get; private set; }

    public void Begin(Collider owner, Vector3 position, Quaternion rotation, Vector3 scale, bool convexOnly)
    {
        _current = owner;
        _position = position;
        _rotation = rotation;
        Scale = Vector3.Abs(scale);
        ConvexOnly = convexOnly;
    }

    public void Clear()
    {
        Convex.Clear();
        Meshes.Clear();
        HeightFields.Clear();
        _current = null!;
        ConvexOnly = false;
    }

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="localCenter"/> (scaled collider space).</summary>
    public void AddBox(Vector3 size, Vector3 localCenter) =>
        AddConvex(new BoxShape(size.X, size.Y, size.Z), localCenter, Quaternion.Identity);

    /// <summary>A sphere centred at <paramref name="localCenter"/> (scaled collider space).</summary>
    public void AddSphere(float radius, Vector3 localCenter) =>
        AddConvex(new SphereShape(radius), localCenter, Quaternion.Identity);

    /// <summary>
    /// A capsule whose straight part of <paramref name="length"/> runs along Y, turned by
    /// <paramref name="localRotation"/>, centred at <paramref name="localCenter"/> (scaled collider space).
    /// </summary>
    public void AddCapsule(float radius, float length, Vector3 localCenter, Quaternion localRotation) =>
        AddConvex(new CapsuleShape(radius, length), localCenter, localRotation);

    /// <summary>The convex hull of <paramref name="points"/> (scaled collider space).</summary>
    public void AddHull(ReadOnlySpan<Vector3> points)
    {
        var placed = new JVector[points.Length];
        for (var i = 0; i < points.Length; i++) placed[i] = points[i];
        AddConvex(new PointCloudShape(placed), Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>Adds a convex shape centred at <paramref name="localCenter"/> (scaled collider space).</summary>
    private void AddConvex(RigidBodyShape shape, Vector3 localCenter, Quaternion localRotation)
    {
        Convex.Add(new ConvexPart
        {
            Owner = _current,
            Shape = shape,
            Position = _position + Vector3.Transform(localCenter, _rotation),
            Rotation = Quaternion.Normalize(_rotation * localRotation),
        });
    }

    /// <summary>Adds triangles given in scaled collider space; the vertices are moved into the body frame.</summary>
    public void AddTriangles(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        var placed = new JVector[vertices.Length];
        for (var i = 0; i < vertices.Length; i++) placed[i] = _position + Vector3.Transform(vertices[i], _rotation);
        Meshes.Add((_current, new TriangleMesh(placed, indices, ignoreDegenerated: true)));
    }

    /// <summary>
    /// Whether a grid of heights can be taken as a height field: on a static body, unrotated against
    /// it, with cells of some width on the ground.
    /// </summary>
    public bool TakesHeightField => !ConvexOnly && _position == Vector3.Zero && _rotation == Quaternion.Identity && Scale.X > 0 && Scale.Z > 0;

    /// <summary>
    /// Adds a grid of vertices (row by row along +Z, <paramref name="cols"/> to a row along +X, scaled
    /// collider space), two triangles a cell, to be collided with as a height field.
    /// </summary>
    public void AddHeightField(ReadOnlySpan<Vector3> vertices, int cols, int rows)
    {
        var placed = new JVector[vertices.Length];
        for (var i = 0; i < vertices.Length; i++) placed[i] = vertices[i];
        HeightFields.Add((_current, placed, cols, rows));
    }

    /// <summary>Maps a point of unscaled collider space into scaled collider space.</summary>
    public Vector3 Scaled(Vector3 local) => local * Scale;
}
