using Raylib_cs;
using TruckWorks.Engine.Storage;

namespace TruckWorks.Game.Tests.window;

public class PictureEffectsWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tw-effects-" + Guid.NewGuid().ToString("N"));

    public PictureEffectsWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Mean red minus blue and mean spread of the channels of the 3D picture above the title banner.</summary>
    private (double Warmth, double Colourfulness) shoot(string name, bool effects)
    {
        var data = Path.Combine(_dir, name);
        using (var prefs = new SqlitePreferenceStore(data))
        {
            prefs.SetInt(GraphicsPreferences.Quality, 5);
            prefs.SetInt(GraphicsPreferences.AmplifyColor, effects ? 3 : 0);
            prefs.SetInt(GraphicsPreferences.SunShaft, effects ? 3 : 0);
        }
        var png = Path.Combine(_dir, name + ".png");
        var (code, output) = ExecutableRunner.Run(true, 120, "--data-dir", data, "--frames", "20", "--screenshot", png);
        Assert.True(code == 0, output);
        var image = Raylib.LoadImage(png);
        try
        {
            double warmth = 0, spread = 0;
            var n = 0;
            for (var y = 80; y < 600; y += 6)
            for (var x = 0; x < 1280; x += 6)
            {
                var c = Raylib.GetImageColor(image, x, y);
                warmth += c.R - c.B;
                spread += Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B));
                n++;
            }
            return (warmth / n, spread / n);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [SkippableFact]
    public void Colour_grading_warms_and_enriches_the_picture()
    {
        Skip.If(!ExecutableRunner.HasDisplay && ExecutableRunner.XvfbRun == null, "neither a display nor xvfb-run is available");
        var plain = shoot("plain", effects: false);
        var graded = shoot("graded", effects: true);
        Assert.True(graded.Warmth > plain.Warmth + 4, $"warmth {plain.Warmth:0.0} -> {graded.Warmth:0.0}");
        Assert.True(graded.Colourfulness > plain.Colourfulness + 4, $"colour spread {plain.Colourfulness:0.0} -> {graded.Colourfulness:0.0}");
    }
}
