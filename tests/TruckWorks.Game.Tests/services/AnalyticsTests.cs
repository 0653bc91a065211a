/*
 * Tracked events are followed from NativeController.trackEvent to the log and to the installed
 * sink. The analytics recorder collects the names that reach the sink, and the order of that list
 * is part of what is checked.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Game.Services;

namespace TruckWorks.Game.Tests.services;

public class AnalyticsTests : GameTestBase
{
    [Fact]
    public void an_event_is_logged_and_handed_to_the_sink()
    {
        NativeController.trackEvent("Level Start Ford F550 2");

        Assert.Equal(new[] { "Level Start Ford F550 2" }, analytics.Names);
        Assert.True(Log.Contains(LogLevel.Info, "analytics: Level Start Ford F550 2"));
    }

    [Fact]
    public void the_action_text_is_not_part_of_the_event()
    {
        NativeController.trackEvent("Button Next Level", "click");

        Assert.Equal(new[] { "Button Next Level" }, analytics.Names);
        // The second argument must not leak into the log either, not just stay out of the event
        // name.
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("click"));
    }

    [Fact]
    public void events_keep_their_order()
    {
        NativeController.trackEvent("veltra_ad_failed");
        NativeController.trackEvent("google_ad_failed");

        Assert.Equal(new[] { "veltra_ad_failed", "google_ad_failed" }, analytics.Names);
    }

    [Fact]
    public void after_a_reset_events_are_dropped_until_a_sink_is_installed()
    {
        // The reset swaps the recorder for Analytics.Discard, so the event below is still logged
        // but no longer reaches the recorder.
        GameStatics.ResetAll();

        NativeController.trackEvent("Install");

        Assert.Same(Analytics.Discard, Analytics.Sink);
        Assert.Empty(analytics.Names);
        Assert.True(Log.Contains(LogLevel.Info, "analytics: Install"));
    }
}
