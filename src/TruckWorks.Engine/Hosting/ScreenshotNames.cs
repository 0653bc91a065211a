namespace TruckWorks.Engine.Hosting;

/// <summary>
/// Names screenshots by the local time to the second; a second one in the same second, or one
/// whose name a file already has, gets "-2", "-3", ... The file is written a frame after it is
/// named, so the names handed out are remembered as well as the files looked for.
/// </summary>
internal sealed class ScreenshotNames(TimeProvider clock)
{
    private string _stem = "";
    private int _taken;

    /// <summary>A path in <paramref name="folder"/> no screenshot has had.</summary>
    public string Next(string folder)
    {
        var stem = $"screenshot-{clock.GetLocalNow():yyyyMMdd-HHmmss}";
        if (stem != _stem)
        {
            _stem = stem;
            _taken = 0;
        }
        while (true)
        {
            _taken++;
            var path = Path.Combine(folder, _taken == 1 ? stem + ".png" : $"{stem}-{_taken}.png");
            if (!File.Exists(path)) return path;
        }
    }
}
