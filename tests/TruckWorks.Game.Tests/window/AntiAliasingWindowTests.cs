/*
 * Measures edge smoothing in real rendered frames: the game executable is run once for each
 * quality setting, writes a screenshot, and the pixels of that picture are judged by brightness.
 * smoothedEdges does the run and the counting, and the test compares its two shares. Data and
 * pictures go to a temporary directory that lives as long as the test instance.
 */
using Raylib_cs;

namespace TruckWorks.Game.Tests.window;

public class AntiAliasingWindowTests : IDisposable
{
    /// <summary>
    /// The random part keeps runs going on at the same time out of each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tw-aa-" + Guid.NewGuid().ToString("N"));

    public AntiAliasingWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failure.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static double luma(Image image, int x, int y)
    {
        var c = Raylib.GetImageColor(image, x, y);
        // Weights green most and blue least, as the eye does; the result runs from 0 to 255.
        return 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;
    }

    /// <summary>
    /// Of the pixels on a strong left-right edge of the street ahead, the share whose brightness lies
    /// well between their two neighbours': a smoothed edge passes through such pixels, a hard one steps over them.
    /// </summary>
    private double smoothedEdges(string quality, string scale)
    {
        var png = Path.Combine(_dir, quality + scale + ".png");
        var (code, output) = ExecutableRunner.Run(true, 120, "--data-dir", Path.Combine(_dir, quality + scale), "--level", "Ford F550/0",
            "--quality", quality, "--render-scale", scale, "--frames", "40", "--screenshot", png);
        Assert.True(code == 0, output);
        var image = Raylib.LoadImage(png);
        try
        {
            int edges = 0, between = 0;
            for (var y = 90; y < 330; y++)
            for (var x = 261; x < 959; x++)
            {
                double a = luma(image, x - 1, y), b = luma(image, x, y), c = luma(image, x + 1, y);
                // Brightness 40, 90, 140 differs by 100 across the pixel, so it is an edge, and 90
                // lies between 50 and 130, so it counts as smoothed. With 40, 40, 140 it is a hard
                // edge.
                if (Math.Abs(c - a) <= 60) continue;
                edges++;
                if (b > Math.Min(a, c) + 10 && b < Math.Max(a, c) - 10) between++;
            }
            // Rejects a blank or wrong picture, and also keeps the division below from meeting
            // zero edges.
            Assert.True(edges > 500, $"only {edges} edge pixels: not the street picture");
            return (double)between / edges;
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free.
            Raylib.UnloadImage(image);
        }
    }

    [SkippableFact]
    public void Fantastic_smooths_the_edges_of_the_full_size_picture_and_Good_does_not()
    {
        Skip.If(!ExecutableRunner.CanOpenWindow, "neither a display nor Xvfb is available");
        var fantastic = smoothedEdges("fantastic", "100");
        // Same render scale as before, so the quality setting alone accounts for the difference.
        var good = smoothedEdges("good", "100");
        Assert.True(fantastic > 0.25, $"Fantastic: {fantastic:P0} of edge pixels smoothed");
        Assert.True(good < 0.12, $"Good: {good:P0} of edge pixels smoothed");
    }
}
