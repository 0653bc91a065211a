/*
 * Checks two on-screen steering wheels, SteeringWheel and SteeringWheel0, by handing them made-up
 * pointer events. The first adds up horizontal movement, with its sign set by the side of the
 * centre line, and reacts inside the event call, so its tests run no frames. The second follows
 * the finger's angle around its centre and needs host frames to set itself up and to turn back.
 * Both publish their result through InputManager.roll, which is shared static state.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Driving.Controls;

namespace TruckWorks.Game.Tests.driving;

public class SteeringWheelTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    /// <summary>A wheel of 200 × 200 centred on the 1280 × 720 screen: its centre line is y = 360.</summary>
    private static SteeringWheel wheel(float maxAngle = 90f)
    {
        var canvas = UiBuilder.Canvas("Canvas");
        var o = UiBuilder.Rect("SteeringWheel", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        var image = UiBuilder.Rect("Wheel Image", o, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        return o.AddComponent<SteeringWheel>(w =>
        {
            w.wheel = image.Transform;
            // With a sensitivity of 1, one pixel of horizontal drag is one degree, so the expected
            // angles can be read straight off the coordinates.
            w.sensetivity = 1f;
            w.maxAngle = maxAngle;
        });
    }

    /// <summary>
    /// The delta is computed from the two ends so that they cannot disagree; a press or release
    /// passes the same point twice.
    /// </summary>
    private static PointerEvent move(Vector2 from, Vector2 to) => new(0, to, to - from, from);

    [Fact]
    public void dragging_past_the_stop_holds_the_wheel_there_and_releasing_centres_it_at_once()
    {
        var w = wheel();
        w.OnPointerDown(move(new Vector2(700, 300), new Vector2(700, 300)));
        // These 500 pixels would be 500 degrees without the stop at 90, and the next 50 must not
        // add to it.
        w.OnDrag(move(new Vector2(700, 300), new Vector2(1200, 300)));
        w.OnDrag(move(new Vector2(1200, 300), new Vector2(1250, 300)));

        Assert.Equal(90f, w.angZ);
        Assert.Equal(1f, InputManager.roll);
        Assert.Equal(1f, w.getClampedValue());
        Assert.NotEqual(Quaternion.Identity, w.wheel!.LocalRotation);

        w.OnPointerUp(move(new Vector2(1250, 300), new Vector2(1250, 300)));

        Assert.Equal(0f, w.angZ);
        Assert.Equal(0f, InputManager.roll);
        Assert.Equal(Quaternion.Identity, w.wheel.LocalRotation);
    }

    [Theory]
    // Right over the top turns right, right under the bottom turns left.
    [InlineData(600f, 300f, 640f, 300f, 40f)]
    [InlineData(600f, 420f, 640f, 420f, -40f)]
    [InlineData(640f, 420f, 600f, 420f, 40f)]
    // Straight down across the centre line on the right: no horizontal movement, no turn.
    [InlineData(700f, 340f, 700f, 380f, 0f)]
    // Down and right across the line: +10 above it, then -20 below it.
    [InlineData(700f, 350f, 730f, 380f, -10f)]
    // Up and right across the line: -20 below it, then +10 above it.
    [InlineData(700f, 380f, 730f, 350f, -10f)]
    public void each_part_of_a_move_turns_the_wheel_by_the_side_of_the_centre_line_it_is_on(
        float x0, float y0, float x1, float y1, float expectedAngle)
    {
        var w = wheel();
        w.OnDrag(move(new Vector2(x0, y0), new Vector2(x1, y1)));

        Assert.Equal(expectedAngle, w.angZ, 0.0001f);
        // Roll is the angle over maxAngle: 40 degrees of 90 give 0.444.
        Assert.Equal(expectedAngle / 90f, InputManager.roll, 0.0001f);
    }

    private SteeringWheel0 alternativeWheel()
    {
        var canvas = UiBuilder.Canvas("Canvas");
        var o = UiBuilder.Rect("Wheel", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        var image = UiBuilder.Image(o, Color32.White);
        var w = new SceneObject("Wheel Logic").AddComponent<SteeringWheel0>(s => s.UI_Element = image);
        // The wheel needs one frame before its centre and the drag handler on the image can be
        // used.
        host.Step();
        return w;
    }

    [Fact]
    public void the_alternative_wheel_follows_the_finger_around_its_centre()
    {
        var w = alternativeWheel();
        // The handlers are looked up on the image, not on the logic object, and this one component
        // must also take the press and the release.
        var events = w.UI_Element!.GetComponent<IDragHandler>()!;
        Assert.Equal(new Vector2(640, 360), w.centerPoint);

        ((IPointerDownHandler)events).OnPointerDown(move(new Vector2(640, 260), new Vector2(640, 260)));
        // From straight above the centre to straight right of it is a quarter turn clockwise,
        // hence 90.
        events.OnDrag(move(new Vector2(640, 260), new Vector2(740, 360)));
        Assert.True(w.wheelBeingHeld);
        Assert.Equal(90f, w.GetAngle(), 0.001f);

        // Within 20 pixels of the centre the angle is not followed.
        events.OnDrag(move(new Vector2(740, 360), new Vector2(650, 365)));
        Assert.Equal(90f, w.GetAngle(), 0.001f);

        ((IPointerUpHandler)events).OnPointerUp(move(new Vector2(650, 365), new Vector2(650, 365)));
        Assert.False(w.wheelBeingHeld);
        Assert.Equal(0f, InputManager.roll);
    }

    [Fact]
    public void the_alternative_wheel_released_at_100_degrees_is_back_at_0_after_half_a_second()
    {
        var w = alternativeWheel();
        w.wheelAngle = 100f;

        // 24 frames take off 96 degrees, so the wheel turns back 4 degrees a frame, or 200 a
        // second. The 4 that are left read as 0.02, a share of 200, and the next frame ends at
        // exactly 0.
        host.Step(24);
        Assert.Equal(4f, w.wheelAngle, 0.001f);
        Assert.Equal(0.02f, w.GetClampedValue(), 0.0001f);

        host.Step();
        Assert.Equal(0f, w.wheelAngle);
    }
}
