using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace TruckWorks.Engine.Physics;

/// <summary>
/// Makes Jitter bodies and shapes from components: an empty body for a rigid body (its shapes come
/// with <see cref="Rebuild"/>), a complete body for a static collider, and a rigid body's compound
/// shape with its centre of mass and inertia. Every shape it adds is recorded in <see cref="Owners"/>.
/// </summary>
internal sealed class BodyBuilder
{
    private readonly ShapeBuilder _shapes = new();
    private readonly Dictionary<Collider, List<RigidBodyShape>> _perCollider = new();

    /// <summary>The collider each Jitter shape was built for, by shape id.</summary>
    public readonly Dictionary<ulong, Collider> Owners = new();

    public void Clear()
    {
        Owners.Clear();
        _perCollider.Clear();
        _shapes.Clear();
    }

    public PhysicsBody CreateRigid(World world, int id, Rigidbody rb)
    {
        var j = world.CreateRigidBody();
        var body = new PhysicsBody(id, j, rb, rb.SceneObject);
        j.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        j.AffectedByGravity = rb.UseGravity;
        j.Position = rb.Transform.Position;
        j.Orientation = rb.Transform.Rotation;
        j.Velocity = rb.InitialVelocity;
        j.AngularVelocity = rb.InitialAngularVelocity;
        rb.Body = body;
        return body;
    }

    public PhysicsBody CreateStatic(World world, int id, Collider c)
    {
        var t = c.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var j = world.CreateRigidBody();
        j.MotionType = MotionType.Static;
        j.Position = pos;
        j.Orientation = rot;
        var body = new PhysicsBody(id, j, null, c.SceneObject) { SyncedPosition = pos, SyncedRotation = rot };
        t.Watched = true;
        body.Colliders.Add(c);
        c.Body = body;
        _shapes.Clear();
        _shapes.Begin(c, Vector3.Zero, Quaternion.Identity, t.LossyScale, false);
        c.Build(_shapes);
        var list = new List<RigidBodyShape>();
        foreach (var part in _shapes.Convex)
            list.Add(new ColliderConvexShape(c, part.Shape, part.Position, JMatrix.CreateFromQuaternion(part.Rotation)));
        foreach (var (_, mesh) in _shapes.Meshes)
            for (var i = 0; i < mesh.Indices.Length; i++)
                list.Add(new ColliderTriangleShape(c, mesh, i));
        foreach (var (_, vertices, cols, rows) in _shapes.HeightFields)
            body.Terrain = new TerrainField(c, body, this, vertices, cols, rows);
        _shapes.Clear();
        AddShapes(body, c, list);
        return body;
    }

    public void AddShapes(PhysicsBody body, Collider c, List<RigidBodyShape> shapes)
    {
        if (shapes.Count == 0) return;
        foreach (var s in shapes) Owners[s.ShapeId] = c;
        c.Shapes.AddRange(shapes);
        body.Jitter.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
    }

    /// <summary>Takes a collider's shapes out of its body (a static body goes as a whole instead).</summary>
    public void RemoveShapes(Collider c)
    {
        if (c.Shapes.Count == 0) return;
        var body = c.Body;
        var removeFromBody = body is { IsStatic: false, Removed: false };
        foreach (var s in c.Shapes)
        {
            Owners.Remove(s.ShapeId);
            if (removeFromBody) body!.Jitter.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.Shapes.Clear();
    }

    /// <summary>Rebuilds a rigid body's shapes, centre of mass and inertia from its colliders.</summary>
    public void Rebuild(PhysicsBody body)
    {
        var rb = body.Component!;
        var j = body.Jitter;
        foreach (var c in body.Colliders) RemoveShapes(c);
        var t = rb.Transform;
        var objPos = t.Position;
        var objRot = t.Rotation;
        var inv = Quaternion.Inverse(objRot);
        _shapes.Clear();
        foreach (var c in body.Colliders)
        {
            var ct = c.Transform;
            _shapes.Begin(c, Vector3.Transform(ct.Position - objPos, inv), Quaternion.Normalize(inv * ct.Rotation), ct.LossyScale, true);
            c.Build(_shapes);
        }

        // Centre of mass: the shapes' volumes (triggers excluded) unless the game set one.
        Vector3 com;
        if (rb.CustomCenterOfMass is { } custom) com = Vector3.Transform(t.TransformPoint(custom) - objPos, inv);
        else
        {
            var weighted = Vector3.Zero;
            var total = 0f;
            foreach (var part in _shapes.Convex)
            {
                if (part.Owner.IsTrigger) continue;
                part.Shape.CalculateMassInertia(out _, out var pc, out var m);
                weighted += m * (part.Position + Vector3.Transform(pc, part.Rotation));
                total += m;
            }
            com = total > 0 ? weighted / total : Vector3.Zero;
        }

        var inertia = JSymmetricMatrix.Zero;
        var shapeMass = 0f;
        _perCollider.Clear();
        foreach (var part in _shapes.Convex)
        {
            var shape = new ColliderConvexShape(part.Owner, part.Shape, part.Position - com, JMatrix.CreateFromQuaternion(part.Rotation));
            if (!_perCollider.TryGetValue(part.Owner, out var list)) _perCollider[part.Owner] = list = new List<RigidBodyShape>();
            list.Add(shape);
            if (part.Owner.IsTrigger) continue;
            shape.CalculateMassInertia(out var shapeInertia, out _, out var m);
            inertia += shapeInertia;
            shapeMass += m;
        }
        _shapes.Clear();
        foreach (var c in body.Colliders)
            if (_perCollider.TryGetValue(c, out var list)) AddShapes(body, c, list);
        _perCollider.Clear();

        // Flat or empty shapes have no usable inertia: fall back to that of a unit cube.
        inertia = shapeMass > 0 && JSymmetricMatrix.Inverse(inertia, out _)
            ? JSymmetricMatrix.Multiply(inertia, rb.Mass / shapeMass)
            : JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, rb.Mass / 6f);
        j.SetMassInertia(inertia, rb.Mass);

        body.CenterOfMassOffset = com;
        body.CenterOfMassLocal = rb.CustomCenterOfMass ?? t.InverseTransformPoint(objPos + Vector3.Transform(com, objRot));
        j.Position = objPos + Vector3.Transform(com, objRot);
        j.Orientation = objRot;
        body.SyncedPosition = objPos;
        body.SyncedRotation = objRot;
        body.Version++;
    }
}
