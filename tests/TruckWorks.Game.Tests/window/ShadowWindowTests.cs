using Raylib_cs;
using TruckWorks.Game.UserSettings;

namespace TruckWorks.Game.Tests.window;

public class ShadowWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tw-shadow-" + Guid.NewGuid().ToString("N"));

    public ShadowWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // "Fantastic" throws the truck's shadow, "Good" too (smaller map, 2 × 2 filter), "Fastest" none.
    [SkippableTheory]
    [InlineData(5, true)]
    [InlineData(3, true)]
    [InlineData(0, false)]
    public void The_sun_throws_the_truck_shadow_on_the_ground_at_the_levels_that_have_shadows(int quality, bool shadow)
    {
        Skip.If(!ExecutableRunner.CanOpenWindow, "neither a display nor Xvfb is available");
        var png = Path.Combine(_dir, "shot.png");
        var data = Path.Combine(_dir, "data");
        using (var prefs = new TruckWorks.Engine.Storage.SqlitePreferenceStore(data)) prefs.SetInt(GraphicsPreferences.Quality, quality);
        // A desert level that starts on a sand track in a canyon: the parked truck's shadow falls on bright sand.
        var (code, output) = ExecutableRunner.Run(true, 120, "--data-dir", data, "--level", "Man TGM/1", "--frames", "40", "--screenshot", png);
        Assert.True(code == 0, output);

        var image = Raylib.LoadImage(png);
        try
        {
            // Open sand left of the track.
            var open = new List<int>();
            for (var y = 300; y < 450; y += 3)
            for (var x = 0; x < 500; x += 3)
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (IsSand(c)) open.Add(Brightness(c));
            }
            Assert.True(open.Count > 500, $"only {open.Count} open sand samples");
            open.Sort();
            var lit = open[open.Count / 2];

            // Under and behind the truck, sand at well under the lit level can only be in shadow.
            var shaded = 0;
            for (var y = 500; y < 610; y += 2)
            for (var x = 500; x < 820; x += 2)
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (IsSand(c) && Brightness(c) < lit * 0.75) shaded++;
            }
            if (shadow) Assert.True(shaded > 300, $"{shaded} shaded sand samples near the truck (lit sand at {lit})");
            else Assert.True(shaded < 30, $"{shaded} shaded sand samples without shadows (lit sand at {lit})");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static bool IsSand(Color c) => c.R > c.G && c.G > c.B + 20;

    private static int Brightness(Color c) => c.R + c.G + c.B;
}
