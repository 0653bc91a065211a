/*
 * Reports overlaps between kinematic bodies' shapes and other non-dynamic shapes when at least one
 * collider is a trigger. For each shape, Run takes candidates from the tree by bounding box, drops
 * pairs by cheap tests, then checks the true shapes. PhysicsWorld.Step calls it between the Jitter
 * step and Contacts.Update.
 */
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace TruckWorks.Engine.Physics;

/// <summary>
/// Jitter only tests pairs with a dynamic body; triggers also report a kinematic body meeting static
/// or kinematic colliders, so after each step those pairs are tested here.
/// </summary>
internal sealed class KinematicTriggerQuery
{
    private readonly List<IDynamicTreeProxy> _found = new();

    public void Run(World world, List<PhysicsBody> rigid, LayerMatrix matrix, ContactTracker contacts)
    {
        foreach (var body in rigid)
        {
            var j = body.Jitter;
            if (j.MotionType != MotionType.Kinematic) continue;
            foreach (var c in body.Colliders)
            {
                foreach (var shape in c.Shapes)
                {
                    _found.Clear();
                    world.DynamicTree.Query(_found, shape.WorldBoundingBox);
                    foreach (var proxy in _found)
                    {
                        if (proxy is not IColliderShape owned || proxy is not RigidBodyShape other) continue;
                        var oj = other.RigidBody;
                        // Skips the body's own shapes, which its box query also finds.
                        if (oj == j || oj.MotionType == MotionType.Dynamic) continue;
                        var oc = owned.Owner;
                        if (!c.IsTrigger && !oc.IsTrigger) continue;
                        if (!matrix.MayTouch(c, oc)) continue;
                        // Two kinematic bodies in the list find each other, and colliders can have
                        // several shapes, so one pair may be reported repeatedly and in either
                        // order.
                        if (NarrowPhase.Overlap(shape, other, j.Orientation, oj.Orientation, j.Position, oj.Position))
                            contacts.ReportOverlap(c, oc);
                    }
                }
            }
        }
        // Drops the last results, so the reused list does not keep shapes alive between steps.
        _found.Clear();
    }
}
