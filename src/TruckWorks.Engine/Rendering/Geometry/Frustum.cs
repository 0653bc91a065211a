using System.Numerics;

namespace TruckWorks.Engine.Rendering.Geometry;

/// <summary>
/// The six planes of a view volume, for culling. Planes face inwards: a point p is inside a
/// plane (n, d) when n·p + d ≥ 0.
/// </summary>
public readonly struct Frustum
{
    private readonly Plane[] _planes;

    private Frustum(params Plane[] planes)
    {
        for (var i = 0; i < planes.Length; i++) planes[i] = Plane.Normalize(planes[i]);
        _planes = planes;
    }

    /// <summary>
    /// Planes of a view-projection matrix in System.Numerics form (row vectors, depth 0..1 as
    /// <see cref="Matrix4x4.CreatePerspectiveFieldOfView"/> makes it).
    /// </summary>
    public static Frustum FromViewProjection(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        static Plane P(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
        return new Frustum(P(c4 + c1), P(c4 - c1), P(c4 + c2), P(c4 - c2), P(c3), P(c4 - c3));
    }

    /// <summary>A perspective view from a pose looking along its −Z axis.</summary>
    public static Frustum FromPerspective(Vector3 position, Quaternion rotation, float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var forward = Vector3.Transform(-Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var view = Matrix4x4.CreateLookAt(position, position + forward, up);
        var fov = Math.Clamp(fieldOfViewDegrees, 0.1f, 179f) * MathF.PI / 180f;
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near * 1.001f);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fov, MathF.Max(aspect, 1e-4f), near, far);
        return FromViewProjection(view * proj);
    }

    /// <summary>The view of a camera on a surface of the given aspect ratio (width / height).</summary>
    public static Frustum FromCamera(Camera camera, float aspect) =>
        FromPerspective(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);

    public bool Contains(Vector3 point)
    {
        foreach (var p in Planes)
            if (Plane.DotCoordinate(p, point) < 0f) return false;
        return true;
    }

    /// <summary>False only when the sphere lies wholly outside one plane.</summary>
    public bool IntersectsSphere(Vector3 centre, float radius)
    {
        foreach (var p in Planes)
            if (Plane.DotCoordinate(p, centre) < -radius) return false;
        return true;
    }

    /// <summary>
    /// False only when the axis-aligned box lies wholly outside one plane (conservative: a box
    /// near a corner of the frustum may pass while outside).
    /// </summary>
    public bool IntersectsBox(Vector3 min, Vector3 max)
    {
        foreach (var p in Planes)
        {
            // The box corner furthest along the plane normal.
            var corner = new Vector3(p.Normal.X >= 0 ? max.X : min.X, p.Normal.Y >= 0 ? max.Y : min.Y, p.Normal.Z >= 0 ? max.Z : min.Z);
            if (Plane.DotCoordinate(p, corner) < 0f) return false;
        }
        return true;
    }

    /// <summary>World bounds of a local box under a transform (the box around the moved box).</summary>
    public static (Vector3 Min, Vector3 Max) TransformBounds(Vector3 min, Vector3 max, Matrix4x4 world)
    {
        var centre = Vector3.Transform((min + max) * 0.5f, world);
        var e = (max - min) * 0.5f;
        var extent = new Vector3(
            MathF.Abs(world.M11) * e.X + MathF.Abs(world.M21) * e.Y + MathF.Abs(world.M31) * e.Z,
            MathF.Abs(world.M12) * e.X + MathF.Abs(world.M22) * e.Y + MathF.Abs(world.M32) * e.Z,
            MathF.Abs(world.M13) * e.X + MathF.Abs(world.M23) * e.Y + MathF.Abs(world.M33) * e.Z);
        return (centre - extent, centre + extent);
    }

    // A default-constructed frustum has no planes and contains everything.
    private Plane[] Planes => _planes ?? [];
}
