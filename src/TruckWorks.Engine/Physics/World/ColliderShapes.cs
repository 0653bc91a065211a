using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TruckWorks.Engine.Physics;

/// <summary>A Jitter shape that knows the collider it was built for (filters and contacts read it).</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>A convex primitive placed in its body's frame.</summary>
internal sealed class ColliderConvexShape(Collider owner, RigidBodyShape shape, in JVector translation, in JMatrix rotation)
    : TransformedShape(shape, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>One triangle of a static mesh or terrain.</summary>
internal sealed class ColliderTriangleShape(Collider owner, TriangleMesh mesh, int index)
    : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>The Jitter shapes built for one collider, kept on it.</summary>
internal sealed class ColliderShapeList : List<RigidBodyShape>;
