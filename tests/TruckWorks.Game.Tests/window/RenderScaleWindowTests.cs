using Raylib_cs;

namespace TruckWorks.Game.Tests.window;

public class RenderScaleWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tw-scale-" + Guid.NewGuid().ToString("N"));

    public RenderScaleWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private Image shoot(string scale)
    {
        var png = Path.Combine(_dir, scale + ".png");
        // Late enough that the truck has settled at its start whatever the frames' lengths were, so
        // both pictures show the same scene.
        var (code, output) = ExecutableRunner.Run(true, 120, "--data-dir", Path.Combine(_dir, scale), "--level", "Ford F550/0",
            "--quality", "good", "--render-scale", scale, "--frames", "150", "--screenshot", png);
        Assert.True(code == 0, output);
        return Raylib.LoadImage(png);
    }

    private static double luma(Image image, int x, int y)
    {
        var c = Raylib.GetImageColor(image, x, y);
        return 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;
    }

    /// <summary>Mean square of the brightness steps between neighbouring pixels of a rectangle: an edge spread over two pixels counts half.</summary>
    private static double detail(Image image, int x0, int y0, int w, int h)
    {
        double sum = 0;
        for (var y = y0; y < y0 + h; y++)
        for (var x = x0; x < x0 + w - 1; x++)
        {
            var d = luma(image, x + 1, y) - luma(image, x, y);
            sum += d * d;
        }
        return sum / (h * (w - 1));
    }

    [SkippableFact]
    public void At_half_scale_the_world_fills_the_window_softer_while_the_HUD_stays_sharp()
    {
        Skip.If(!ExecutableRunner.CanOpenWindow, "neither a display nor Xvfb is available");
        var full = shoot("100");
        var half = shoot("50");
        try
        {
            Assert.Equal((1280, 720), (half.Width, half.Height));
            // The same picture everywhere, block by block: stretched over the whole window, not in a corner.
            double worst = 0;
            for (var by = 0; by < 720; by += 80)
            for (var bx = 0; bx < 1280; bx += 80)
            {
                double a = 0, b = 0;
                for (var y = by; y < by + 80; y += 4)
                for (var x = bx; x < bx + 80; x += 4)
                {
                    a += luma(full, x, y);
                    b += luma(half, x, y);
                }
                worst = Math.Max(worst, Math.Abs(a - b) / 400);
            }
            Assert.True(worst < 20, $"a block differs by {worst:0.0} in mean brightness");
            // The street ahead loses fine detail; the speedometer's figure and the timer do not.
            var world = (detail(full, 260, 90, 700, 240), detail(half, 260, 90, 700, 240));
            Assert.True(world.Item2 < world.Item1 * 0.75, $"world detail {world.Item1:0.00} -> {world.Item2:0.00}");
            var hud = (detail(full, 560, 20, 160, 60) + detail(full, 590, 615, 100, 60), detail(half, 560, 20, 160, 60) + detail(half, 590, 615, 100, 60));
            Assert.True(hud.Item2 > hud.Item1 * 0.85, $"HUD detail {hud.Item1:0.00} -> {hud.Item2:0.00}");
        }
        finally
        {
            Raylib.UnloadImage(full);
            Raylib.UnloadImage(half);
        }
    }
}
