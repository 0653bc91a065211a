/*
 * Checks that the colour effects visibly change a rendered level, by comparing two screenshots
 * statistically instead of against a stored picture. Each shot writes graphics preferences into a
 * fresh data folder, runs the game on it and reduces a region of the image to two numbers. The
 * test then requires the run with effects to beat the plain one on both.
 */
using Raylib_cs;
using TruckWorks.Engine.Storage;
using TruckWorks.Game.UserSettings;

namespace TruckWorks.Game.Tests.window;

public class PictureEffectsWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tw-effects-" + Guid.NewGuid().ToString("N"));

    public PictureEffectsWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Spread of the brightness and mean spread of the channels of a mountain level's picture, clear of the HUD.</summary>
    private (double Contrast, double Colourfulness) shoot(string name, bool effects)
    {
        var data = Path.Combine(_dir, name);
        // The store is disposed before the game starts, so the preferences are written and
        // released by the time the other process opens the same folder.
        using (var prefs = new SqlitePreferenceStore(data))
        {
            prefs.SetInt(GraphicsPreferences.Quality, 5);
            // Quality is the same in both runs; only these two settings differ, so a difference in
            // the numbers can be put down to them.
            prefs.SetInt(GraphicsPreferences.AmplifyColor, effects ? 3 : 0);
            prefs.SetInt(GraphicsPreferences.SunShaft, effects ? 3 : 0);
        }
        var png = Path.Combine(_dir, name + ".png");
        var (code, output) = ExecutableRunner.Run(true, 120, "--data-dir", data, "--level", "Ford F550/1", "--frames", "30", "--screenshot", png);
        Assert.True(code == 0, output);
        var image = Raylib.LoadImage(png);
        try
        {
            double sum = 0, squares = 0, spread = 0;
            var n = 0;
            // 60 rows of 160 samples, 9600 in all.
            for (var y = 100; y < 460; y += 6)
            for (var x = 0; x < 960; x += 6)
            {
                var c = Raylib.GetImageColor(image, x, y);
                var l = 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;
                sum += l;
                squares += l * l;
                spread += Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B));
                n++;
            }
            var mean = sum / n;
            // Contrast is the standard deviation of brightness, the root of the mean square less
            // the squared mean: samples half at 100 and half at 140 give 14800 - 14400 = 400, so
            // 20. Colourfulness averages the largest channel minus the smallest: 0 for grey, 100
            // for (200, 150, 100).
            return (Math.Sqrt(squares / n - mean * mean), spread / n);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [SkippableFact]
    public void Colour_grading_gives_the_picture_more_contrast_and_colour()
    {
        Skip.If(!ExecutableRunner.CanOpenWindow, "neither a display nor Xvfb is available");
        var plain = shoot("plain", effects: false);
        var graded = shoot("graded", effects: true);
        // Contrast must grow by over 5 percent, while colour spread must gain more than 4 steps on
        // the 0 to 255 channel scale.
        Assert.True(graded.Contrast > plain.Contrast * 1.05, $"contrast {plain.Contrast:0.0} -> {graded.Contrast:0.0}");
        Assert.True(graded.Colourfulness > plain.Colourfulness + 4, $"colour spread {plain.Colourfulness:0.0} -> {graded.Colourfulness:0.0}");
    }
}
