/*
 * Checks how TruckInput passes arrow buttons, a drag wheel or device tilt on to a TruckController.
 * start() stores the control mode, registers and loads a small scene, and steps the host until the
 * adapter has picked its control set and found the truck. The tests then call the adapter's button
 * methods or set the wheel and tilt directly, step the host and read the truck's inputs. The scene
 * builder fills the input and truck fields, so neither can be used before start() has run.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Driving.Controls;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Content.Trucks;
using TruckWorks.Engine.Input;

namespace TruckWorks.Game.Tests.driving.controls;

/// <summary>The button-driven truck input with a real truck on flat ground.</summary>
public class TruckInputTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);
    private TruckInput input = null!;
    private TruckController? truck;

    /// <summary>
    /// A null mode stores nothing, which is how a player who never chose is tested. Without a truck
    /// the field stays null.
    /// </summary>
    private void start(int? mode, bool withTruck = true)
    {
        // Stored before the scene loads, because the adapter takes its mode from the store when it
        // starts.
        if (mode is { } m) store.SetInt("Controll", m);
        GameLayers.Register();
        SceneManager.Register("Drive", _ =>
        {
            DrivingRig.ground();
            var canvas = UiBuilder.Canvas("Canvas");
            var wheel = UiBuilder.Rect("Wheel", canvas, new Vector2(0.2f, 0.8f), Vector2.Zero, new Vector2(200, 200));
            input = new SceneObject("Truck Input").AddComponent<TruckInput>(t =>
            {
                t.arrowControlls = new SceneObject("Arrows");
                t.steeringWheelControll = new SceneObject("Wheel Set");
                t.SW = wheel.AddComponent<SteeringWheel>();
                t.helperArrow = new SceneObject("Arrow");
            });
            if (withTruck) truck = ClassicTrucks.Prefabs[0].Instantiate(new Vector3(0, 0.3f, 0), Quaternion.Identity).GetComponent<TruckController>();
        });
        SceneManager.LoadScene("Drive");
        // Gives the adapter a few frames to find the truck and start.
        host.Step(4);
    }

    [Theory]
    [InlineData(null, 0, true, false)]
    [InlineData(0, 0, true, false)]
    [InlineData(1, 1, false, true)]
    [InlineData(2, 2, false, false)]
    [InlineData(7, 0, true, true)] // an unknown mode leaves both sets as they were
    public void The_stored_mode_picks_the_control_set(int? stored, int type, bool arrows, bool wheel)
    {
        start(stored);
        Assert.True(input.started);
        Assert.Equal(type, input.controllType);
        Assert.Equal(arrows, input.arrowControlls!.ActiveSelf);
        Assert.Equal(wheel, input.steeringWheelControll!.ActiveSelf);
        Assert.Same(truck, input.truckController);
        Assert.Same(truck!.reverseAlram, input.reverseAlarm);
        Assert.NotNull(input.camSwitch);
    }

    [Fact]
    public void Without_a_truck_the_adapter_never_starts()
    {
        start(0, withTruck: false);
        // Fifty more frames show that the adapter is not merely late.
        host.StepSeconds(1);
        Assert.False(input.started);
    }

    [Fact]
    public void Arrow_buttons_steer_and_the_wheel_is_ignored()
    {
        start(0);
        // A wheel turned right would steer positive, so the -1 below can only come from the left
        // arrow.
        input.SW!.angZ = 90f;
        input.Steer(true);
        host.Step();
        Assert.Equal(-1f, truck!.steerInput);
        input.Steer(false);
        host.Step();
        Assert.Equal(1f, truck.steerInput);
        input.SteerRelease();
        host.Step();
        Assert.Equal(0f, truck.steerInput);
    }

    [Fact]
    public void The_drag_wheel_steers_by_its_turn_over_its_stop()
    {
        start(1);
        // The left arrow would give -1, so the 0.5 below shows that arrow presses are ignored in
        // this mode.
        input.Steer(true);
        input.SW!.angZ = 90f;
        host.Step();
        // 90 degrees give a half, so the stop is at 180 here; -180 is full lock to the left.
        Assert.Equal(0.5f, truck!.steerInput, 4);
        input.SW.angZ = -180f;
        host.Step();
        Assert.Equal(-1f, truck.steerInput, 4);
    }

    [Fact]
    public void Tilt_steers_against_the_level_position_set_by_reset()
    {
        start(2);
        // Held level before any reset: a zero reference reads as level.
        host.StepSeconds(1);
        Assert.Equal(0f, truck!.steerInput, 3);

        // 6 degrees to the right is a tenth of g sideways: full lock once the smoothing catches up.
        InputState.Tilt.SetRoll(6f);
        host.Step(3);
        // Three frames in, the smoothing has covered only part of the way.
        Assert.InRange(truck.steerInput, 0.05f, 0.99f);
        host.StepSeconds(2);
        Assert.Equal(1f, truck.steerInput, 2);

        // That way of holding the device becomes level.
        input.ResetAxes();
        host.Step();
        // One frame takes the input from 1 to 0, so the reset does not leave the old smoothed
        // value to fade out.
        Assert.Equal(0f, truck.steerInput, 3);
        InputState.Tilt.SetRoll(3f);
        host.StepSeconds(3);
        // The level reference is now 6 degrees, so 3 degrees lies to its left: sin 3° - sin 6° is
        // about -0.052, and ten times that is -0.52. The comparison is to one decimal place.
        Assert.Equal(-0.52f, truck.steerInput, 1);
    }

    [Fact]
    public void Brake_lights_the_back_lamps_and_reverses_the_stopped_truck_with_the_beeper()
    {
        start(0);
        host.StepSeconds(1);
        input.Brake();
        // No frame has run since Brake, so the call itself has to light the lamps.
        Assert.All(truck!.backLights, l => Assert.Equal(1f, l.Intensity));
        Assert.Equal(0.1f, truck.backLightMaterial!.GetFloat(Material.IntensityProperty));
        var from = truck.Transform.Position;
        host.StepSeconds(3);
        Assert.Equal(-1f, truck.motorInput);
        Assert.True(truck.reversing);
        // Projecting the movement on the truck's forward direction gives a signed distance,
        // negative when it rolls backwards.
        var moved = Vector3.Dot(truck.Transform.Position - from, truck.Transform.Forward);
        Assert.True(moved < -1f, $"moved {moved:F2} m along its nose");
        Assert.True(input.reverseAlarm!.IsPlaying);

        input.Throttle_Brake_Ralease();
        host.Step();
        Assert.All(truck.backLights, l => Assert.Equal(0f, l.Intensity));
        Assert.Equal(0f, truck.backLightMaterial.GetFloat(Material.IntensityProperty));
        Assert.Equal(0f, truck.motorInput);
        Assert.False(input.reverseAlarm.IsPlaying);
    }

    [Fact]
    public void The_throttle_is_held_at_top_speed_and_a_truck_out_of_control_only_lets_its_brake_fade()
    {
        start(0);
        input.Throttle();
        host.Step();
        Assert.Equal(1f, truck!.motorInput);
        // A top speed of 0 puts even a standing truck at its limit. In that state the release does
        // not reach motorInput, which keeps the 1 from the throttle.
        truck.MaxSpeed = 0f;
        input.Throttle_Brake_Ralease();
        host.Step();
        Assert.Equal(1f, truck.motorInput);

        truck.canControl = false;
        truck.brakeInput = 0.8f;
        input.Steer(true);
        host.Step();
        // One frame lowers the brake from 0.8 to 0.4, while the pressed arrow never reaches
        // steerInput.
        Assert.Equal(0.4f, truck.brakeInput, 4);
        Assert.Equal(0f, truck.steerInput);
    }

    [Fact]
    public void The_guide_button_flips_the_arrow_and_the_control_choice_is_stored()
    {
        start(0);
        input.ToggleHelper();
        Assert.False(input.helperArrow!.ActiveSelf);
        input.ToggleHelper();
        Assert.True(input.helperArrow.ActiveSelf);

        var selection = new SceneObject("Choice").AddComponent<ControllSelection>();
        selection.SelectControl(2);
        // The same key that start() writes, so a choice made here is what the adapter reads when
        // it next starts.
        Assert.Equal(2, store.GetInt("Controll"));
        selection.SetFalse(input.arrowControlls!);
        Assert.False(input.arrowControlls!.ActiveSelf);
    }
}
