using Raylib_cs;

namespace TruckWorks.Game.Tests.window;

public class ShadowWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tw-shadow-" + Guid.NewGuid().ToString("N"));

    public ShadowWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [SkippableFact]
    public void The_sun_throws_the_truck_shadow_on_the_ground()
    {
        Skip.If(!ExecutableRunner.HasDisplay && ExecutableRunner.XvfbRun == null, "neither a display nor xvfb-run is available");
        var png = Path.Combine(_dir, "shot.png");
        // The player asked for the best picture: a first start on a software renderer has no shadows.
        var data = Path.Combine(_dir, "data");
        using (var prefs = new TruckWorks.Engine.Storage.SqlitePreferenceStore(data)) prefs.SetInt(GraphicsPreferences.Quality, 5);
        var (code, output) = ExecutableRunner.Run(true, 120, "--data-dir", data, "--scene", PreviewScene.Name, "--frames", "30", "--screenshot", png);
        Assert.True(code == 0, output);

        var image = Raylib.LoadImage(png);
        try
        {
            // Open ground: the lower corners, left and right of the title banner.
            var open = new List<int>();
            for (var y = 560; y < 720; y += 4)
            for (var x = 0; x < 1280; x += 4)
            {
                if (x is > 280 and < 1000) continue;
                var c = Raylib.GetImageColor(image, x, y);
                if (IsGround(c)) open.Add(Brightness(c));
            }
            Assert.True(open.Count > 500, $"only {open.Count} open ground samples");
            open.Sort();
            var lit = open[open.Count / 2];

            // Around the truck, ground (green) at well under the lit level can only be in shadow:
            // the ground is flat and lit by one sun, its two checker shades differ by about 10 %.
            var shaded = 0;
            for (var y = 300; y < 560; y += 2)
            for (var x = 300; x < 1000; x += 2)
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (IsGround(c) && Brightness(c) < lit * 0.7) shaded++;
            }
            Assert.True(shaded > 300, $"{shaded} shaded ground samples near the truck (lit ground at {lit})");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static bool IsGround(Color c) => c.G > c.R + 10 && c.G > c.B + 10;

    private static int Brightness(Color c) => c.R + c.G + c.B;
}
