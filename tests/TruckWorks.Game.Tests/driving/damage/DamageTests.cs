/*
 * Checks VehicleDamage without real collisions. truck() builds a box-shaped truck with a body
 * mesh, a hull collider and a loose mirror, and the tests either report an impact through
 * VehicleImpacts, which dents all three, or call DeformMesh and DeformNode directly to check their
 * arithmetic. Damage is applied inside those calls; host frames are needed only for repair and its
 * key. A hard enough impact also sets FullyDamaged in the static Registry. Tests copy the rest
 * positions before the first hit, because every later check measures from them.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Rendering.Geometry;
using TruckWorks.Game.Driving.Damage;
using TruckWorks.Game.Data;

namespace TruckWorks.Game.Tests.driving;

/// <summary>Denting, knocking loose, the crash flag and repair, with impacts reported by hand.</summary>
public class DamageTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    /// <summary>
    /// Handles to one built truck. The body, mirror and hull are its children, and the body and
    /// hull sit at its origin unrotated, so their mesh coordinates are also truck coordinates.
    /// </summary>
    private sealed record Rig(SceneObject truck, VehicleImpacts impacts, VehicleDamage damage, MeshRenderer body, Transform node, MeshCollider collider);

    /// <summary>
    /// A truck 2 × 2 × 5 m (forward is -Z, the front face at z = -2.5), a mirror near the front
    /// left corner as its loose part and a static collision mesh of the same box.
    /// </summary>
    private static Rig truck(Action<VehicleDamage>? tune = null, Mesh? bodyMesh = null)
    {
        var truck = new SceneObject("Truck");
        var body = new SceneObject("Body");
        body.Transform.SetParent(truck.Transform, false);
        // Without a given mesh the truck gets a box of its own; a passed mesh lets several trucks
        // start from the same one.
        var renderer = body.AddComponent<MeshRenderer>(r => r.Mesh = bodyMesh ?? MeshBuilder.Box("body", new Vector3(2, 2, 5), Color32.White));
        var ornament = new SceneObject("Mirror");
        ornament.Transform.SetParent(truck.Transform, false);
        // Only 0.4 m from the front left corner, so a hit on that corner is within both
        // damageRadius and nodeDamageRadius and moves the mirror too.
        ornament.Transform.LocalPosition = new Vector3(-0.6f, 1, -2.5f);
        var hull = new SceneObject("Hull");
        hull.Transform.SetParent(truck.Transform, false);
        var collider = hull.AddComponent<MeshCollider>(c => c.SharedMesh = MeshBuilder.Box("hull", new Vector3(2, 2, 5), Color32.White));

        var impacts = truck.AddComponent<VehicleImpacts>();
        var damage = truck.AddComponent<VehicleDamage>(d =>
        {
            d.meshes = [renderer];
            d.colliders = [collider];
            d.nodes = [ornament.Transform];
            d.minVelocity = 1f;
            d.multiplier = 1f;
            // Box corners are at least 2 m apart, so with a radius of 1 a hit on one corner leaves
            // the other corners alone.
            d.damageRadius = 1f;
            d.maxDisplacement = 0.5f;
            d.maxVertexFracture = 0f;
            d.nodeDamageRadius = 0.5f;
            d.maxNodeRotation = 14f;
            d.nodeRotationRate = 10f;
            d.vertexRepairRate = 0.5f;
            // Runs last, so a test's own settings win over the defaults above.
            tune?.Invoke(d);
        });
        return new Rig(truck, impacts, damage, renderer, ornament.Transform, collider);
    }

    // The front-left-top corner of the box: three of its vertices (one per face) sit there.
    private static readonly Vector3 frontCorner = new(-1, 1, -2.5f);

    /// <summary>
    /// Largest distance between vertices of the same index; b must be at least as long as a. Zero
    /// means that nothing moved.
    /// </summary>
    private static float maxOffset(Vector3[] a, Vector3[] b)
    {
        var m = 0f;
        for (var i = 0; i < a.Length; i++) m = MathF.Max(m, Vector3.Distance(a[i], b[i]));
        return m;
    }

    /// <summary>
    /// The limit is strict: an impact at exactly minVelocity does nothing, and one just above it
    /// dents the mesh and moves the mirror.
    /// </summary>
    [Theory]
    [InlineData(5f, false)]
    [InlineData(5.01f, true)]
    public void only_an_impact_faster_than_minVelocity_dents(float speed, bool dents)
    {
        var rig = truck(d => d.minVelocity = 5f);
        // Copied, so the rest positions survive even if the dent is written into the mesh's own
        // array.
        var rest = rig.body.Mesh!.Vertices.ToArray();

        rig.impacts.report(frontCorner, new Vector3(0, 0, speed));

        Assert.Equal(dents, maxOffset(rest, rig.body.Mesh!.Vertices) > 0f);
        Assert.Equal(dents, rig.damage.meshDamage > 0f);
        Assert.Equal(dents, rig.damage.nodeDamage > 0f);
    }

    /// <summary>
    /// The flag is raised at 120 but not at 110, so the root of five, about 2.24, is compared with
    /// a scaled-down impact vector and not with the raw speed.
    /// </summary>
    [Theory]
    [InlineData(120f, 0f, 1)]
    [InlineData(110f, 0f, 0)]
    [InlineData(120f, 90f, 1)]
    public void an_impact_vector_longer_than_the_square_root_of_five_raises_the_crash_flag(float speed, float yaw, int flag)
    {
        var rig = truck();
        // Contact and velocity are given in the truck's own frame. Turning the truck by 90 degrees
        // must therefore change neither the flag nor the dent, although the corner is now
        // elsewhere in the world.
        rig.truck.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var rest = rig.body.Mesh!.Vertices.ToArray();

        rig.impacts.report(frontCorner, new Vector3(0, 0, speed));

        Assert.Equal(flag, Registry.getInt("FullyDamaged"));
        // Hard or not quite, the truck is dented either way.
        Assert.True(maxOffset(rest, rig.body.Mesh!.Vertices) > 0.4f);
    }

    [Fact]
    public void the_crash_flag_is_left_set_by_later_soft_impacts()
    {
        var rig = truck();
        rig.impacts.report(frontCorner, new Vector3(0, 0, 130));
        // A speed of 2 is above minVelocity and is handled as a real impact, while zero is below
        // it. Neither may write the flag back to 0.
        rig.impacts.report(frontCorner, new Vector3(0, 0, 2));
        rig.impacts.report(frontCorner, Vector3.Zero);
        Assert.Equal(1, Registry.getInt("FullyDamaged"));
    }

    [Fact]
    public void vertices_move_less_the_farther_they_are_from_the_contact_and_not_at_all_from_the_radius_on()
    {
        // Vertices along the holder's x axis; the holder is turned and moved, so the contact and
        // the push reach the mesh through its placement.
        float[] at = [0f, 0.25f, 0.5f, 0.75f, 0.999f, 1.001f, 1.5f];
        // The positions are also the distances from the contact at 0. With a radius of 1, 0.999
        // and 1.001 lie just either side of the edge.
        var vertices = at.Select(x => new Vector3(x, 0, 0)).ToArray();
        var mesh = new Mesh("line", vertices, vertices.Select(_ => Vector3.UnitY).ToArray(), [0, 1, 2]);
        // Far above the 0.2 m push, so the displacement limit cannot hide the falloff.
        var rig = truck(d => d.maxDisplacement = 10f);
        var holder = new SceneObject("Holder");
        holder.Transform.Position = new Vector3(3, 1, -4);
        holder.Transform.EulerAngles = new Vector3(0, 90, 0);
        var rest = mesh.Vertices.ToArray();

        var push = new Vector3(0, 0, 0.2f);
        // Contact and push go in as world coordinates, while the vertices are in the holder's
        // local frame; DeformMesh has to convert both.
        var mean = rig.damage.DeformMesh(mesh, rest, holder.Transform, holder.Transform.TransformPoint(Vector3.Zero),
            holder.Transform.TransformDirection(push));

        var moves = new List<float>();
        for (var i = 0; i < at.Length; i++)
        {
            // The push fades linearly with distance: at 0.25 m it is 0.2 * 0.75 = 0.15 m.
            var expected = at[i] < 1f ? push * (1f - at[i]) : Vector3.Zero;
            var moved = mesh.Vertices[i] - rest[i];
            Assert.True(Vector3.Distance(expected, moved) < 1e-5f, $"vertex at {at[i]}: moved {moved}, expected {expected}");
            if (at[i] < 1f) moves.Add(moved.Length());
        }
        // The result is the mean over the moved vertices only: 0.2 * 2.501 / 5 is about 0.1.
        // Dividing by all seven would give 0.071.
        Assert.Equal(moves.Average(), mean, 1e-5f);
    }

    [Fact]
    public void a_mesh_with_no_vertex_inside_the_radius_is_left_as_it_was()
    {
        var rig = truck();
        var mesh = rig.body.Mesh!;
        var rest = mesh.Vertices.ToArray();
        var normals = mesh.Normals.ToArray();

        // The contact is 3.5 m ahead of the front face, well outside the 1 m radius. Normals are
        // compared as well, so a miss must not recalculate them.
        var result = rig.damage.DeformMesh(mesh, rest, rig.body.Transform, new Vector3(0, 0, -6), new Vector3(0, 0, 3));

        Assert.Equal(0f, result);
        Assert.Equal(rest, mesh.Vertices);
        Assert.Equal(normals, mesh.Normals);
    }

    [Fact]
    public void a_vertex_pushed_again_and_again_never_ends_farther_than_maxDisplacement_from_rest()
    {
        var rig = truck(d =>
        {
            d.maxDisplacement = 0.3f;
            d.maxVertexFracture = 0.05f;
            // Wide enough to reach several front corners at once, yet far short of the rear, 5 m
            // behind.
            d.damageRadius = 2f;
        });
        var mesh = rig.body.Mesh!;
        var rest = mesh.Vertices.ToArray();
        // A fixed seed repeats the same sequence of hits on each run of the same runtime.
        var random = new Random(5);
        for (var hit = 0; hit < 60; hit++)
        {
            // A point anywhere on the front face. The velocity below pushes backwards by up to 0.8
            // and sideways by up to 0.4 either way, so single hits can exceed the 0.3 limit.
            var contact = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, -2.5f);
            var velocity = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2) * 0.4f;
            // The original rest positions are passed on each hit, so the limit is measured from
            // there and not from the previous dent.
            rig.damage.DeformMesh(mesh, rest, rig.body.Transform, contact, velocity);
            for (var i = 0; i < rest.Length; i++)
                Assert.True(Vector3.Distance(rest[i], mesh.Vertices[i]) <= 0.3f + 1e-5f, $"hit {hit}, vertex {i}");
        }
        // The front corners were pushed as far as they may go.
        Assert.InRange(maxOffset(rest, mesh.Vertices), 0.3f - 1e-4f, 0.3f + 1e-5f);
        // The rear was out of reach.
        for (var i = 0; i < rest.Length; i++)
            if (rest[i].Z > 0) Assert.Equal(rest[i], mesh.Vertices[i]);
    }

    [Fact]
    public void a_loose_part_is_held_within_maxDisplacement_and_each_impact_twists_it_by_at_most_maxNodeRotation()
    {
        var rig = truck(d =>
        {
            d.maxDisplacement = 0.2f;
            d.maxVertexFracture = 0.02f;
            d.nodeDamageRadius = 1f;
            d.maxNodeRotation = 5f;
            d.nodeRotationRate = 40f;
        });
        var node = rig.node;
        var rest = node.LocalPosition;
        var biggest = 0f;
        for (var hit = 0; hit < 5; hit++)
        {
            var before = node.LocalEulerAngles;
            // The contact follows the part and stays 0.1 m in front of it, so later hits do not
            // lose reach as it is pushed back.
            rig.damage.DeformNode(node, rest, Quaternion.Identity, node.Position + new Vector3(0, 0, -0.1f), new Vector3(0, 0, 0.3f));
            Assert.True(Vector3.Distance(rest, node.LocalPosition) <= 0.2f + 1e-5f);
            var after = node.LocalEulerAngles;
            for (var axis = 0; axis < 3; axis++)
            {
                // Wraps the difference into -180 to 180 before taking its size. From 358 to 3
                // degrees: -355 + 540 = 185, less 180 is 5, where a plain subtraction would report
                // 355.
                var change = MathF.Abs(((after[axis] - before[axis]) % 360f + 540f) % 360f - 180f);
                Assert.True(change <= 5f + 1e-3f, $"hit {hit}, axis {axis}: turned {change}");
                biggest = MathF.Max(biggest, change);
            }
        }
        Assert.InRange(Vector3.Distance(rest, node.LocalPosition), 0.19f, 0.2f + 1e-5f);
        Assert.True(biggest > 4.99f, $"the twist should reach the limit, reached {biggest}");
    }

    [Fact]
    public void a_loose_part_beyond_damageRadius_but_inside_nodeDamageRadius_is_only_twisted()
    {
        var rig = truck(d =>
        {
            d.damageRadius = 0.5f;
            d.nodeDamageRadius = 2f;
            // Well above the 9 degrees expected below, so the rotation limit plays no part.
            d.maxNodeRotation = 90f;
            d.nodeRotationRate = 9f;
        });
        var node = rig.node;
        var position = node.LocalPosition;
        var rotation = node.LocalRotation;

        // One metre away: f = (0.5 - 1) / 0.5 = -1, so the twist is 9 degrees long.
        var result = rig.damage.DeformNode(node, position, rotation, node.Position + new Vector3(1, 0, 0), new Vector3(0, 0, 5));

        Assert.Equal(position, node.LocalPosition);
        Assert.NotEqual(rotation, node.LocalRotation);
        // The damage returned is the length of the twist over 45, here 0.2; the part did not move,
        // so nothing is added for displacement.
        Assert.Equal(9f / 45f, result, 1e-4f);
    }

    [Fact]
    public void repair_moves_everything_back_at_the_repair_rate_and_then_clears_the_damage()
    {
        var rig = truck(d => d.vertexRepairRate = 0.5f);
        var restVertices = rig.body.Mesh!.Vertices.ToArray();
        var restHull = rig.collider.SharedMesh!.Vertices.ToArray();
        var restNode = (rig.node.LocalPosition, rig.node.LocalRotation);
        rig.impacts.report(frontCorner, new Vector3(0, 0, 20));
        Assert.True(rig.damage.meshDamage > 0 && rig.damage.colliderDamage > 0 && rig.damage.nodeDamage > 0);
        var dented = rig.body.Mesh!.Vertices.ToArray();
        var worst = maxOffset(restVertices, dented);

        // Only starts the repair; the frames that follow do the moving.
        rig.damage.Repair();
        host.Step();

        // One frame of 0.02 s at 0.5 m/s: no vertex comes back more than 1 cm.
        Assert.True(rig.damage.isRepairing);
        for (var i = 0; i < dented.Length; i++)
        {
            var gained = Vector3.Distance(restVertices[i], dented[i]) - Vector3.Distance(restVertices[i], rig.body.Mesh!.Vertices[i]);
            Assert.True(gained <= 0.01f + 1e-5f, $"vertex {i} came back {gained}");
        }
        // The worst vertex comes back by the full centimetre, so the rate is reached as well as
        // respected.
        Assert.Equal(worst - 0.01f, maxOffset(restVertices, rig.body.Mesh!.Vertices), 1e-4f);

        // 500 frames are 10 s. A vertex at most 0.5 m out needs about 1 s at this rate, so the
        // limit only stops a repair that never ends.
        Assert.True(host.RunUntil(() => !rig.damage.isRepairing, 500));
        Assert.Equal(0f, rig.damage.meshDamage);
        Assert.Equal(0f, rig.damage.colliderDamage);
        Assert.Equal(0f, rig.damage.nodeDamage);
        // Body vertices may stop up to 2 mm short, but the mirror and the hull below must be back
        // exactly.
        Assert.True(maxOffset(restVertices, rig.body.Mesh!.Vertices) < 0.002f);
        Assert.Equal(restNode, (rig.node.LocalPosition, rig.node.LocalRotation));
        Assert.Equal(restHull, rig.collider.SharedMesh!.Vertices);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void the_repair_key_starts_a_repair_only_when_enabled(bool enabled)
    {
        var input = new ScriptedInput();
        InputState.Source = input;
        var rig = truck(d =>
        {
            d.enableRepairKey = enabled;
            d.repairKey = Key.F5;
            // 0.2 mm a frame, so a repair started by the key cannot have finished by the time it
            // is checked.
            d.vertexRepairRate = 0.01f;
        });
        rig.impacts.report(frontCorner, new Vector3(0, 0, 20));
        // A frame with the key up comes first, so the hold below is a new press.
        host.Step();

        input.Hold(Key.F5);
        host.Step();

        Assert.Equal(enabled, rig.damage.isRepairing);
    }

    [Fact]
    public void deactivating_the_truck_restores_meshes_colliders_and_parts_and_resets_the_damage()
    {
        var rig = truck();
        var restVertices = rig.body.Mesh!.Vertices.ToArray();
        var restHull = rig.collider.SharedMesh!.Vertices.ToArray();
        var restNode = (rig.node.LocalPosition, rig.node.LocalRotation);
        rig.impacts.report(frontCorner, new Vector3(0, 0, 20));
        var firstHit = rig.damage.meshDamage;
        // Leaves a repair under way, so that deactivation has to cancel it as well as undo the
        // damage.
        rig.damage.Repair();

        // No frame runs afterwards: the meshes, the mirror and the counters must be restored
        // within this call.
        rig.truck.SetActive(false);

        Assert.Equal(restVertices, rig.body.Mesh!.Vertices);
        Assert.Equal(restHull, rig.collider.SharedMesh!.Vertices);
        Assert.Equal(restNode, (rig.node.LocalPosition, rig.node.LocalRotation));
        Assert.False(rig.damage.isRepairing);
        Assert.Equal(0f, rig.damage.meshDamage);
        Assert.Equal(0f, rig.damage.colliderDamage);
        Assert.Equal(0f, rig.damage.nodeDamage);

        // Back on, it listens once: the same hit does the same damage as the first time.
        rig.truck.SetActive(true);
        rig.impacts.report(frontCorner, new Vector3(0, 0, 20));
        Assert.Equal(firstHit, rig.damage.meshDamage, 1e-6f);
    }

    [Fact]
    public void trucks_built_from_one_mesh_are_dented_one_at_a_time()
    {
        var shared = MeshBuilder.Box("body", new Vector3(2, 2, 5), Color32.White);
        var rest = shared.Vertices.ToArray();
        var a = truck(bodyMesh: shared);
        var b = truck(bodyMesh: shared);

        // Only the first truck is hit. The second truck and the shared mesh must keep their shape,
        // so a truck has to dent a mesh of its own.
        a.impacts.report(frontCorner, new Vector3(0, 0, 20));

        Assert.True(maxOffset(rest, a.body.Mesh!.Vertices) > 0.4f);
        Assert.Equal(rest, b.body.Mesh!.Vertices);
        Assert.Equal(rest, shared.Vertices);
    }

    [Fact]
    public void a_dent_marks_the_mesh_for_upload_and_moves_its_bounds()
    {
        // The contact is the middle of the front face, 1.41 m from its corners, so the default
        // radius of 1 would reach no vertex. All four corners are equally far away and move back
        // together, which is what shifts the front of the bounds.
        var rig = truck(d => d.damageRadius = 2f);
        // Read before the hit and checked after it, so the dent has to change this very object and
        // not swap in another.
        var mesh = rig.body.Mesh!;
        var version = mesh.Version;
        rig.impacts.report(new Vector3(0, 0, -2.5f), new Vector3(0, 0, 20));
        Assert.True(mesh.Version > version);
        Assert.True(mesh.Bounds.Min.Z > -2.5f, $"front at {mesh.Bounds.Min.Z}");
    }
}
