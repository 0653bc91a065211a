/*
 * Pins how the overlay latch answers across frames stepped by a headless host. Closing ends
 * IsShowing at once, while IsOpen holds until the next step.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Tests.Core;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Engine.Tests.Ui;

public class OverlayLatchTests : EngineTestBase
{
    private sealed class Page : Behaviour
    {
    }

    [Fact]
    public void A_closed_overlay_counts_as_open_for_the_rest_of_its_frame_only()
    {
        var host = new HeadlessHost(1.0 / 50);
        var latch = new OverlayLatch();
        var page = new SceneObject("page");
        host.Step();
        Assert.False(latch.IsOpen);

        latch.Opened(page);
        host.Step();
        Assert.True(latch.IsOpen && latch.IsShowing);

        latch.Closed();
        Assert.True(latch.IsOpen);
        Assert.False(latch.IsShowing);
        host.Step();
        Assert.False(latch.IsOpen);
    }

    [Fact]
    public void A_destroyed_page_is_no_longer_open_and_a_reset_forgets_the_closing_frame()
    {
        var host = new HeadlessHost(1.0 / 50);
        var latch = new OverlayLatch();
        var page = new SceneObject("page");
        latch.Opened(page.AddComponent<Page>());
        host.Step();
        Assert.True(latch.IsShowing);

        // Closed is not called: the latch itself has to notice that the page has gone.
        SceneObject.Destroy(page);
        host.Step();
        Assert.False(latch.IsOpen);

        // Closed alone would keep IsOpen true for this frame, so the false below must come from
        // Reset.
        latch.Closed();
        latch.Reset();
        Assert.False(latch.IsOpen);
    }
}
