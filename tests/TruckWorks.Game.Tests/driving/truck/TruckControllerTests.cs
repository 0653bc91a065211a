/*
 * Drives a TruckController on flat ground and checks what it writes to its wheels, gearbox and
 * audio. A typical test lets the rig settle, pins its speed with hold, passes steer, throttle and
 * brake to Move, then steps the host so the stored inputs reach the wheel colliders. Wheels 0 and
 * 1 are in front and steer and brake; wheels 2 and 3 take the motor torque. Some tests set
 * currentGear directly, and the number of steps afterwards decides whether the gearbox has time to
 * change it.
 */
using System.Numerics;
using TruckWorks.Engine.Hosting;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Driving.Sound;

namespace TruckWorks.Game.Tests.driving;

/// <summary>The truck model's inputs, torques, steering, gearbox and revs, on a plain four-wheeled rig.</summary>
public class TruckControllerTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    public TruckControllerTests()
    {
        // Layers are registered before the ground is built, since the ground check later expects
        // the Terrain layer under the truck.
        GameLayers.Register();
        DrivingRig.ground();
        DrivingRig.level();
    }

    /// <summary>
    /// Applies the configuration while the rig is being built, then runs 75 steps of 0.02 s so that
    /// the truck rests on its wheels before a test acts on it.
    /// </summary>
    private TruckController settledRig(Action<TruckController>? configure = null)
    {
        var truck = DrivingRig.rig(Vector3.Zero, configure);
        host.StepSeconds(1.5);
        return truck;
    }

    /// <summary>Holds the rig at <paramref name="mph"/> along its heading.</summary>
    private static VelocityHold hold(TruckController truck, float mph)
    {
        // Reuses a hold already on the truck, so a second call changes the pinned speed instead of
        // adding a competing component. A negative speed rolls the truck backwards.
        var h = truck.SceneObject.GetComponent<VelocityHold>() ?? truck.SceneObject.AddComponent<VelocityHold>();
        h.metresPerSecond = mph / TruckController.MphPerMetrePerSecond;
        return h;
    }

    [Fact]
    public void standing_still_counts_as_reversing_so_forward_throttle_gets_ten_times_the_torque_and_gear_0()
    {
        var truck = settledRig();
        // A deliberately wrong gear, to show that a truck counted as reversing is put back into
        // gear 0.
        truck.currentGear = 3;
        host.StepSeconds(0.3);
        Assert.True(truck.reversing);
        Assert.Equal(0, truck.currentGear);

        truck.Move(0f, 1f, 0f);
        host.Step();
        Assert.Equal(truck.motorPower * 10f, truck.Wheel_Colliders[2].MotorTorque, 1e-3);
        Assert.Equal(0f, truck.Wheel_Colliders[0].MotorTorque);
    }

    [Theory]
    [InlineData(1f, 10f)]   // rolling back, pushing forward
    [InlineData(-1f, -1f)]  // rolling back, pushing backward: plain motor power, no gear
    public void while_reversing_the_torque_ignores_the_gears(float throttle, float factor)
    {
        // The single ratio of 3 is there to be ignored: had it been applied, the torque would be 3
        // times too large.
        var truck = settledRig(c => c.gearRatio = [3f]);
        hold(truck, -5f);
        truck.Move(0f, throttle, 0f);
        host.Step(3);

        Assert.True(truck.reversing);
        Assert.Equal(truck.motorPower * factor, truck.Wheel_Colliders[3].MotorTorque, 1e-3);
    }

    [Theory]
    [InlineData(0, 1f, 2f)]    // forward in gear 0: its ratio
    [InlineData(5, 1f, 3f)]    // a gear past the end of the ratios uses the last one
    [InlineData(1, -1f, -15f)] // backward while rolling forward: five times the gear's torque
    public void rolling_forward_the_torque_follows_the_gear_ratio(int gear, float throttle, float factor)
    {
        var truck = settledRig(c =>
        {
            // Two ratios make the cases distinct: gear 0 gives 2, gear 5 is capped to the last
            // index and gives 3, and backward throttle in gear 1 gives -1 × 3 × 5 = -15.
            c.gearRatio = [2f, 3f];
            c.MaxSpeed = 200f;
        });
        hold(truck, 6f);
        host.Step(2);
        // Set after the speed has registered and only one step before the torque is read, so the
        // result reflects this gear and not one the gearbox picks later.
        truck.currentGear = gear;
        truck.Move(0f, throttle, 0f);
        host.Step(1);

        Assert.False(truck.reversing);
        Assert.Equal(truck.motorPower * factor, truck.Wheel_Colliders[2].MotorTorque, 1e-2);
        Assert.Equal(truck.motorPower * factor, truck.Wheel_Colliders[3].MotorTorque, 1e-2);
    }

    [Fact]
    public void braking_takes_all_motor_torque_and_brakes_the_front_wheels_only()
    {
        var truck = settledRig(c => c.brakePower = 5_000_000f);
        hold(truck, 6f);
        host.Step(2);
        // Full throttle is kept on purpose: the brake must win over it, and releasing the brake
        // must bring the motor torque back on the next step.
        truck.Move(0f, 1f, 0.5f);
        host.Step(1);

        Assert.All(truck.Wheel_Colliders, w => Assert.Equal(0f, w.MotorTorque));
        // The 250 is one ten-thousandth of 0.5 × 5,000,000, the brake input times brakePower.
        Assert.Equal(250f, truck.Wheel_Colliders[0].BrakeTorque, 1e-3);
        Assert.Equal(250f, truck.Wheel_Colliders[1].BrakeTorque, 1e-3);
        Assert.Equal(0f, truck.Wheel_Colliders[2].BrakeTorque);
        Assert.Equal(0f, truck.Wheel_Colliders[3].BrakeTorque);

        truck.Move(0f, 1f, 0f);
        host.Step(1);
        Assert.All(truck.Wheel_Colliders, w => Assert.Equal(0f, w.BrakeTorque));
        Assert.NotEqual(0f, truck.Wheel_Colliders[2].MotorTorque);
    }

    [Theory]
    [InlineData(0f, 21.5f)]
    [InlineData(70f, 13.76f)]
    public void full_right_steering_shrinks_with_the_bodys_speed_in_metres_per_second(float metresPerSecond, float degrees)
    {
        var truck = settledRig();
        // The lock is 0.02 × (7 + (1 - v / 140) × 18) × 43 degrees with v in m/s: 21.5 at rest and
        // 0.02 × 16 × 43 = 13.76 at 70. Converting here makes hold pin 70 m/s, not 70 mph.
        hold(truck, metresPerSecond * TruckController.MphPerMetrePerSecond);
        truck.Move(1f, 0f, 0f);
        host.Step(3);

        // The speed seen by the step is the body's speed after the previous step: a hair off the hold.
        Assert.Equal(degrees, truck.Wheel_Colliders[0].SteerAngle, 0.02f);
        Assert.Equal(degrees, truck.Wheel_Colliders[1].SteerAngle, 0.02f);
        Assert.Equal(0f, truck.Wheel_Colliders[2].SteerAngle);
    }

    [Fact]
    public void at_speed_a_full_press_asks_only_the_angle_the_steering_grip_allows()
    {
        var truck = settledRig(c =>
        {
            c.steerGrip = 4f;
            c.wheelbase = 3f;
        });
        hold(truck, 25f * TruckController.MphPerMetrePerSecond);
        truck.Move(1f, 0f, 0f);
        host.Step(3);

        // atan(3 m × 4 m/s² ÷ (25 m/s)²) = 1.1°, where the lock alone would give 18.7°.
        Assert.Equal(MathF.Atan(12f / 625f) * 180f / MathF.PI, truck.Wheel_Colliders[0].SteerAngle, 0.02f);

        // Slow, the lock is smaller than what the grip would allow: the lock holds.
        hold(truck, 3f * TruckController.MphPerMetrePerSecond);
        host.Step(3);
        // At 3 m/s the grip would allow atan(12 / 9), about 53°, while the lock gives about 21.2°;
        // the smaller of the two is used.
        Assert.Equal(0.02f * (7f + (1f - 3f / 140f) * 18f) * 43f, truck.Wheel_Colliders[0].SteerAngle, 0.05f);
    }

    [Fact]
    public void the_wheels_reach_the_angle_asked_in_the_steer_time_and_come_back_twice_as_fast()
    {
        var truck = settledRig(c => c.steerTime = 0.2f);
        truck.Move(1f, 0f, 0f);
        // Five steps are 0.1 s, half the steer time, so half of the standstill lock of 21.5° is
        // reached; five more complete it.
        host.Step(5);
        Assert.Equal(0.5f * 21.5f, truck.Wheel_Colliders[0].SteerAngle, 0.05f);
        host.Step(5);
        Assert.Equal(21.5f, truck.Wheel_Colliders[0].SteerAngle, 0.05f);

        truck.Move(0f, 0f, 0f);
        // The way back takes only these five steps, 0.1 s for the full angle, which is the doubled
        // rate.
        host.Step(5);
        Assert.Equal(0f, truck.Wheel_Colliders[0].SteerAngle, 0.05f);
    }

    [Fact]
    public void off_the_gas_in_a_forward_gear_the_engine_brakes_the_driven_wheels()
    {
        var truck = settledRig(c =>
        {
            c.gearRatio = [2f, 3f];
            c.MaxSpeed = 200f;
            c.engineBraking = 0.1f;
        });
        hold(truck, 20f);
        host.Step(2);
        truck.currentGear = 1;
        truck.Move(0f, 0f, 0f);
        host.Step(1);
        // Gear 1 selects the second ratio, 3, so the drag is engineBraking × motorPower × 3, on
        // the driven wheels only.
        Assert.Equal(0.1f * truck.motorPower * 3f, truck.Wheel_Colliders[2].BrakeTorque, 1e-2);
        Assert.Equal(0.1f * truck.motorPower * 3f, truck.Wheel_Colliders[3].BrakeTorque, 1e-2);
        Assert.Equal(0f, truck.Wheel_Colliders[0].BrakeTorque);

        // On the gas, or rolling backwards, nothing holds the wheels.
        truck.Move(0f, 0.5f, 0f);
        host.Step(1);
        Assert.All(truck.Wheel_Colliders, w => Assert.Equal(0f, w.BrakeTorque));
        truck.Move(0f, 0f, 0f);
        hold(truck, -5f);
        host.Step(3);
        Assert.All(truck.Wheel_Colliders, w => Assert.Equal(0f, w.BrakeTorque));
    }

    [Fact]
    public void at_top_speed_the_throttle_is_held_where_it_was()
    {
        var truck = settledRig(c => c.MaxSpeed = 20f);
        // Given before the truck is fast, so the full throttle is accepted and is the value that
        // gets held later.
        truck.Move(0f, 1f, 0f);
        hold(truck, 21f);
        // Move judges the speed the controller last measured, so the new speed needs a few steps
        // to show before Move is called.
        host.Step(3);

        // Above MaxSpeed the zero throttle is dropped and the earlier 1 stays, while steering and
        // brake are still taken. Back at 19 mph, below the limit of 20, the throttle can be let go
        // again.
        truck.Move(0.5f, 0f, 0.2f);
        Assert.Equal(1f, truck.motorInput);
        Assert.Equal(0.5f, truck.steerInput);
        Assert.Equal(0.2f, truck.brakeInput);

        hold(truck, 19f);
        host.Step(3);
        truck.Move(0f, 0f, 0f);
        Assert.Equal(0f, truck.motorInput);
    }

    [Fact]
    public void without_control_each_move_halves_the_brake_and_keeps_steer_and_throttle()
    {
        var truck = settledRig();
        truck.Move(-0.4f, 0.7f, 1f);
        truck.canControl = false;

        // Move changes the inputs itself, with no host step needed: two calls take the brake from
        // 1 to 0.5 to 0.25, and their own arguments are ignored.
        truck.Move(1f, 0f, 0f);
        truck.Move(1f, 0f, 0f);

        Assert.Equal(0.25f, truck.brakeInput);
        Assert.Equal(-0.4f, truck.steerInput);
        Assert.Equal(0.7f, truck.motorInput);
    }

    // With the defaults (140 mph over 20 gears) each band is 7 mph wide, with 2 mph of margin.
    [Theory]
    [InlineData(0, 8.8f, 0)]
    [InlineData(0, 9.2f, 1)]
    [InlineData(1, 5.2f, 1)]
    [InlineData(1, 4.8f, 0)]
    [InlineData(1, 15.8f, 1)]
    [InlineData(1, 16.2f, 2)]
    [InlineData(2, 12.2f, 2)]
    [InlineData(2, 11.8f, 1)]
    [InlineData(2, 23.2f, 3)]
    public void the_gearbox_shifts_at_the_band_edges_plus_the_margin(int gear, float mph, int expected)
    {
        // Gear 0 shifts up above 7 + 2 = 9 mph, but gear 1 shifts down only below 7 - 2 = 5.
        // Between those speeds either gear stays, which keeps the box from hunting. Likewise gear
        // 1 goes up above 16, and gear 2 goes down below 12 and up above 23.
        var truck = settledRig();
        hold(truck, mph);
        // Let the box settle into its own gear first, so no shift is under way when the gear is set.
        host.StepSeconds(1.5);
        truck.currentGear = gear;
        host.StepSeconds(1.5);

        Assert.Equal(expected, truck.currentGear);
    }

    [Fact]
    public void an_up_shift_keeps_the_old_gear_for_the_shift_delay_with_the_engine_quieter()
    {
        var truck = settledRig();
        var engine = truck.SceneObject.GetComponent<TruckAudio>()!;
        // Just over the 9 mph edge of gear 0, so one up shift is due and none after it.
        hold(truck, 9.5f);
        // The drop in engine volume marks the start of the shift, and the times below count from
        // there. The old gear must still be in after 0.26 s and the new one by 0.32 s.
        host.RunUntil(() => engine.shiftVolume < 1f, 20);

        Assert.Equal(0.3f, engine.shiftVolume);
        Assert.Equal(0, truck.currentGear);
        host.StepSeconds(0.26);
        Assert.Equal(0, truck.currentGear);
        host.StepSeconds(0.06);
        Assert.Equal(1, truck.currentGear);
        Assert.Equal(1f, engine.shiftVolume);
    }

    [Fact]
    public void a_down_shift_takes_effect_on_the_next_frame_with_the_engine_at_seven_tenths_between()
    {
        var truck = settledRig();
        var engine = truck.SceneObject.GetComponent<TruckAudio>()!;
        // Below the 5 mph edge, so the gear 1 set by hand must fall back to 0.
        hold(truck, 3f);
        host.Step(2);
        truck.currentGear = 1;
        host.RunUntil(() => engine.shiftVolume < 1f, 20);

        Assert.Equal(0.7f, engine.shiftVolume);
        Assert.Equal(1, truck.currentGear);
        // A single step completes the shift, unlike the up shift with its delay, and restores the
        // volume together with the gear.
        host.Step();
        Assert.Equal(0, truck.currentGear);
        Assert.Equal(1f, engine.shiftVolume);
    }

    [Theory]
    [InlineData(70f, 0.75f)]   // bottom of gear 10's band
    [InlineData(76.5f, 0.98f)] // near its top
    public void in_gear_10_of_20_the_revs_run_from_three_quarters_to_one(float mph, float revs)
    {
        var truck = settledRig();
        hold(truck, mph);
        // Climbing one gear per check takes a while; only then is no shift under way.
        host.StepSeconds(6);
        truck.currentGear = 10;
        // Gear 10 covers 70 to 77 mph and, with the margin, is kept from 68 to 79, so both test
        // speeds leave it in place while the revs settle.
        host.StepSeconds(2);

        Assert.Equal(10, truck.currentGear);
        // Within the band the revs rise evenly: 76.5 mph is 6.5 / 7 of the way up, giving 0.75 +
        // 0.25 × 0.93 = 0.98.
        Assert.Equal(revs, truck.Revs, 0.01f);
        Assert.InRange(truck.Revs, 0.75f, 1f);
    }

    [Fact]
    public void the_speed_is_shown_in_miles_per_hour_and_moving_forward_is_not_reversing()
    {
        var truck = settledRig();
        hold(truck, 30f);
        host.Step(5);

        Assert.Equal(30f, truck.CurrentSpeed, 0.05f);
        Assert.False(truck.reversing);
        // 30 mph is about 13.4 m/s. The driving frame counts forward as positive z, although the
        // truck's Transform faces -Z.
        Assert.True(truck.localVel.Z > 13f, "forward speed is the local z of the driving frame");
    }

    [Theory]
    [InlineData(9f, 0.4f, true)]
    [InlineData(10f, 0.4f, false)]
    [InlineData(9f, 0.5f, false)]
    public void refreshing_lifts_a_slow_truck_by_one_unit_and_clears_pitch_and_roll(float mph, float verticalSpeed, bool refreshed)
    {
        var truck = settledRig();
        // Heading 0.6 rad, nose up 0.3 rad, rolled over by 1.2 rad.
        var tilted = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.2f);
        truck.Transform.Rotation = tilted;
        var before = truck.Transform.Position;
        // Speed and velocity are written directly and no step follows, so refreshTruck sees
        // exactly these values. Both limits are exclusive: 10 mph or a vertical speed of 0.5
        // already refuses the refresh.
        truck.CurrentSpeed = mph;
        truck.getRigidbody()!.Velocity = new Vector3(0, verticalSpeed, 0);

        truck.refreshTruck(1000000f);

        if (refreshed)
        {
            Assert.Equal(before + Vector3.UnitY, truck.Transform.Position);
            // An up vector with y = 1 is possible only when both pitch and roll are gone.
            Assert.Equal(1f, truck.Transform.Up.Y, 1e-4);
            // The heading stays: forward turned by 0.6 rad about the vertical.
            Assert.Equal(-MathF.Sin(0.6f), truck.Transform.Forward.X, 0.05f);
        }
        else
        {
            Assert.Equal(before, truck.Transform.Position);
            // A quaternion and its negative describe the same rotation, so the absolute dot
            // product is compared.
            Assert.True(MathF.Abs(Quaternion.Dot(tilted, truck.Transform.Rotation)) > 0.99999f);
        }
    }

    [Fact]
    public void the_ground_check_names_the_layer_under_wheel_0()
    {
        var truck = settledRig();
        Assert.True(truck.isGrounded);
        Assert.Equal(GameLayers.Terrain, truck.currentGroundLayer);

        truck.Transform.Position += new Vector3(0, 20f, 0);
        host.Step(2);
        Assert.False(truck.isGrounded);
        // In the air the layer keeps its last value, so currentGroundLayer tells what is under the
        // wheel only while isGrounded is true.
        Assert.Equal(GameLayers.Terrain, truck.currentGroundLayer);
    }
}
