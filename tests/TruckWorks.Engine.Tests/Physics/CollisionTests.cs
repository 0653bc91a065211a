/*
 * Runs small physics scenes for a set simulated time and checks the collision messages and the
 * resulting motion. A ContactProbe on a body notes each enter, stay and exit by the other object's
 * name and keeps the collision data, which is compared with values worked out from the geometry.
 * Other tests change layers or colliders and judge by whether a box rests or falls.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Tests.Core;

namespace TruckWorks.Engine.Tests.Physics;

public class CollisionTests : EngineTestBase
{
    [Fact]
    public void An_impact_reports_the_approach_velocity_and_contacts_to_both_sides()
    {
        var wall = SceneObject.Create("Wall", new Vector3(3, 0, 0), Quaternion.Identity);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 4, 4));
        var wallProbe = wall.AddComponent<ContactProbe>();
        var ball = SceneObject.Create("Ball", Vector3.Zero, Quaternion.Identity);
        ball.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        // Without gravity the ball keeps flying along X at 5 m/s. The wall's near face is at 3 -
        // 0.5 = 2.5, so a ball of radius 0.5 touches it with its centre at 2, after about 0.4 s.
        ball.AddComponent<Rigidbody>(r => { r.UseGravity = false; r.Mass = 2f; r.Velocity = new Vector3(5, 0, 0); });
        var ballProbe = ball.AddComponent<ContactProbe>();

        host.StepSeconds(1);

        Assert.Equal(1, ballProbe.Count("CollisionEnter:Wall"));
        Assert.Equal(1, wallProbe.Count("CollisionEnter:Ball"));
        var hit = ballProbe.Collisions[0];
        // The velocity is that of the other body relative to the receiver: the wall's 0 minus the
        // ball's 5 gives -5, and the wall sees +5.
        Assert.Equal(-5f, hit.RelativeVelocity.X, 0.01f);
        Assert.Equal(0f, hit.RelativeVelocity.Y, 0.01f);
        // The wall has a collider but no Rigidbody, so there is none to report.
        Assert.Null(hit.Rigidbody);
        Assert.True(hit.ContactCount > 0);
        var contact = hit.GetContact(0);
        Assert.Equal(2.5f, contact.Point.X, 0.05f);
        Assert.Equal(-1f, contact.Normal.X, 0.01f); // from the wall towards the ball
        Assert.Same(ball.GetComponent<SphereCollider>(), contact.ThisCollider);
        Assert.True(hit.Impulse.X < -1f, $"impulse {hit.Impulse}");

        var seen = wallProbe.Collisions[0];
        Assert.Equal(5f, seen.RelativeVelocity.X, 0.01f);
        Assert.Same(ball.GetComponent<Rigidbody>(), seen.Rigidbody);
        // The normal is turned round for the other side: it points from the other body towards the
        // one being told.
        Assert.Equal(1f, seen.GetContact(0).Normal.X, 0.01f);
    }

    [Fact]
    public void A_box_resting_on_the_ground_stays_in_contact_until_lifted()
    {
        Scenes.Ground();
        // The crate starts a little above its resting height, so it meets the ground during the
        // run and enter is seen.
        var box = Scenes.Box("Crate", new Vector3(0, 0.6f, 0));
        var probe = box.AddComponent<ContactProbe>();
        host.StepSeconds(1);
        Assert.Equal(1, probe.Count("CollisionEnter:Ground"));
        Assert.Equal(0, probe.Count("CollisionExit:Ground"));
        Assert.True(probe.Count("CollisionStay:Ground") > 10);

        // The crate is moved by its transform, not by a force, and the lost contact must still be
        // reported as an exit.
        box.Transform.Position = new Vector3(0, 20, 0);
        host.Step(2);
        Assert.Equal(1, probe.Count("CollisionExit:Ground"));
    }

    [Theory]
    [InlineData("layer")]
    [InlineData("disable")]
    public void A_resting_box_falls_when_its_support_stops_colliding(string how)
    {
        var ground = Scenes.Ground(top: 0f, size: 4f);
        var box = Scenes.Box("Crate", new Vector3(0, 0.5f, 0));
        box.Layer = 8;
        // Has no effect yet, since the ground is not on layer 9; the box can first come to rest on
        // it.
        PhysicsApi.IgnoreLayerCollision(8, 9);
        host.StepSeconds(3);
        // The test depends on the box being asleep: a sleeping body is not simulated, so the
        // change below has to wake it.
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping());

        if (how == "layer") ground.Layer = 9;
        else ground.GetComponent<BoxCollider>()!.Enabled = false;
        host.StepSeconds(1);

        // Under normal gravity a free fall of one second covers nearly 5 m, which leaves ample
        // room below the limit of -2.
        Assert.True(box.Transform.Position.Y < -2f, $"box at {box.Transform.Position}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ignored_layers_do_not_touch(bool ignore)
    {
        var ground = Scenes.Ground();
        ground.Layer = 9;
        var box = Scenes.Box("Crate", new Vector3(0, 2, 0));
        box.Layer = 8;
        var probe = box.AddComponent<ContactProbe>();
        if (ignore) PhysicsApi.IgnoreLayerCollision(8, 9);

        host.StepSeconds(2);

        // Asked with the layers in the opposite order to show that the setting applies to the pair
        // both ways.
        Assert.Equal(ignore, PhysicsApi.GetIgnoreLayerCollision(9, 8));
        Assert.Equal(ignore ? 0 : 1, probe.Count("CollisionEnter:Ground"));
        if (ignore) Assert.True(box.Transform.Position.Y < -5);
        else Assert.Equal(0.5f, box.Transform.Position.Y, 0.02f);
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(12f)]
    public void A_fast_sliding_contact_reaches_enter_once_with_its_approach_and_impulse(float speed)
    {
        Scenes.Ground();
        var wall = SceneObject.Create("Wall", new Vector3(0, 1, 3), Quaternion.Identity);
        // At 12 m/s the crate slides up to 24 m in two seconds, so the wall reaches 100 m to each
        // side to be there when it arrives.
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(200, 2, 1));
        var box = Scenes.Box("Crate", new Vector3(0, 0.52f, 0));
        var probe = box.AddComponent<ContactProbe>();
        // Skimming the ground along X while closing on the wall at a glancing angle.
        box.GetComponent<Rigidbody>()!.Velocity = new Vector3(speed, 0, 3f);

        host.StepSeconds(2);

        // The list must match exactly, so sliding may not produce a second enter, and the ground
        // has to come before the wall. The indexes 0 and 1 below rely on that order.
        Assert.Equal(["CollisionEnter:Ground", "CollisionEnter:Wall"], probe.Journal.Where(e => e.Contains("Enter")));
        Assert.Equal(0, probe.Count("CollisionExit:Ground"));
        var ground = probe.Collisions[0];
        Assert.True(ground.Impulse.Y > 0.1f, $"ground impulse {ground.Impulse}");
        // The ground stands still, so its velocity relative to the crate is the crate's own with
        // the sign reversed.
        Assert.Equal(-speed, ground.RelativeVelocity.X, 0.5f);
        var hit = probe.Collisions[1];
        // The crate starts towards the wall at 3 m/s but may lose speed to the ground on the way,
        // so only a clear approach is required.
        Assert.True(hit.RelativeVelocity.Z < -1f, $"approach {hit.RelativeVelocity}");
        Assert.True(hit.RelativeVelocity.X < -speed / 2, $"slide {hit.RelativeVelocity}");
        Assert.True(hit.Impulse.Z < -0.5f, $"wall impulse {hit.Impulse}");
    }
}
