/*
 * Asks a notice for its text and opacity at chosen times, passed in as plain seconds, so no clock
 * or waiting is involved. Both results depend on the time given to the latest Show.
 */
using TruckWorks.Engine.Hosting;

namespace TruckWorks.Engine.Tests.Hosting;

public class ScreenNoticeTests
{
    /// <summary>
    /// The notice starts at 10.0, so 12.0 is already outside it. At 11.8, with 0.2 s left, the
    /// opacity is half.
    /// </summary>
    [Theory]
    [InlineData(10.0, "Screenshot saved: screenshot-20261224-181500.png", 1f)]
    [InlineData(11.0, "Screenshot saved: screenshot-20261224-181500.png", 1f)]
    [InlineData(11.8, "Screenshot saved: screenshot-20261224-181500.png", 0.5f)]
    [InlineData(12.0, null, 0f)]
    [InlineData(30.0, null, 0f)]
    public void a_screenshot_notice_names_the_file_for_two_seconds_and_fades_at_the_end(double now, string? text, float opacity)
    {
        var notice = new ScreenNotice();
        notice.Show(ScreenNotice.Screenshot("/home/p/.local/share/TruckWorks/screenshots/screenshot-20261224-181500.png"), 10.0);

        Assert.Equal(text, notice.TextAt(now));
        Assert.Equal(opacity, notice.OpacityAt(now), 0.001f);
    }

    [Fact]
    public void nothing_shows_before_a_notice_and_a_second_one_starts_its_two_seconds_afresh()
    {
        var notice = new ScreenNotice();
        Assert.Null(notice.TextAt(0));

        notice.Show("first", 1.0);
        notice.Show("second", 2.5);

        // The first notice would have ended at 3.0; the second runs from 2.5 up to, but not
        // including, 4.5.
        Assert.Equal("second", notice.TextAt(4.0));
        Assert.Null(notice.TextAt(4.5));
    }
}
