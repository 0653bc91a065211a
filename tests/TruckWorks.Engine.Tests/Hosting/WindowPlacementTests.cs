using System.Numerics;
using TruckWorks.Engine.Hosting;

namespace TruckWorks.Engine.Tests.Hosting;

public class WindowPlacementTests
{
    // Window position, size, monitor position, monitor size, expected position.
    [Theory]
    [InlineData(320, 180, 1920, 1080, 0, 0, 1920, 1080, 0, 0)]      // 720p window centred, grown to the monitor's size
    [InlineData(320, 180, 900, 506, 0, 0, 1920, 1080, 320, 180)]    // shrunk: it still fits and stays put
    [InlineData(2000, 100, 1280, 720, 1920, 0, 2560, 1440, 2000, 100)] // on a second monitor and fitting: stays
    [InlineData(1800, 900, 1280, 720, 1920, 0, 2560, 1440, 2560, 360)] // second monitor, past its own edge
    [InlineData(0, 0, 1920, 1080, 0, 0, 1366, 768, 0, 0)]           // larger than the monitor: top-left on it
    public void a_resized_window_stays_on_its_monitor(int x, int y, int w, int h, int mx, int my, int mw, int mh, int ex, int ey)
    {
        var at = WindowHost.KeepOnMonitor(new Vector2(x, y), new Vector2(w, h), new Vector2(mx, my), new Vector2(mw, mh));
        Assert.Equal(new Vector2(ex, ey), at);
    }
}
