/*
 * Checks the driving HUD by running the game's hud-preview scene in a child process, saving a
 * screenshot and reading single pixels at fixed positions. The positions are absolute, so moving
 * or resizing a control means changing its coordinates here. A second test asks for a scene that
 * does not exist and expects a refusal with exit code 2. Both keep the game's data in a temporary
 * folder that Dispose deletes.
 */
using Raylib_cs;

namespace TruckWorks.Game.Tests.window;

public class HudWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tw-hud-" + Guid.NewGuid().ToString("N"));

    public HudWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [SkippableFact]
    public void the_hud_preview_draws_the_driving_controls_in_their_places()
    {
        Skip.If(!ExecutableRunner.CanOpenWindow, "neither a display nor Xvfb is available");
        var png = Path.Combine(_dir, "hud.png");
        var (code, output) = ExecutableRunner.Run(true, 120, "--data-dir", Path.Combine(_dir, "data"), "--scene", "hud-preview",
            "--frames", "30", "--screenshot", png);
        Assert.True(code == 0, output);

        var image = Raylib.LoadImage(png);
        try
        {
            Color at(int x, int y) => Raylib.GetImageColor(image, x, y);
            // Plates of the pedals, beside their grip ridges: the held gas pedal bright green,
            // the brake red, reverse blue.
            var gas = at(1145, 588);
            var brake = at(982, 636);
            var reverse = at(982, 506);
            // The channels are compared with each other as well as with a floor, so small shifts
            // in shade pass but a change of hue does not. A pixel of 100,200,120 passes: 200 is
            // above 150, above 100 + 60 and above 120 + 40.
            Assert.True(gas.G > 150 && gas.G > gas.R + 60 && gas.G > gas.B + 40, $"gas pedal is {gas.R},{gas.G},{gas.B}");
            Assert.True(brake.R > brake.G + 40 && brake.R > brake.B + 40, $"brake is {brake.R},{brake.G},{brake.B}");
            Assert.True(reverse.B > reverse.R + 40 && reverse.B > reverse.G, $"reverse is {reverse.R},{reverse.G},{reverse.B}");
            // The pause button's white bars top right, on its dark disc.
            var bar = at(1212, 48);
            var disc = at(1222, 20);
            Assert.True(bar.R > 230 && bar.G > 230 && bar.B > 230, $"pause bar is {bar.R},{bar.G},{bar.B}");
            Assert.True(disc.R < 60 && disc.G < 70, $"pause disc is {disc.R},{disc.G},{disc.B}");
            // The timer pill top centre is dark, with white digits across its middle.
            var pill = at(548, 20);
            Assert.True(pill.R < 70 && pill.G < 80, $"timer pill is {pill.R},{pill.G},{pill.B}");
            var white = 0;
            // Walks 160 neighbouring pixels of one row. The digits cover only part of it and their
            // edges blend into the pill, so just over 20 near-white pixels are enough.
            for (var x = 560; x < 720; x++)
                if (at(x, 48) is { R: > 220, G: > 220, B: > 220 }) white++;
            Assert.True(white > 20, $"only {white} white pixels across the timer");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void an_unknown_scene_is_refused()
    {
        var (code, output) = ExecutableRunner.Run(false, 60, "--data-dir", Path.Combine(_dir, "data"), "--headless", "--frames", "1", "--scene", "nowhere");

        Assert.Equal(2, code);
        Assert.Contains("no scene named 'nowhere'", output);
        // The refusal must also offer a valid scene name, not only repeat the wrong one.
        Assert.Contains("hud-preview", output);
    }
}
