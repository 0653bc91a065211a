/*
 * Checks when trigger events are sent and to whom, by reading the journals that ContactProbe
 * components keep while the host steps the scene. Gate supplies a trigger box with a probe, and
 * Truck a floating body whose collider sits on a child. The cases cover passing through, leaving
 * by being removed or disabled, switching the trigger off inside its own callback, moving the
 * trigger instead of the body, and overlaps that last through sleep. Journal entries name the
 * other object, so the object names in the scenes matter to the assertions.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Tests.Core;

namespace TruckWorks.Engine.Tests.Physics;

public class TriggerTests : EngineTestBase
{
    /// <summary>
    /// The trigger has no Rigidbody, so it is static unless a test adds one. It spans -1 to 1 on
    /// each axis around the origin.
    /// </summary>
    private static (SceneObject Gate, ContactProbe Probe) Gate()
    {
        var gate = SceneObject.Create("Gate", Vector3.Zero, Quaternion.Identity);
        gate.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2, 2, 2); c.IsTrigger = true; });
        return (gate, gate.AddComponent<ContactProbe>());
    }

    /// <summary>A floating body "Truck" whose collider sits on a child object "Hull".</summary>
    private static (SceneObject Truck, SceneObject Hull) Truck(Vector3 at, Vector3 velocity)
    {
        // Gravity is off so the truck keeps its height and crosses the gate in a straight line.
        var truck = SceneObject.Create("Truck", at, Quaternion.Identity);
        var hull = SceneObject.Create("Hull", new Vector3(0, 0, 0), Quaternion.Identity, truck.Transform);
        hull.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        truck.AddComponent<Rigidbody>(r => { r.UseGravity = false; r.Velocity = velocity; r.AngularDrag = 0; });
        return (truck, hull);
    }

    [Fact]
    public void Passing_through_a_trigger_reports_enter_stay_and_exit_once_to_both_sides()
    {
        var (_, gateProbe) = Gate();
        // The sphere touches the gate from x = -1.5 to 1.5. At 5 m/s it covers those 3 m in about
        // 0.6 s, and 2 s take it well out on the far side.
        var (truck, hull) = Truck(new Vector3(-4, 0, 0), new Vector3(5, 0, 0));
        var truckProbe = truck.AddComponent<ContactProbe>();
        var hullProbe = hull.AddComponent<ContactProbe>();

        host.StepSeconds(2);

        Assert.Equal(1, gateProbe.Count("TriggerEnter:Hull"));
        Assert.Equal(1, gateProbe.Count("TriggerExit:Hull"));
        Assert.True(gateProbe.Count("TriggerStay:Hull") >= 5);
        Assert.Equal("TriggerEnter:Hull", gateProbe.Journal[0]);
        Assert.Equal("TriggerExit:Hull", gateProbe.Journal[^1]);
        // Both the body's root and the child with the collider must hear of the gate, although the
        // gate hears of the hull alone.
        foreach (var p in new[] { truckProbe, hullProbe })
        {
            Assert.Equal(1, p.Count("TriggerEnter:Gate"));
            Assert.Equal(1, p.Count("TriggerExit:Gate"));
            // With one enter and one exit on each side, equal lengths mean equal numbers of stay
            // events.
            Assert.Equal(gateProbe.Journal.Count, p.Journal.Count);
        }
        Assert.DoesNotContain(gateProbe.Journal, e => e.StartsWith("Collision"));
    }

    [Fact]
    public void A_trigger_does_not_push_what_passes_through()
    {
        var (gate, _) = Gate();
        gate.Transform.Position = new Vector3(0, 5, 0);
        var box = Scenes.Box("Crate", new Vector3(0, 8, 0));
        // The control falls from the same height 10 m to the side, clear of the gate. Exact
        // equality is meant: the slightest push or drag from the trigger would separate the two.
        var control = Scenes.Box("Control", new Vector3(10, 8, 0));
        host.StepSeconds(1.5);
        Assert.Equal(control.GetComponent<Rigidbody>()!.Velocity, box.GetComponent<Rigidbody>()!.Velocity);
        Assert.Equal(control.Transform.Position.Y, box.Transform.Position.Y);
        // Free fall for 1.5 s covers about 11 m, so the box has left the gate, which spans y = 4
        // to 6, and the comparison covers the whole passage.
        Assert.True(box.Transform.Position.Y < 0);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("disable collider")]
    public void Leaving_the_world_inside_a_trigger_sends_exit(string how)
    {
        var (_, gateProbe) = Gate();
        var (truck, hull) = Truck(Vector3.Zero, Vector3.Zero);
        host.Step(3);
        Assert.Equal(1, gateProbe.Count("TriggerEnter:Hull"));

        // The first two ways act on the root and must reach the collider on its child; the last
        // turns off the collider alone and leaves the body alive.
        switch (how)
        {
            case "deactivate": truck.SetActive(false); break;
            case "destroy": SceneObject.Destroy(truck); break;
            default: hull.GetComponent<SphereCollider>()!.Enabled = false; break;
        }
        host.Step(3);

        Assert.Equal(1, gateProbe.Count("TriggerExit:Hull"));
        // The exit must also be the last entry, so no stay may follow once the hull is gone.
        Assert.Equal("TriggerExit:Hull", gateProbe.Journal[^1]);
    }

    [Fact]
    public void A_trigger_turned_off_in_its_enter_callback_exits_once_and_never_re_enters()
    {
        var (gate, gateProbe) = Gate();
        var off = gate.AddComponent<SwitchOffOnEnter>();
        // The truck would overlap the gate from x = -1.5 to 1.5, about 1.5 s at 2 m/s, so an exit
        // without a single stay can come only from the switch-off.
        var (truck, _) = Truck(new Vector3(-3, 0, 0), new Vector3(2, 0, 0));
        var truckProbe = truck.AddComponent<ContactProbe>();
        host.StepSeconds(3);
        Assert.Equal(["TriggerEnter:Hull"], gateProbe.Journal.Where(e => e.Contains("Enter")));
        Assert.Equal(["TriggerEnter:Gate", "TriggerExit:Gate"], truckProbe.Journal);
        Assert.Equal(1, off.Calls);
    }

    [Fact]
    public void A_kinematic_trigger_moved_over_a_static_collider_reports_it()
    {
        var post = SceneObject.Create("Post", new Vector3(3, 0, 0), Quaternion.Identity);
        post.AddComponent<BoxCollider>();
        var (sweeper, _) = Gate();
        var rb = sweeper.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        var probe = sweeper.GetComponent<ContactProbe>()!;
        var x = 0f;
        // A hundred moves of 0.1 m carry the gate from 0 to x = 10, over the post at 3 and clear
        // of it, so both enter and exit are due.
        for (var i = 0; i < 100; i++)
        {
            x += 0.1f;
            rb.MovePosition(new Vector3(x, 0, 0));
            host.Step();
        }
        Assert.Equal(10f, sweeper.Transform.Position.X, 0.01f);
        Assert.Equal(1, probe.Count("TriggerEnter:Post"));
        Assert.Equal(1, probe.Count("TriggerExit:Post"));
    }

    [Theory]
    [InlineData("woken")]
    [InlineData("pushed")]
    [InlineData("trigger on the sleeping body")]
    public void A_resting_overlap_lasts_through_sleep_and_wake_up(string how)
    {
        Scenes.Ground();
        ContactProbe probe;
        Rigidbody sleeper;
        if (how == "trigger on the sleeping body")
        {
            // A bed trigger on a resting body with a crate on it.
            var truck = Scenes.Box("Truck", new Vector3(0, 0.5f, 0), 1000f, new Vector3(3, 1, 6));
            var bed = SceneObject.Create("Bed", new Vector3(0, 1.5f, 0), Quaternion.Identity, truck.Transform);
            // The bed's position is relative to the truck, so its centre is at y = 2 and it spans
            // 1.5 to 2.5. It clears the truck's top at 1 and overlaps the upper half of the crate,
            // which fills 1 to 2.
            bed.AddComponent<BoxCollider>(c => { c.Size = new Vector3(3, 1, 6); c.IsTrigger = true; });
            probe = bed.AddComponent<ContactProbe>();
            Scenes.Box("Crate", new Vector3(0, 1.5f, 0), 10f);
            sleeper = truck.GetComponent<Rigidbody>()!;
        }
        else
        {
            var (gate, gateProbe) = Gate();
            gate.Transform.Position = new Vector3(0, 1, 0);
            // Widened to 4 m in x and z, the gate still holds the crate after the push.
            gate.Transform.LocalScale = new Vector3(2, 1, 2);
            probe = gateProbe;
            sleeper = Scenes.Box("Crate", new Vector3(0, 0.5f, 0)).GetComponent<Rigidbody>()!;
        }
        Assert.True(host.RunUntil(sleeper.IsSleeping, 500), "never fell asleep");
        // These steps run while the body sleeps, when a lost contact could be mistaken for an
        // exit.
        host.Step(10);

        if (how == "pushed") sleeper.AddForce(new Vector3(0, 0, 40f));
        else sleeper.WakeUp();
        host.Step(10);

        Assert.False(sleeper.IsSleeping());
        // One enter and nothing else besides stays: an exit or a second enter, on falling asleep
        // or on waking, would fail here.
        Assert.Equal(["TriggerEnter:Crate"], probe.Journal.Where(e => !e.StartsWith("TriggerStay")));
        Assert.True(probe.Count("TriggerStay:Crate") >= 8);
    }

    [Fact]
    public void A_trigger_moved_off_a_sleeping_body_and_back_reports_exit_and_enter()
    {
        Scenes.Ground();
        var (gate, probe) = Gate();
        gate.Transform.Position = new Vector3(0, 1, 0);
        var crate = Scenes.Box("Crate", new Vector3(0, 0.5f, 0)).GetComponent<Rigidbody>()!;
        Assert.True(host.RunUntil(crate.IsSleeping, 500), "never fell asleep");

        // The gate leaves while the crate sleeps, so the exit has to come from the trigger's move
        // and not from the body's.
        gate.Transform.Position = new Vector3(0, 1, 50);
        host.Step(3);
        Assert.Equal(["TriggerEnter:Crate", "TriggerExit:Crate"], probe.Journal.Where(e => !e.StartsWith("TriggerStay")));

        // The crate is woken before the gate returns, so the second enter is checked with an awake
        // body.
        crate.WakeUp();
        gate.Transform.Position = new Vector3(0, 1, 0);
        host.Step(3);
        Assert.Equal(2, probe.Count("TriggerEnter:Crate"));
    }

    /// <summary>
    /// Disables its own collider while the enter event is being delivered, and counts the calls to
    /// show that the event is not repeated.
    /// </summary>
    private sealed class SwitchOffOnEnter : Behaviour
    {
        public int Calls;

        protected internal override void OnTriggerEnter(Collider other)
        {
            Calls++;
            GetComponent<BoxCollider>()!.Enabled = false;
        }
    }
}
