/*
 * Checks how a slide pad turns horizontal drags into clicks on its two buttons. A test feeds
 * movement through Slide and then steps the host, because the total is decayed and judged in the
 * frame, while the Recorder keeps the reported button names in order.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Game.Driving.Controls;
using TruckWorks.Game.Menu;

namespace TruckWorks.Game.Tests.driving;

public class SlidePadTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    private sealed class Recorder : UIElement
    {
        public readonly List<string> clicks = new();

        public override void notifyClickOnButton(string buttonName) => clicks.Add(buttonName);
    }

    private (SlidePadScript Pad, Recorder Handler) pad()
    {
        var handler = new SceneObject("Carousel").AddComponent<Recorder>();
        var p = new SceneObject("SlidePad").AddComponent<SlidePadScript>(s =>
        {
            s.leftButton = new SceneObject("Prev");
            s.rightButton = new SceneObject("Next");
            s.notifyObject = handler;
        });
        return (p, handler);
    }

    [Fact]
    public void the_threshold_is_ten_times_the_screen_width_in_inches()
    {
        // 1280 pixels at 96 dpi: 133.3 pixels. One frame's decay takes 2 percent.
        var (p, handler) = pad();
        p.Slide(new Vector2(135f, 40f));
        host.Step();
        Assert.Empty(handler.clicks);
        Assert.Equal(135f * 0.98f, p.slideTotalDelta, 0.01f);

        // The first 135 had already decayed to 132.3 when it was compared, just short of 133.3.
        // Now 132.3 + 10 = 142.3 decays to 139.5, which is over.
        p.Slide(new Vector2(10f, 0f));
        host.Step();
        Assert.Equal(new[] { "Prev" }, handler.clicks);
        Assert.True(p.lockMode);
        Assert.Equal(0f, p.slideTotalDelta);
    }

    [Fact]
    public void a_swipe_left_reports_the_right_button()
    {
        var (p, handler) = pad();
        p.Slide(new Vector2(-200f, 0f));
        host.Step();

        Assert.Equal(new[] { "Next" }, handler.clicks);
    }

    [Fact]
    public void after_a_swipe_movement_is_dropped_until_0_2_s_after_the_first_locked_movement()
    {
        var (p, handler) = pad();
        p.Slide(new Vector2(200f, 0f));
        host.Step();

        // This movement starts the 0.2 s wait, which is ten frames.
        p.Slide(new Vector2(200f, 0f));
        host.Step(5);
        p.Slide(new Vector2(200f, 0f));
        host.Step();
        Assert.Equal(0f, p.slideTotalDelta);
        Assert.True(p.lockMode);

        // Eleven frames have now passed since the first locked movement. Had the second one
        // restarted the wait, only six would count and the lock would still hold.
        host.Step(5);
        Assert.False(p.lockMode);
        p.Slide(new Vector2(200f, 0f));
        host.Step();
        Assert.Equal(new[] { "Prev", "Prev" }, handler.clicks);
    }
}
