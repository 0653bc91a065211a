/*
 * Checks the wheel colliders through the behaviour of a whole car: resting height, load sharing,
 * driving, braking, steering, leaning and standing on a loose crate. Each test builds the car
 * above the ground, lets it settle, sets torques and steering through Set, steps the host and
 * compares the motion with a formula or a bound. Wheels 0 and 1 are the front pair and forward is
 * −Z, so progress shows as a falling Z.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Tests.Core;

namespace TruckWorks.Engine.Tests.Physics;

public class WheelColliderTests : EngineTestBase
{
    /// <summary>
    /// Arguments left out become zero, so each call replaces the previous controls: Set(wheels,
    /// brake: 1500) also cuts the motor and straightens the front wheels. Torques go to all wheels,
    /// steering to the front pair.
    /// </summary>
    private static void Set(WheelCollider[] wheels, float motor = 0, float brake = 0, float steer = 0)
    {
        foreach (var w in wheels)
        {
            w.MotorTorque = motor;
            w.BrakeTorque = brake;
        }
        wheels[0].SteerAngle = wheels[1].SteerAngle = steer;
    }

    [Fact]
    public void A_wheeled_box_rests_on_its_springs()
    {
        Scenes.Ground();
        var (car, wheels) = Scenes.Car(new Vector3(0, 1.2f, 0));
        host.StepSeconds(4);

        // Each spring carries a quarter of the weight: compression = m·g / (4·k).
        var compression = 1000f * 9.81f / (4 * 40000f);
        // From the ground up: radius 0.4, suspension 0.3 less the compression, and 0.25 from the
        // wheel mounts to the body's centre. The compression is 9810 / 160000 = 0.061, so the
        // centre rests at about 0.889.
        var expected = 0.25f + 0.4f + 0.3f - compression;
        Assert.Equal(expected, car.Transform.Position.Y, 0.01f);
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
        Assert.All(wheels, w => Assert.Equal(compression, w.Compression, 0.005f));
        Assert.True(wheels[0].GetGroundHit(out var hit));
        Assert.Equal("Ground", hit.Collider.Name);
        // A quarter of 9810 N is about 2452 N on each wheel.
        Assert.Equal(1000f * 9.81f / 4, hit.Force, 50f);
        wheels[0].GetWorldPose(out var pos, out _);
        Assert.Equal(0.4f, pos.Y, 0.01f); // wheel centre one radius above the ground
    }

    [Fact]
    public void A_wheel_disabled_stops_carrying_and_one_enabled_or_added_later_carries_from_the_next_step()
    {
        Scenes.Ground();
        var (car, wheels) = Scenes.Car(new Vector3(0, 1.2f, 0));
        host.StepSeconds(3);
        // Kept as the height the car must return to once the wheel works again.
        var rest = car.Transform.Position.Y;

        // Without the front left spring that corner settles onto the box: the body tilts.
        wheels[0].Enabled = false;
        host.StepSeconds(2);
        Assert.False(wheels[0].IsGrounded);
        // Any direction of tilt is accepted; 0.02 in the up vector is a little over one degree.
        Assert.True(car.Transform.Up.X > 0.02f || car.Transform.Up.Z > 0.02f || car.Transform.Up.X < -0.02f || car.Transform.Up.Z < -0.02f,
            $"no tilt: up {car.Transform.Up}");

        wheels[0].Enabled = true;
        // A single step, because the wheel must find the ground at once and not after a delay.
        host.Step();
        Assert.True(wheels[0].IsGrounded);
        host.StepSeconds(3);
        Assert.Equal(rest, car.Transform.Position.Y, 0.02f);
        Assert.True(car.Transform.Up.Y > 0.999f, $"up {car.Transform.Up}");

        // A fifth wheel put on at run time shares the load from its first step.
        var fifth = SceneObject.Create("Wheel4", new Vector3(0f, -0.25f, 0f), Quaternion.Identity, car.Transform)
            .AddComponent<WheelCollider>(c => { c.Radius = 0.4f; c.SuspensionDistance = 0.3f; c.Spring = 40000f; c.Damper = 4000f; });
        host.Step();
        Assert.True(fifth.IsGrounded);
        host.StepSeconds(3);
        // A wheel off the ground counts as no load.
        float Load(WheelCollider w) => w.GetGroundHit(out var hit) ? hit.Force : 0f;
        // Mounted in the middle at the same height and with the same spring, the fifth wheel would
        // carry a fifth of the weight, 1962 N. The test asks for more than half of that, 981 N.
        Assert.True(Load(fifth) > 1000f * 9.81f / 10, $"the fifth wheel carries {Load(fifth)} N");
    }

    [Fact]
    public void Motor_torque_drives_it_forward_and_brakes_stop_it()
    {
        Scenes.Ground();
        var (car, wheels) = Scenes.Car(new Vector3(0, 1f, 0));
        var rb = car.GetComponent<Rigidbody>()!;
        // The car settles first, so the drop onto the springs does not count in the distance
        // driven.
        host.StepSeconds(1);
        var start = car.Transform.Position;

        Set(wheels, motor: 400);
        host.StepSeconds(3);
        var forward = Vector3.Dot(rb.Velocity, car.Transform.Forward);
        Assert.True(forward > 3f, $"speed {forward}");
        Assert.True(start.Z - car.Transform.Position.Z > 4f);
        Assert.Equal(start.X, car.Transform.Position.X, 0.1f);
        Assert.True(wheels[2].Rpm > 0);
        // Rolling without slip gives v / r radians per second, turned here into revolutions per
        // minute: about 24 rpm for each m/s. The tolerance of 5 rpm per m/s allows roughly 20 % of
        // slip.
        Assert.Equal(forward / 0.4f * 60 / (2 * MathF.PI), wheels[2].Rpm, forward * 5);

        Set(wheels, brake: 1500);
        host.StepSeconds(4);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still rolling at {rb.Velocity}");
        Assert.Equal(0f, wheels[2].Rpm, 1f);
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(-15f)]
    public void Steering_turns_it_towards_the_side_of_the_angle(float steer)
    {
        Scenes.Ground();
        var (car, wheels) = Scenes.Car(new Vector3(0, 1f, 0));
        host.StepSeconds(1);
        Set(wheels, motor: 300, steer: steer);
        host.StepSeconds(3);

        // The heading starts with X = 0, so a size above 0.3 means a turn of at least 17 degrees,
        // and its sign tells the side.
        var heading = car.Transform.Forward;
        // Positive angles turn right (+X) from the initial heading −Z.
        Assert.True(MathF.Sign(heading.X) == MathF.Sign(steer) && MathF.Abs(heading.X) > 0.3f, $"heading {heading}");
        Assert.True(car.Transform.Up.Y > 0.95f, "stays upright");
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(null, false)]
    public void Grip_at_the_ground_leans_the_body_out_of_a_turn_and_dives_it_under_the_brakes(float? forceHeight, bool leans)
    {
        Scenes.Ground();
        var (car, wheels) = Scenes.Car(new Vector3(0, 1f, 0));
        // Both cases drive the same manoeuvres and differ in this setting alone: 0 must let the
        // grip forces tip the body, null must keep it almost level.
        foreach (var w in wheels) w.ForceAppPointDistance = forceHeight;
        host.StepSeconds(1);
        Set(wheels, motor: 500);
        host.StepSeconds(3);

        var dive = 0f;
        Set(wheels, brake: 3000);
        for (var i = 0; i < 30; i++)
        {
            host.Step();
            // Forward points below the horizon when the nose dips, hence the minus sign. The peak
            // is kept because the dive fades once the car has stopped.
            dive = MathF.Max(dive, -car.Transform.Forward.Y);
        }
        Set(wheels, motor: 400, steer: 20);
        var lean = 0f;
        for (var i = 0; i < 150; i++)
        {
            host.Step();
            // Turning right, the body rolls away from the centre of the turn: its right side rises.
            lean = MathF.Max(lean, car.Transform.Right.Y);
        }

        // The limits of the two cases lie well apart, 0.01 and 0.02 against 0.002, so a faint lean
        // passes neither.
        if (leans)
        {
            Assert.True(dive > 0.01f, $"nose down by only {dive}");
            Assert.True(lean > 0.02f, $"leans by only {lean}");
        }
        else
        {
            Assert.True(dive < 0.002f, $"nose down by {dive}");
            Assert.True(lean < 0.002f, $"leans by {lean}");
        }
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(30f)]
    public void A_wheel_on_a_dynamic_crate_wakes_it_and_pushes_it_without_firing_it_away(float crateMass)
    {
        Scenes.Ground();
        // The crate is a low plate with its top at y = 0.2, 4 m by 6 m, large enough to lie under
        // all four wheels.
        var crate = Scenes.Box("Crate", new Vector3(0, 0.1f, 0), crateMass, new Vector3(4, 0.2f, 6));
        var crateBody = crate.GetComponent<Rigidbody>()!;
        host.StepSeconds(3);
        // The crate has to be asleep before the car arrives, or the check for waking would prove
        // nothing.
        Assert.True(crateBody.IsSleeping());

        // The car's own box never touches the crate: only its wheels do.
        var (car, wheels) = Scenes.Car(new Vector3(0, 1.3f, 0));
        var woke = false;
        for (var i = 0; i < 100; i++)
        {
            host.Step();
            // Collected over all steps, because the crate may doze off again under the resting car
            // before the loop ends.
            woke |= !crateBody.IsSleeping();
        }
        Assert.True(woke, "the crate slept through a car landing on it");
        Assert.All(wheels, w => Assert.True(w.GetGroundHit(out var hit) && hit.Collider.Name == "Crate"));

        Set(wheels, motor: 800);
        var fastest = 0f;
        for (var i = 0; i < 100; i++)
        {
            host.Step();
            // The peak matters: the wheels push the crate backwards as they drive the car
            // forwards, and a brief jolt could be gone by the last step.
            fastest = MathF.Max(fastest, crateBody.Velocity.Length());
        }
        Assert.True(fastest < 6f, $"the crate shot out at {fastest} m/s");
        Assert.True(crate.Transform.Position.Y > 0f, $"the crate went into the ground: {crate.Transform.Position}");
        // The crate's front edge began at z = -3, so a car beyond -8 has driven off it and onto
        // the ground.
        Assert.True(car.Transform.Position.Z < -8f, $"the car stayed at {car.Transform.Position}");
    }
}
