using Raylib_cs;

namespace TruckWorks.Game.Tests.window;

/// <summary>The classic screens in a real window.</summary>
public class ClassicWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tw-classic-" + Guid.NewGuid().ToString("N"));

    public ClassicWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static (byte R, byte G, byte B) at(Image image, int x, int y)
    {
        var c = Raylib.GetImageColor(image, x, y);
        return (c.R, c.G, c.B);
    }

    [SkippableFact]
    public void The_classic_drive_draws_the_truck_on_the_road_under_its_coins_fuel_and_pedals()
    {
        Skip.If(!ExecutableRunner.CanOpenWindow, "neither a display nor Xvfb is available");
        var png = Path.Combine(_dir, "drive.png");
        var (code, output) = ExecutableRunner.Run(true, 180, "--data-dir", Path.Combine(_dir, "data"), "--scene", "MainLevel",
            "--frames", "40", "--screenshot", png);
        Assert.True(code == 0, output);
        var image = Raylib.LoadImage(png);
        try
        {
            // The gas pedal (green) and brake (red) bottom right, the fuel bar (orange) top left.
            var gas = at(image, 1190, 650);
            var brake = at(image, 1050, 660);
            var fuel = at(image, 40, 130);
            Assert.True(gas.G > 150 && gas.R < 100, $"gas pedal is {gas}");
            Assert.True(brake.R > 180 && brake.G < 110, $"brake pedal is {brake}");
            Assert.True(fuel.R > 200 && fuel.G > 100 && fuel.B < 80, $"fuel bar is {fuel}");
            // The red body of the first truck stands in the middle of the view.
            var reds = 0;
            for (var y = 280; y < 520; y += 8)
            for (var x = 520; x < 760; x += 8)
            {
                var (r, g, b) = at(image, x, y);
                if (r > 120 && g < 70 && b < 70) reds++;
            }
            // Of 900 samples, the body fills well over a hundred once settled; how far the chase
            // camera has swung in after 40 frames depends on the machine's pace.
            Assert.True(reds > 50, $"only {reds} red samples where the truck should be");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
