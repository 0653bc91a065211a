using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Rendering.Geometry;
using TruckWorks.Game.Driving.Damage;
using TruckWorks.Game.Data;

namespace TruckWorks.Game.Tests.driving;

/// <summary>Trucks driven into walls on the headless host with real physics.</summary>
public class DamageSceneTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    /// <summary>
    /// A 2 × 2 × 5 m truck of 3 t floating at the origin (no gravity, so only the wall touches it),
    /// its collision shape a convex mesh, with damage tuned as the truck templates have it.
    /// </summary>
    private static (SceneObject truck, Rigidbody body, VehicleImpacts impacts, VehicleDamage damage, MeshRenderer look, MeshCollider hull) truck(Vector3 velocity)
    {
        var truck = new SceneObject("Truck");
        var look = new SceneObject("Body");
        look.Transform.SetParent(truck.Transform, false);
        var renderer = look.AddComponent<MeshRenderer>(r => r.Mesh = MeshBuilder.Box("body", new Vector3(2, 2, 5), Color32.White));
        var hull = truck.AddComponent<MeshCollider>(c =>
        {
            c.SharedMesh = MeshBuilder.Box("hull", new Vector3(2, 2, 5), Color32.White);
            c.Convex = true;
        });
        var body = truck.AddComponent<Rigidbody>(r =>
        {
            r.Mass = 3000f;
            r.UseGravity = false;
            r.Velocity = velocity;
        });
        var impacts = truck.AddComponent<VehicleImpacts>();
        var damage = truck.AddComponent<VehicleDamage>(d =>
        {
            d.meshes = [renderer];
            d.colliders = [hull];
            d.minVelocity = 3f;
            d.multiplier = 4f;
            // The box has vertices only at its corners, 1.41 m from the middle of a face.
            d.damageRadius = 1.6f;
            d.maxDisplacement = 0.25f;
            d.maxVertexFracture = 0f;
        });
        return (truck, body, impacts, damage, renderer, hull);
    }

    private static void wall(Vector3 centre, Vector3 size)
    {
        var wall = SceneObject.Create("Wall", centre, Quaternion.Identity);
        wall.AddComponent<BoxCollider>(c => c.Size = size);
    }

    [Theory]
    [InlineData(10f, 0)]
    [InlineData(35f, 1)]
    public void driving_into_a_wall_dents_the_front_and_only_a_fast_hit_wrecks_the_truck(float speed, int wrecked)
    {
        wall(new Vector3(0, 0, -10), new Vector3(10, 10, 2));
        var rig = truck(new Vector3(0, 0, -speed)); // forward is -Z
        var rest = rig.look.Mesh!.Vertices.ToArray();

        host.StepSeconds(1.5);

        Assert.True(rig.impacts.impactCount >= 1);
        // The first report is the hit itself: the wall came at the truck's front from ahead.
        Assert.Equal(wrecked, Registry.getInt("FullyDamaged"));
        var dentedFront = false;
        for (var i = 0; i < rest.Length; i++)
        {
            var moved = rig.look.Mesh!.Vertices[i] - rest[i];
            if (rest[i].Z > 0) Assert.Equal(Vector3.Zero, moved);
            else if (moved.Z > 0.05f) dentedFront = true;
        }
        Assert.True(dentedFront, "the front should be pushed in");
    }

    [Fact]
    public void the_impact_is_reported_where_it_hit_with_the_approach_speed_in_the_trucks_frame()
    {
        wall(new Vector3(0, 0, -10), new Vector3(10, 10, 2));
        var rig = truck(new Vector3(0, 0, -12));
        var reports = new List<(Vector3 at, Vector3 velocity)>();
        rig.impacts.OnImpact += () => reports.Add((rig.impacts.localImpactPosition, rig.impacts.localImpactVelocity));

        host.StepSeconds(1.5);

        var (at, velocity) = reports[0];
        Assert.Equal(-2.5f, at.Z, 0.15f);
        Assert.Equal(12f, velocity.Z, 0.3f);
        Assert.True(MathF.Abs(velocity.X) + MathF.Abs(velocity.Y) < 0.1f, $"velocity {velocity}");
    }

    [Theory]
    [InlineData(0.8f, false)]
    [InlineData(1.5f, true)]
    public void only_the_speed_into_the_wall_counts_not_the_speed_along_it(float into, bool dents)
    {
        // A long wall just right of the truck, which runs along it while drifting into it. The
        // slide is slow: the physics reports a contact only if it outlasts its step, and a fast
        // slide breaks contacts within the step.
        wall(new Vector3(2.5f, 0, -20), new Vector3(2, 10, 60));
        var rig = truck(new Vector3(into, 0, -1f));
        rig.damage.minVelocity = 1f;
        rig.damage.damageRadius = 3f; // the side's corners are 2.7 m from its middle
        var rest = rig.look.Mesh!.Vertices.ToArray();

        host.StepSeconds(1);

        Assert.True(rig.impacts.impactCount >= 1, "the truck should touch the wall");
        // The whole relative speed is above minVelocity either way (1.28 and 1.8 m/s).
        Assert.Equal(dents, !rest.SequenceEqual(rig.look.Mesh!.Vertices));
    }

    [Fact]
    public void a_dented_collision_mesh_is_rebuilt_without_moving_the_centre_of_mass()
    {
        wall(new Vector3(0, 0, -10), new Vector3(10, 10, 2));
        var rig = truck(new Vector3(0, 0, -15));
        var firstHull = rig.hull.SharedMesh!;
        var rest = firstHull.Vertices.ToArray();
        host.Step();
        var centre = rig.body.CenterOfMass;

        host.StepSeconds(1.5);

        Assert.NotSame(firstHull, rig.hull.SharedMesh);
        Assert.Equal(rest, firstHull.Vertices);
        Assert.True(rig.damage.colliderDamage > 0f);
        Assert.True(rig.hull.SharedMesh!.Vertices.Zip(rest).Any(p => p.First.Z - p.Second.Z > 0.05f), "the hull's front should be pushed in");
        Assert.True(Vector3.Distance(centre, rig.body.CenterOfMass) < 1e-4f, $"centre moved from {centre} to {rig.body.CenterOfMass}");
    }

    [Fact]
    public void cargo_riding_on_the_truck_is_not_an_impact()
    {
        var rig = truck(Vector3.Zero);
        var crate = new SceneObject("Crate");
        crate.Transform.SetParent(rig.truck.Transform, false);
        crate.Transform.LocalPosition = new Vector3(0, 3.5f, 0);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>(r => r.Velocity = new Vector3(0, -8, 0));

        host.StepSeconds(1);

        Assert.Equal(0, rig.impacts.impactCount);
    }
}
