using TruckWorks.Engine.Core;
using TruckWorks.Engine.Storage;

namespace TruckWorks.Game;

/// <summary>Process start-up of the game: data folder, log file, preferences, analytics, content.</summary>
public static class GameBoot
{
    /// <summary>Name of the scene the game opens with.</summary>
    public const string FirstScene = "menu";

    public static string? DataFolderPath { get; private set; }

    /// <summary>Why progress is kept in memory only this run; null when it is saved.</summary>
    public static string? StorageProblem { get; private set; }

    /// <summary>
    /// Opens the data folder's log, preference database and analytics log, and registers content.
    /// A data folder that cannot hold the progress does not stop the game: it runs with progress
    /// in memory and says so.
    /// </summary>
    public static void Initialize(string dataFolder)
    {
        DataFolderPath = dataFolder;
        StorageProblem = null;
        try
        {
            Log.OpenFile(Path.Combine(dataFolder, "truckworks.log"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"Cannot write the log file in '{dataFolder}': {ex.Message}");
        }
        Log.Info($"TruckWorks starting; data folder {dataFolder}");
        try
        {
            Preferences.Store = new SqlitePreferenceStore(dataFolder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException
            or Microsoft.Data.Sqlite.SqliteException)
        {
            UseMemoryStore($"Progress is not saved this time: cannot use '{Path.Combine(dataFolder, SqlitePreferenceStore.FileName)}'", ex);
        }
        StartupClock.Mark("preferences");
        Analytics.Sink = new JsonlAnalyticsSink(dataFolder);
        Debuger.Attach();
        // Synthesising the music takes a moment: start it before the first scene asks.
        Sounds.Preload();
        RegisterContent();
        GhostTruck.AttachOnSceneLoads();
        StartupClock.Mark("content");
    }

    /// <summary>Runs on preferences kept in memory, telling the log and the menu why.</summary>
    public static void UseMemoryStore(string problem, Exception? cause = null)
    {
        Preferences.Store = new MemoryPreferenceStore();
        StorageProblem = problem;
        Log.Error(cause == null ? problem : problem + " (" + cause.Message + ")");
    }

    /// <summary>Registers every scene and resource of the game (also used by tests).</summary>
    public static void RegisterContent()
    {
        MenuScene.Register();
        SceneManager.Register(PreviewScene.Name, PreviewScene.Build);
        HudPreviewScene.Register();
        GameLayers.Register();
        TruckTemplates.Register();
        ArenaExplosion.Register();
        GameScenes.Register();
        GameScenes.AddDriver = GameDriver.Build;
        ClassicScenes.Register();
    }

    internal static void ResetStatics()
    {
        DataFolderPath = null;
        StorageProblem = null;
    }

    /// <summary>Closes what <see cref="Initialize"/> opened.</summary>
    public static void Shutdown()
    {
        Debuger.Detach();
        Engine.Net.RoomClient.DisconnectAll();
        if (Preferences.Store is IDisposable d) d.Dispose();
        Preferences.Store = new MemoryPreferenceStore();
        Log.Info("TruckWorks stopped");
        Log.CloseFile();
    }
}
