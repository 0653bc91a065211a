namespace TruckWorks.Game.Tests.window;

/// <summary>A data folder that cannot hold the progress: the game still starts, says why and exits cleanly.</summary>
public class DataFolderTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tw-data-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("prefs.db is a folder")]
    [InlineData("prefs.db links to /dev/null")]
    [InlineData("the folder cannot be created")]
    public void the_game_starts_with_progress_in_memory_and_exits_0(string setup)
    {
        var data = Path.Combine(_dir, "data");
        switch (setup)
        {
            case "prefs.db is a folder":
                Directory.CreateDirectory(Path.Combine(data, "prefs.db"));
                break;
            case "prefs.db links to /dev/null":
                Directory.CreateDirectory(data);
                File.CreateSymbolicLink(Path.Combine(data, "prefs.db"), "/dev/null");
                break;
            default:
                // A plain file where a parent folder should be: no user, not even root, can write below it.
                File.WriteAllText(Path.Combine(_dir, "blocker"), "");
                data = Path.Combine(_dir, "blocker", "data");
                break;
        }

        var (code, output) = ExecutableRunner.Run(false, 120, "--headless", "--frames", "20", "--data-dir", data);

        Assert.True(code == 0, output);
        Assert.Contains("Progress is not saved this time", output);
        Assert.Contains("menu: levels page of Ford F550, 0 points", output);
        Assert.DoesNotContain("Unhandled exception", output);
        if (setup == "prefs.db links to /dev/null")
        {
            // Neither the link nor what it points at was touched.
            Assert.Equal("/dev/null", new FileInfo(Path.Combine(data, "prefs.db")).LinkTarget);
            Assert.Empty(File.ReadAllBytes("/dev/null"));
        }
    }
}
