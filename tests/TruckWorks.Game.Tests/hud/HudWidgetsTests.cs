/*
 * These tests drive the small HUD widgets in a headless host that advances 0.02 s per frame when a
 * test steps it. Inputs mostly travel through shared static state such as Registry, GameSettings
 * and GameManager.instance. A test sets that state, steps the host so that components can react,
 * and then reads labels, materials or transforms. The button feedback tests get their animator
 * from a helper and call click on one of its records directly.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Hud;
using TruckWorks.Game.Data;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Tests.hud;

public class HudWidgetsTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    /// <summary>
    /// In kilometres the first target is 50 × 2 = 100, and the label reads 99, the whole number
    /// beneath it. The last row pairs a negative speed with a positive reading, so the sign must
    /// not reach the label.
    /// </summary>
    [Theory]
    // speedMultiplier 2 and miles: 50 × 2 × 0.62 = 62, approached from below in 32-bit floats.
    [InlineData(true, false, 50f, "61")]
    [InlineData(true, true, 50f, "43")]
    [InlineData(false, false, 50f, "99")]
    [InlineData(false, true, -30f, "41")]
    public void the_speedometer_settles_under_its_target_in_the_chosen_unit(bool miles, bool reversing, float speed, string shown)
    {
        GameSettings.setSpeedUnits(miles ? GameSettings.speedUnits.MPH : GameSettings.speedUnits.KMH);
        Registry.vehicleSpeed = speed;
        Registry.isReversing = reversing;
        var o = new SceneObject("Speedometer");
        var label = o.AddComponent<TextMesh>();
        o.AddComponent<SpeedometerScript>(s => s.speedText = label);

        // 500 frames of 0.02 s give the eased reading 10 s to settle.
        host.Step(500);

        Assert.Equal(shown, label.Text);
    }

    [Fact]
    public void the_speedometer_drops_to_zero_when_the_truck_creeps()
    {
        var o = new SceneObject("Speedometer");
        var label = o.AddComponent<TextMesh>();
        var dial = o.AddComponent<SpeedometerScript>(s =>
        {
            s.speedText = label;
            // Starting from 60 makes the zero meaningful. One frame must take the reading all the
            // way down, so a creeping truck bypasses the gradual approach.
            s.currentSpeed = 60f;
        });
        Registry.vehicleSpeed = 0.9f;

        host.Step();

        Assert.Equal(0f, dial.currentSpeed);
        Assert.Equal("0", label.Text);
    }

    /// <summary>
    /// Negative health is held at 0%. The halves show rounding to the even number: 24.5 gives 24
    /// and 25.5 gives 26. At 80 the expected red 10 and green 20 are the label's own colour from
    /// the set-up, so healthy values keep it.
    /// </summary>
    [Theory]
    [InlineData(-5f, "0%", 255, 0)]
    [InlineData(24.5f, "24%", 255, 0)]
    [InlineData(25.5f, "26%", 255, 235)]
    [InlineData(45f, "45%", 255, 235)]
    [InlineData(80f, "80%", 10, 20)]
    public void health_shows_a_whole_percentage_in_a_warning_colour(float health, string text, byte red, byte green)
    {
        var o = new SceneObject("Health");
        var label = o.AddComponent<UiText>(t => t.Color = new Color32(10, 20, 30));
        o.AddComponent<HealthInfoScript>();
        host.Step();

        HealthInfoScript.setData(health);

        Assert.Same(label, HealthInfoScript.textMesh);
        Assert.Equal(text, label.Text);
        Assert.Equal((red, green), (label.Color.R, label.Color.G));
    }

    [Fact]
    public void health_before_any_display_shows_nothing()
    {
        // With no display created, the static textMesh is null, and setData must return quietly
        // instead of throwing.
        HealthInfoScript.setData(50f);

        Assert.Null(HealthInfoScript.textMesh);
    }

    [Fact]
    public void the_information_text_is_written_only_when_it_changed()
    {
        var o = new SceneObject("Info");
        var label = o.AddComponent<TextMesh>();
        o.AddComponent<InfoTextScript>();
        GameManager.instance.gameInfo = "New Achievement: Cargostar 1710\n";
        host.Step();
        Assert.Equal("New Achievement: Cargostar 1710\n", label.Text);

        // Overwriting the label by hand exposes needless writes: the text must survive three
        // frames in which gameInfo stays the same.
        label.Text = "touched elsewhere";
        host.Step(3);
        Assert.Equal("touched elsewhere", label.Text);

        // An empty string counts as a change too, and clears the label.
        GameManager.instance.gameInfo = "";
        host.Step();
        Assert.Equal("", label.Text);
    }

    /// <summary>
    /// Returns the two materials with the animator so that tests can check by reference which one a
    /// renderer holds.
    /// </summary>
    private static (UIButtonAnimation Animator, Material Red, Material Gray) animator()
    {
        var red = new Material("red", Color32.Red);
        var gray = new Material("gray", new Color32(128, 128, 128));
        var a = new SceneObject("Buttons").AddComponent<UIButtonAnimation>(b =>
        {
            b.red = red;
            b.gray = gray;
        });
        return (a, red, gray);
    }

    [Fact]
    public void a_timed_colour_item_shows_red_for_0_4_s_then_gray()
    {
        var (a, red, gray) = animator();
        var renderer = new SceneObject("Gas").AddComponent<MeshRenderer>();
        a.gasPedalButton.renderer = renderer;
        // Ten idle frames come first, so the 0.4 s has to be counted from the click and not from
        // activation.
        host.Step(10);

        a.click(a.gasPedalButton);
        Assert.Same(red, renderer.Material);
        host.StepSeconds(0.38);
        Assert.Same(red, renderer.Material);
        // 0.38 + 0.04 = 0.42 s after the click, just past the limit, so the colour must have gone
        // back.
        host.StepSeconds(0.04);
        Assert.Same(gray, renderer.Material);
        Assert.Equal(0f, a.gasPedalButton.timer);
    }

    [Fact]
    public void an_untimed_colour_item_toggles_on_each_click()
    {
        var (a, red, gray) = animator();
        var renderer = new SceneObject("Lights").AddComponent<MeshRenderer>();
        a.frontLlightButton.renderer = renderer;
        a.frontLlightButton.animation = false;

        var seen = new List<Material?>();
        for (var i = 0; i < 3; i++)
        {
            a.click(a.frontLlightButton);
            // 30 frames are 0.6 s, longer than the 0.4 s of a timed item, so a colour that
            // reverted by itself would show up in the list.
            host.Step(30);
            seen.Add(renderer.Material);
        }

        Assert.Equal(new[] { red, gray, red }, seen);
    }

    [Fact]
    public void a_size_item_shrinks_to_0_8_and_springs_back()
    {
        var (a, _, _) = animator();
        var button = new SceneObject("Horn");
        button.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        a.hornButton.type = UIButtonAnimation.AnimationType.Size;
        a.hornButton.transform = button.Transform;
        // The resting scale is captured on activation. The transform was assigned after the
        // component became active, so switching the object off and on makes the animator read it.
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        Assert.Equal(new Vector3(2f, 2f, 2f), a.hornButton.scale);

        a.click(a.hornButton);
        var smallest = 2f;
        var frames = 0;
        // State 0 means the animation is over. If it never ends, the counter leaves the loop at
        // 101 and the range check below fails instead of the test hanging.
        while (a.hornButton.state != 0 && frames++ < 100)
        {
            host.Step();
            smallest = MathF.Min(smallest, button.Transform.LocalScale.X);
        }

        // 0.8 × the resting scale of 2 is 1.6.
        Assert.Equal(1.6f, smallest, 0.0001f);
        Assert.Equal(new Vector3(2f, 2f, 2f), button.Transform.LocalScale);
        Assert.InRange(frames, 4, 20);
    }

    [Fact]
    public void every_feedback_record_stays_listed_and_the_last_activated_animator_is_the_instance()
    {
        var (first, _, _) = animator();
        var (second, _, _) = animator();

        Assert.Same(second, UIButtonAnimation.instance);
        Assert.Contains(first.hornButton, UIButtonAnimation.itemList);
        Assert.Contains(second.hornButton, UIButtonAnimation.itemList);
        // Destroying an animator leaves its records in the static list, while instance follows the
        // latest activation, including a reactivation.
        SceneObject.DestroyImmediate(second.SceneObject);
        Assert.Contains(second.gasPedalButton, UIButtonAnimation.itemList);

        first.SceneObject.SetActive(false);
        first.SceneObject.SetActive(true);
        Assert.Same(first, UIButtonAnimation.instance);
    }
}
