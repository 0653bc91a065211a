/*
 * Loads ball joints and checks when they break, what they report and how they hold two bodies
 * together. The tests build the bodies, attach a joint with its settings, step the host, and then
 * read the joint, the positions and a probe's records. One joint holds a load to the world, the
 * other links a trailer to a truck.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Tests.Core;

namespace TruckWorks.Engine.Tests.Physics;

public class JointTests : EngineTestBase
{
    [Theory]
    [InlineData(150f, false)]
    [InlineData(50f, true)]
    public void A_joint_breaks_only_above_its_break_force(float breakForce, bool breaks)
    {
        // A 10 kg load hung from the world: the joint carries its weight, 98.1 N.
        var load = Scenes.Box("Load", new Vector3(0, 5, 0), mass: 10f);
        // No connected body is set, so the world is the other end.
        var joint = load.AddComponent<BallJoint>(j => j.BreakForce = breakForce);
        var probe = load.AddComponent<ContactProbe>();

        host.StepSeconds(1);

        Assert.Equal(breaks, joint.IsBroken);
        if (breaks)
        {
            Assert.Single(probe.Breaks);
            Assert.Equal(98.1f, probe.Breaks[0], 3f);
            // The broken joint no longer exists as a component, though IsBroken can still be read
            // from the reference kept here.
            Assert.False(Component.Exists(joint));
            Assert.True(load.Transform.Position.Y < 2f, "falls once free");
        }
        else
        {
            Assert.Empty(probe.Breaks);
            Assert.Equal(98.1f, joint.CurrentForce, 1f);
            Assert.Equal(5f, load.Transform.Position.Y, 0.01f);
        }
    }

    [Fact]
    public void A_hitch_tows_the_connected_body_without_colliding_with_it()
    {
        Scenes.Ground();
        var truck = Scenes.Box("Truck", new Vector3(0, 0.5f, 0), mass: 500f, size: new Vector3(2, 1, 4));
        var trailer = Scenes.Box("Trailer", new Vector3(0, 0.5f, 4.1f), mass: 200f, size: new Vector3(2, 1, 4));
        var probe = truck.AddComponent<ContactProbe>();
        var hitch = trailer.AddComponent<BallJoint>(j =>
        {
            j.ConnectedBody = truck.GetComponent<Rigidbody>();
            // The anchor lies at z = 4.1 - 2.05 = 2.05, the middle of the 0.1 m gap between the
            // truck's rear at 2 and the trailer's front at 2.1.
            j.Anchor = new Vector3(0, 0, -2.05f);
        });
        host.StepSeconds(0.5);
        truck.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, -3);
        host.StepSeconds(1);

        Assert.True(hitch.IsConnected);
        Assert.True(trailer.Transform.Position.Z < 3.5f, $"trailer at {trailer.Transform.Position}");
        // The spacing must still be the starting 4.1, so the trailer has neither lagged behind nor
        // run into the truck.
        Assert.Equal(4.1f, trailer.Transform.Position.Z - truck.Transform.Position.Z, 0.1f);
        Assert.Equal(0, probe.Count("CollisionEnter:Trailer"));
    }
}
