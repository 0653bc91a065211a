using Raylib_cs;

namespace TruckWorks.Game.Tests.window;

public class NightLightsWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tw-night-" + Guid.NewGuid().ToString("N"));

    public NightLightsWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static (double R, double G, double B) mean(Image image, int x0, int y0, int x1, int y1)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = y0; y < y1; y += 3)
        for (var x = x0; x < x1; x += 3)
        {
            var c = Raylib.GetImageColor(image, x, y);
            r += c.R;
            g += c.G;
            b += c.B;
            n++;
        }
        return (r / n, g / n, b / n);
    }

    // The night city's first street: a lamp throws warm light on the wall at the left, the
    // wall below its reach and the road are dark. Each level lights objects with its own
    // shader variants (per vertex at "Fastest", per pixel above it, up to 8 lights an object).
    [SkippableTheory]
    [InlineData("fastest")]
    [InlineData("good")]
    [InlineData("fantastic")]
    public void A_street_lamp_lights_the_wall_beside_it_and_the_street_stays_dark(string quality)
    {
        Skip.If(!ExecutableRunner.CanOpenWindow, "neither a display nor Xvfb is available");
        var png = Path.Combine(_dir, quality + ".png");
        var (code, output) = ExecutableRunner.Run(true, 120, "--data-dir", Path.Combine(_dir, quality), "--level", "Ford F550/5",
            "--quality", quality, "--render-scale", "100", "--frames", "40", "--screenshot", png);
        Assert.True(code == 0, output);
        var image = Raylib.LoadImage(png);
        try
        {
            var lit = mean(image, 40, 100, 200, 140);
            var below = mean(image, 40, 200, 200, 300);
            var road = mean(image, 380, 420, 460, 480);
            Assert.True(lit.R > 1.5 * below.R, $"lit wall {lit} against the wall below {below}");
            // The lamps are yellow; per vertex ("Fastest") the band moves with the chase camera's settling.
            Assert.True(lit.R > 1.15 * lit.B, $"lamp light not warm: {lit}");
            Assert.True(0.299 * road.R + 0.587 * road.G + 0.114 * road.B < 50, $"road {road}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
