/*
 * Checks how rigid bodies fall, rest, sleep, take forces and exchange poses with their transforms.
 * Most tests build a small scene, step the host for a set time and compare the result with values
 * from simple mechanics, using tolerances that leave room for contact softness and stepping. The
 * last one runs a larger scene twice, with a reset between, and allows no difference at all.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Tests.Core;

namespace TruckWorks.Engine.Tests.Physics;

public class RigidbodyTests : EngineTestBase
{
    [Theory]
    [InlineData("box")]
    [InlineData("terrain")]
    [InlineData("mesh")]
    public void A_dropped_box_comes_to_rest_on_the_ground(string ground)
    {
        _ = ground switch
        {
            "box" => Scenes.Ground(top: 1f),
            "terrain" => Scenes.Terrain(top: 1f),
            _ => Scenes.MeshGround(top: 1f),
        };
        var box = Scenes.Box("Crate", new Vector3(0.3f, 4f, -0.2f));
        var body = box.GetComponent<Rigidbody>()!;

        host.StepSeconds(4);

        // The ground's top is at 1 and the box's half height is 0.5, whichever kind of ground
        // carries it.
        Assert.Equal(1.5f, box.Transform.Position.Y, 0.02f);
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity}");
        Assert.Equal(0.3f, box.Transform.Position.X, 0.02f);
    }

    [Fact]
    public void A_sleeping_body_reads_as_at_rest_until_something_moves_it()
    {
        Scenes.Ground();
        var box = Scenes.Box("Crate", new Vector3(0f, 2f, 0f));
        // The tilt makes the box land unevenly and tumble, so its spin has to die out too before
        // it can sleep.
        box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.4f, 0.2f);
        var body = box.GetComponent<Rigidbody>()!;
        Assert.True(host.RunUntil(body.IsSleeping, 500), "the box never fell asleep");

        // Compared exactly: a sleeping body must report zero, not the small leftover speed it fell
        // asleep with.
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        Assert.Equal(Vector3.Zero, body.GetPointVelocity(box.Transform.Position + Vector3.UnitX));

        body.AddForce(new Vector3(0, 0, 8f), ForceMode.VelocityChange);
        host.Step();
        Assert.False(body.IsSleeping());
        // Friction may take some of the 8 m/s within the step, so only half is required.
        Assert.True(body.Velocity.Z > 4f, $"velocity {body.Velocity}");
    }

    [Fact]
    public void A_falling_box_gains_g_per_second()
    {
        var box = Scenes.Box("Crate", new Vector3(0, 100, 0));
        var rb = box.GetComponent<Rigidbody>()!;
        host.Step(5);
        // The start values are taken after a few steps, so the test measures a fall already under
        // way and includes v0 in the distance.
        var v0 = rb.Velocity.Y;
        var y0 = box.Transform.Position.Y;
        host.StepSeconds(1);
        Assert.Equal(v0 - 9.81f, rb.Velocity.Y, 0.01f);
        // Adding up steps of 0.02 s can differ from the exact half g t squared by about 0.1 m over
        // one second, so this tolerance is wider than the one for speed.
        Assert.Equal(y0 + v0 - 9.81f / 2, box.Transform.Position.Y, 0.15f);
    }

    [Fact]
    public void Moving_the_transform_teleports_the_body_and_physics_writes_poses_back()
    {
        Scenes.Ground();
        var box = Scenes.Box("Crate", new Vector3(0, 0.5f, 0));
        host.StepSeconds(0.5);
        box.Transform.Position = new Vector3(10, 5, 0);
        host.Step();
        Assert.Equal(10f, box.Transform.Position.X, 0.01f);
        // Slightly below 5 shows both directions at work: the body took the new position, fell for
        // one step, and wrote its pose back.
        Assert.True(box.Transform.Position.Y is < 5f and > 4.9f);
        host.StepSeconds(3);
        Assert.Equal(0.5f, box.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void A_child_collider_joins_its_parents_body_and_moves_the_centre_of_mass()
    {
        var o = SceneObject.Create("Compound", new Vector3(0, 10, 0), Quaternion.Identity);
        o.AddComponent<BoxCollider>();
        var rb = o.AddComponent<Rigidbody>(r => { r.Mass = 2f; r.UseGravity = false; });
        var child = SceneObject.Create("Arm", new Vector3(2, 0, 0), Quaternion.Identity, o.Transform);
        var arm = child.AddComponent<BoxCollider>();
        host.Step();

        // The arm has no body of its own, so it belongs to the nearest one above it, on its
        // parent.
        Assert.Same(rb, arm.AttachedRigidbody);
        Assert.Equal(1f, rb.CenterOfMass.X, 0.001f); // two equal boxes, 2 m apart
        // A centre set by hand must replace the computed one and survive the next step.
        rb.CenterOfMass = Vector3.Zero;
        host.Step();
        Assert.Equal(Vector3.Zero, rb.WorldCenterOfMass - o.Transform.Position);
    }

    [Fact]
    public void A_mesh_collider_on_a_rigid_body_collides_as_its_hull_and_follows_a_new_mesh()
    {
        Scenes.Ground();
        var o = SceneObject.Create("Hull", new Vector3(0, 3, 0), Quaternion.Identity);
        // Two triangles, on opposite Z faces, leave the mesh open at the bottom, so coming to rest
        // at 0.5 relies on the hull that joins them. Corners 0, 1, 4 and 5 give that hull a full
        // base.
        var mesh = o.AddComponent<MeshCollider>(c => c.SetTriangles(Cube(0.5f), [0, 1, 2, 4, 5, 6]));
        o.AddComponent<Rigidbody>();
        host.StepSeconds(3);
        Assert.Equal(0.5f, o.Transform.Position.Y, 0.02f);

        // The new mesh is twice as large, so its base starts 0.5 below the ground and the body has
        // to be pushed up to 1.
        mesh.SetTriangles(Cube(1f), [0, 1, 2, 4, 5, 6]);
        host.StepSeconds(2);
        Assert.Equal(1f, o.Transform.Position.Y, 0.02f);

        static Vector3[] Cube(float h) =>
        [
            new(-h, -h, -h), new(h, -h, -h), new(h, h, -h), new(-h, h, -h),
            new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h),
        ];
    }

    [Fact]
    public void Forces_follow_their_modes()
    {
        var a = Scenes.Box("A", new Vector3(0, 10, 0), mass: 2f);
        var b = Scenes.Box("B", new Vector3(5, 10, 0), mass: 2f);
        foreach (var o in new[] { a, b }) o.GetComponent<Rigidbody>()!.UseGravity = false;
        host.Step();
        a.GetComponent<Rigidbody>()!.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        b.GetComponent<Rigidbody>()!.AddForce(new Vector3(4, 0, 0), ForceMode.VelocityChange);
        // Read without another step, as both modes change the velocity at once. An impulse is
        // divided by the mass, 4 / 2 = 2, while a velocity change ignores it and gives 4.
        Assert.Equal(2f, a.GetComponent<Rigidbody>()!.Velocity.X, 1e-4f);
        Assert.Equal(4f, b.GetComponent<Rigidbody>()!.Velocity.X, 1e-4f);
    }

    [Fact]
    public void Two_identical_runs_end_in_identical_poses()
    {
        var first = Run();
        // Without the reset the second run would share the world with the first run's terrain,
        // boxes and car.
        EngineLoop.Reset();
        var second = Run();
        Assert.Equal(first, second);

        List<(Vector3, Quaternion)> Run()
        {
            Scenes.Terrain(cells: 16, cellSize: 2f, height: (x, z) => MathF.Sin(x * 0.7f) * 0.4f + MathF.Cos(z * 0.5f) * 0.3f);
            var objects = new List<SceneObject>();
            for (var i = 0; i < 8; i++)
            {
                // The boxes start in rows of three by X and Z, each 1.1 higher than the one before
                // and with masses from 1 to 8, so they land at different times.
                var box = Scenes.Box("Box" + i, new Vector3(i % 3 - 1, 3 + i * 1.1f, i / 3 - 1), mass: 1 + i);
                box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.2f, 0.1f);
                objects.Add(box);
            }
            var (car, wheels) = Scenes.Car(new Vector3(6, 2, 6));
            objects.Add(car);
            // The car gets a second to drop onto the terrain before torque and steering are
            // applied.
            host.StepSeconds(1);
            foreach (var w in wheels) { w.MotorTorque = 300; w.SteerAngle = 10; }
            host.StepSeconds(2);
            return objects.Select(o => (o.Transform.Position, o.Transform.Rotation)).ToList();
        }
    }
}
