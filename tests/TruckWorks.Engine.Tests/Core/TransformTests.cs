/*
 * Checks the transform hierarchy: world poses built from local ones through the parents,
 * reparenting, and conversion between Euler angles and quaternions. The tests move scene objects
 * and compare world positions or directions through AssertNear. They rest on a right-handed
 * convention in which forward is -Z and a positive yaw turns left. SetParent keeps the world pose
 * by default, and keeps the local values instead when its second argument is false.
 */
using System.Numerics;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Tests.Core;

public class TransformTests : EngineTestBase
{
    [Fact]
    public void A_kept_world_matrix_follows_every_move_above_it()
    {
        var root = new SceneObject("root").Transform;
        var mid = new SceneObject("mid").Transform;
        var leaf = new SceneObject("leaf").Transform;
        var other = new SceneObject("other").Transform;
        mid.SetParent(root, false);
        leaf.SetParent(mid, false);
        leaf.LocalPosition = new Vector3(1, 0, 0);
        other.Position = new Vector3(0, 0, 50);
        AssertNear(new Vector3(1, 0, 0), leaf.Position);

        // The moves add up in order. The scale of 3 stretches the leaf's offset to (3, 0, 0); a
        // quarter turn about Y then swings it to (0, 0, -3), on top of the root's lift of 5.
        // Moving mid under other sheds the root's lift and turn but keeps the scale, giving (3, 0,
        // 50).
        var moves = new (Action Move, Vector3 LeafWorld)[]
        {
            (() => root.Position = new Vector3(0, 5, 0), new Vector3(1, 5, 0)),
            (() => mid.LocalScale = new Vector3(3, 1, 1), new Vector3(3, 5, 0)),
            (() => root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), new Vector3(0, 5, -3)),
            (() => mid.SetParent(other, false), new Vector3(3, 0, 50)),
            (() => other.LocalPosition = new Vector3(0, 0, 60), new Vector3(3, 0, 60)),
            (() => leaf.LocalPosition = new Vector3(0, 2, 0), new Vector3(0, 2, 60)),
        };
        foreach (var (move, leafWorld) in moves)
        {
            _ = leaf.LocalToWorldMatrix; // read before the move, so a kept matrix would be stale
            move();
            AssertNear(leafWorld, leaf.Position);
            // Takes the origin through the matrix as a second route to the same point, so Position
            // and LocalToWorldMatrix cannot drift apart unnoticed.
            AssertNear(leafWorld, Vector3.Transform(Vector3.Zero, leaf.LocalToWorldMatrix));
        }
    }

    [Fact]
    public void World_pose_composes_through_parents_and_survives_reparenting()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, -2); // 2 m ahead of the parent
        // Yaw of 90 degrees turns forward to -X, so both sides come to (8, 0, 0).
        AssertNear(parent.Transform.Position + parent.Transform.Forward * 2, child.Transform.Position);

        var world = child.Transform.Position;
        // Without a parent the child's local pose becomes its world pose, so it has to be
        // recomputed to stay at (8, 0, 0). The child also joins the active scene's roots.
        child.Transform.SetParent(null);
        AssertNear(world, child.Transform.Position);
        Assert.Contains(child, SceneManager.ActiveScene.RootObjects);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(350, 200, 90)]
    [InlineData(10, 270, 300)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Transform.FromEuler(new Vector3(x, y, z));
        var back = Transform.FromEuler(Transform.ToEuler(q));
        // Compares rotations and not angles, since different angles can describe one rotation. The
        // absolute value is needed because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void Yaw_of_ninety_turns_forward_to_the_left()
    {
        var o = new SceneObject("o");
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        AssertNear(new Vector3(-1, 0, 0), o.Transform.Forward);
        AssertNear(new Vector3(0, 0, -1), o.Transform.Right);
    }

    [Fact]
    public void Look_rotation_points_forward_at_the_target()
    {
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.LookAt(new Vector3(4, 2, 7));
        // The target lies (3, 0, 4) away, a distance of 5, so forward must be (0.6, 0, 0.8).
        AssertNear(Vector3.Normalize(new Vector3(3, 0, 4)), o.Transform.Forward);
    }

    [Fact]
    public void A_transform_cannot_be_parented_to_its_descendant()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        // Such a link would close a loop, and a walk up through the parents would never reach a
        // root.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    /// <summary>
    /// Allows 0.0001 units of distance for float rounding in the chained rotations and matrices.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
