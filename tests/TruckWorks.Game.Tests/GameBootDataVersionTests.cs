/*
 * Boots version 1.0.0 on a folder marked 9.0.0 and checks that the boot is refused, with the
 * reason exposed and logged and the preferences file left byte for byte as it was.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Storage;

namespace TruckWorks.Game.Tests;

public sealed class GameBootDataVersionTests : GameTestBase, IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "truckworks-boot-" + Guid.NewGuid().ToString("N"));

    public GameBootDataVersionTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // Shut down before deleting the folder, even when the test failed midway.
        GameBoot.Shutdown();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_newer_data_folder_stops_the_boot_before_the_preferences_are_opened()
    {
        // The store is closed before the bytes are read, so the snapshot is of a finished file.
        using (var newer = new SqlitePreferenceStore(_folder)) newer.SetInt("Ford F550_stars_2", 2);
        File.WriteAllText(Path.Combine(_folder, DataFolderVersion.FileName), "9.0.0\n");
        var prefs = Path.Combine(_folder, SqlitePreferenceStore.FileName);
        var before = File.ReadAllBytes(prefs);

        GameBoot.Initialize(_folder, "1.0.0");

        Assert.NotNull(GameBoot.DataFolderRefusal);
        Assert.Contains("9.0.0", GameBoot.DataFolderRefusal);
        Assert.Contains("--data-dir", GameBoot.DataFolderRefusal);
        Assert.IsNotType<SqlitePreferenceStore>(Preferences.Store);
        Assert.True(Log.Contains(LogLevel.Error, GameBoot.DataFolderRefusal!));
        // Shutting down before the comparison means a write made on the way out would also be
        // caught.
        GameBoot.Shutdown();
        Assert.Equal(before, File.ReadAllBytes(prefs));
        Assert.Equal("9.0.0", DataFolderVersion.Read(_folder));
        Assert.Contains("newer version", File.ReadAllText(Path.Combine(_folder, "truckworks.log")));
    }
}
