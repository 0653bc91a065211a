/*
 * Checks the small animations of the menu frame by frame: option marker, brand circle, rating
 * bars, text and size pulses, scroller and wheel. Each test puts the script on a bare object or
 * canvas element, steps the host by 0.02 s at a time and reads the transform, colour or field that
 * the script changes. The rating bars also depend on the shared registry and vehicle catalogue,
 * and the proximity pulse on the truck position in the registry.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Hud;
using TruckWorks.Game.Menu;
using TruckWorks.Game.Data;

namespace TruckWorks.Game.Tests.menu;

public class MenuAnimationsTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    /// <summary>
    /// Places the marker exactly on option 0, with the others 300 units to the right and 200 to the
    /// left.
    /// </summary>
    private static OptionSelectorScript marker(out Transform[] options)
    {
        options = new[] { 0f, 300f, -200f }.Select(x =>
        {
            var o = new SceneObject("Option");
            o.Transform.Position = new Vector3(x, 1f, 0f);
            return o.Transform;
        }).ToArray();
        var m = new SceneObject("Marker");
        m.Transform.Position = new Vector3(0f, 1f, 0f);
        // A lambda cannot capture an out parameter, so the array goes through a local.
        var opts = options;
        return m.AddComponent<OptionSelectorScript>(s => s.options = opts);
    }

    [Fact]
    public void choosing_the_current_option_while_resting_does_nothing()
    {
        var m = marker(out _);
        // Five units off its option, the marker would visibly move if choosing option 0 started a
        // slide.
        m.Transform.Position = new Vector3(5f, 1f, 0f);
        m.SetDestination(0);
        host.Step(5);

        Assert.True(m.reached);
        Assert.Equal(new Vector3(5f, 1f, 0f), m.Transform.Position);
    }

    [Fact]
    public void the_marker_moves_at_500_units_per_second_of_real_time_also_while_time_stands_still()
    {
        var m = marker(out var options);
        Time.TimeScale = 0f;
        m.SetDestination(1);
        Assert.False(m.reached);

        host.Step(20);
        // 500 units per second at 0.02 s is 10 per step: 200 after 20 steps, and the full 300
        // after ten more. With the time scale at 0, only real time can produce this.
        Assert.Equal(200f, m.Transform.Position.X, 0.01f);
        Assert.False(m.reached);

        host.Step(10);
        Assert.Equal(options[1].Position, m.Transform.Position);
        Assert.True(m.reached);
    }

    [Fact]
    public void an_interface_marker_slides_on_its_canvas()
    {
        var canvas = UiBuilder.Canvas("Canvas");
        var options = new[] { -150f, 150f }
            .Select(x => UiBuilder.Rect("Option", canvas, new Vector2(0.5f, 0.5f), new Vector2(x, 40f), new Vector2(100, 50)).Transform)
            .ToArray();
        var marker = UiBuilder.Rect("Marker", canvas, new Vector2(0.5f, 0.5f), new Vector2(-150f, 40f), new Vector2(100, 50));
        var m = marker.AddComponent<OptionSelectorScript>(s => s.options = options);

        m.SetDestination(1);
        // The way from -150 to 150 is 300 units, again exactly 30 steps, but here measured in the
        // anchored position.
        host.Step(30);

        var position = marker.GetComponent<RectTransform>()!.AnchoredPosition;
        Assert.Equal(150f, position.X, 0.01f);
        Assert.Equal(40f, position.Y, 0.01f);
        Assert.True(m.reached);
    }

    [Fact]
    public void two_carousel_steps_raise_the_circle_step_to_about_11_2_and_it_decays_back_to_5()
    {
        var circle = new SceneObject("Brand Circle").AddComponent<RotateScript>(r => r.z = true);
        host.Step();

        circle.currentRotationStep *= 1.5f;
        Assert.Equal(7.5f, circle.currentRotationStep);
        host.Step();
        circle.currentRotationStep *= 1.5f;
        // The step between the two boosts takes about 0.003 off: 7.5 becomes 7.497, and 7.497 ×
        // 1.5 = 11.2455.
        Assert.Equal(11.2455f, circle.currentRotationStep, 0.001f);

        var previous = circle.currentRotationStep;
        // The loop ends on exact equality, so the decay has to land on 5 and not merely come near
        // it. At about 0.003 a frame that takes some 2,100 steps, well under the limit.
        for (var i = 0; i < 6000 && circle.currentRotationStep != 5f; i++)
        {
            host.Step();
            Assert.True(circle.currentRotationStep <= previous);
            previous = circle.currentRotationStep;
        }
        Assert.Equal(5f, circle.currentRotationStep);
    }

    [Fact]
    public void the_circle_turns_about_its_flagged_axis_only()
    {
        var circle = new SceneObject("Brand Circle").AddComponent<RotateScript>(r => r.z = true);
        host.Step(10);

        var angles = circle.Transform.EulerAngles;
        Assert.Equal(0f, angles.X, 0.001f);
        Assert.Equal(0f, angles.Y, 0.001f);
        // About 5 × 0.06 degrees per frame.
        Assert.InRange(angles.Z, 2.5f, 3.5f);
    }

    private static ProgressBarScript ratingBar(string name)
    {
        var o = new SceneObject(name);
        return o.AddComponent<ProgressBarScript>();
    }

    [Fact]
    public void the_rating_bars_show_the_selected_truck_and_change_with_the_selection()
    {
        // The engine rating of 3.0 is above the scale on purpose: its bar must stop at full
        // length, 1.
        Vehicles.instance.vehicles["Test Hauler"] = new Vehicle(99, "Test Hauler", "Test", 3.0f, 0.25f, 0.5f, 1f);
        Registry.setSelectedVehicle("Test Hauler");
        var ratings = new SceneObject("Ratings").AddComponent<ObjectParameterManager>(m =>
        {
            m.engineProgress = ratingBar("Engine");
            m.speedProgress = ratingBar("Speed");
            m.brakesProgress = ratingBar("Brakes");
            m.controlsProgress = ratingBar("Controls");
        });
        host.Step();

        // A bar shows its value as the x scale of its own object.
        float length(ProgressBarScript? bar) => bar!.Transform.LocalScale.X;
        Assert.Equal(new[] { 1f, 0.25f, 0.5f, 1f },
            new[] { ratings.engineProgress, ratings.speedProgress, ratings.brakesProgress, ratings.controlsProgress }.Select(length));

        // The setter takes percent, so 10 gives a length of 0.1. That it survives the next step
        // shows that the ratings are not written again while the selection stays the same.
        ratings.engineProgress!.setProgressStatus(10f);
        host.Step();
        Assert.Equal(0.1f, length(ratings.engineProgress), 0.0001f);

        Registry.setSelectedVehicle("Ford F550");
        host.Step();
        var ford = Vehicles.instance.getByName("Ford F550")!;
        Assert.Same(ford, ratings.currentVehicle);
        Assert.Equal(Math.Clamp(ford.engine, 0f, 1f), length(ratings.engineProgress), 0.0001f);
    }

    [Fact]
    public void a_text_pulse_from_white_darkens_below_half_then_brightens_back_to_full()
    {
        var o = new SceneObject("Tap to start");
        var label = o.AddComponent<TextMesh>(t => t.Color = new Color32(255, 255, 255, 128));
        o.AddComponent<ColorChangeScript>();

        host.Step();
        Assert.Equal(255, label.Color.A);
        var reds = new List<int> { label.Color.R };
        // From 1, 32 steps of 0.016 lead to 0.488, a red of about 124, and 32 more lead back to 1.
        // The 140 frames therefore cover a full cycle and the start of the next descent.
        for (var i = 0; i < 140; i++)
        {
            host.Step();
            reds.Add(label.Color.R);
        }

        // Down in steps of 0.016 until red is under 0.5, then up until it reaches 1, then down again.
        var lowest = reds.IndexOf(reds.Min());
        Assert.InRange(reds[lowest], 120, 127);
        // Pairs each value up to the lowest with its successor; every pair must fall, so a pause
        // on the way down fails too.
        Assert.True(reds.Take(lowest + 1).Zip(reds.Skip(1).Take(lowest), (a, b) => b < a).All(x => x));
        var highest = reds.FindIndex(lowest, r => r == 255);
        Assert.True(highest > lowest);
        Assert.Contains(reds.Skip(highest), r => r < 240);
    }

    [Fact]
    public void a_scroller_below_its_lower_limit_jumps_to_it()
    {
        var o = new SceneObject("Scroller");
        o.Transform.Position = new Vector3(4f, 1f, 2f);
        o.AddComponent<ScrollerScript>();
        host.Step();

        // Only the height changes, from 1 to the limit of 3; x and z stay.
        Assert.Equal(new Vector3(4f, 3f, 2f), o.Transform.Position);
    }

    [Fact]
    public void the_menu_wheel_turns_backwards_about_z_at_3_5_to_9_5_degrees_a_frame()
    {
        var wheel = new SceneObject("Menu Wheel").AddComponent<MenuWheelScript>();
        host.Step();
        var steps = new List<float>();
        var last = wheel.Transform.EulerAngles.Z;
        for (var i = 0; i < 400; i++)
        {
            host.Step();
            var z = wheel.Transform.EulerAngles.Z;
            // Turning backwards lowers the angle, and the added 360 handles the wrap: from 2 to
            // 357 degrees gives (2 - 357 + 360) % 360 = 5.
            steps.Add((last - z + 360f) % 360f);
            last = z;
        }

        Assert.All(steps, s => Assert.InRange(s, 3.5f, 9.5f));
        // The speed field is a tenth of the degrees turned per frame.
        Assert.InRange(wheel.randRotationSpeed, 0.35f, 0.95f);
    }

    [Fact]
    public void a_size_pulse_grows_by_its_size_and_returns_on_the_physics_step()
    {
        var o = new SceneObject("Star");
        var pulse = o.AddComponent<SizeChangeAnimationScript>();
        var sizes = new List<float>();
        for (var i = 0; i < 300; i++)
        {
            host.Step();
            sizes.Add(o.Transform.LocalScale.X);
        }

        Assert.InRange(sizes.Max(), 1.495f, 1.5f);
        // Looks only at sizes from the peak onwards, since the small sizes at the beginning would
        // satisfy the check without any return.
        Assert.InRange(sizes.Skip(sizes.IndexOf(sizes.Max())).Min(), 1f, 1.005f);
        Assert.Equal(Vector3.One, pulse.startScale);
    }

    [Theory]
    [InlineData(99f, true)]
    [InlineData(101f, false)]
    public void a_proximity_pulse_runs_only_while_the_truck_is_within_100_units(float distance, bool pulses)
    {
        var o = new SceneObject("Sign");
        o.Transform.Position = new Vector3(10f, 0f, 0f);
        o.AddComponent<PositionAnimationScript>();
        // Sign and truck share x and y, so the z value alone is their distance: 99 is inside the
        // limit, 101 outside.
        Registry.vehicleCurrentPosition = new Vector3(10f, 0f, distance);
        host.Step(5);

        // One comparison serves both cases: within five steps a running pulse must have passed
        // 1.1, and a resting one must not.
        Assert.Equal(pulses, o.Transform.LocalScale.X > 1.1f);
    }
}
