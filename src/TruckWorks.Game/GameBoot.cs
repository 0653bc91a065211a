using TruckWorks.Engine.Core;
using TruckWorks.Engine.Storage;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Net;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Content.Sound;
using TruckWorks.Game.Content.Trucks;
using TruckWorks.Game.Driving.AutoDrive;
using TruckWorks.Game.Online;
using TruckWorks.Game.Replays;
using TruckWorks.Game.Services;
using TruckWorks.Game.Services.Diagnostics;
using TruckWorks.Game.UserSettings;

namespace TruckWorks.Game;

/// <summary>Process start-up of the game: data folder, log file, preferences, analytics, content.</summary>
public static class GameBoot
{
    /// <summary>Name of the scene the game opens with.</summary>
    public const string FirstScene = "menu";

    public static string? DataFolderPath { get; private set; }

    /// <summary>Why progress is kept in memory only this run; null when it is saved.</summary>
    public static string? StorageProblem { get; private set; }

    /// <summary>Why the data folder was left alone and the game must stop; null when it opened.</summary>
    public static string? DataFolderRefusal { get; private set; }

    /// <summary>
    /// Opens the data folder's log, preference database and analytics log, and registers content.
    /// A data folder that cannot hold the progress does not stop the game: it runs with progress
    /// in memory and says so. A folder of a newer version is not opened at all: see
    /// <see cref="DataFolderRefusal"/>.
    /// </summary>
    public static void Initialize(string dataFolder) =>
        Initialize(dataFolder, GameVersion.IsDevelopment ? null : GameVersion.Text);

    /// <summary>
    /// <see cref="Initialize(string)"/> for a game session run with <paramref name="options"/>: the
    /// arena's embedded server, the developer keys, the arena's computer trucks and the autopilot
    /// come from them.
    /// </summary>
    public static void Initialize(string dataFolder, GameOptions options)
    {
        GameSession.Use(new GameSession(options));
        if (options.EmbeddedServerStarter != null) RoomClient.EmbeddedServerStarter = options.EmbeddedServerStarter;
        Initialize(dataFolder);
        if (options.AutopilotPace != null) Autopilot.EngageOnSceneLoads();
    }

    /// <param name="dataFolder">The data folder.</param>
    /// <param name="dataVersion">The version checked against the folder's and recorded in it; null
    /// (a build from source) checks none, so a developer's build runs on any folder.</param>
    internal static void Initialize(string dataFolder, string? dataVersion)
    {
        DataFolderPath = dataFolder;
        StorageProblem = null;
        DataFolderRefusal = null;
        try
        {
            Log.OpenFile(Path.Combine(dataFolder, "truckworks.log"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"Cannot write the log file in '{dataFolder}': {ex.Message}");
        }
        Log.Info($"TruckWorks {GameVersion.Text} starting; data folder {dataFolder}");
        if (dataVersion == null) Log.Info("Development build: the data folder's version is neither checked nor recorded");
        else if (CheckDataVersion(dataFolder, dataVersion) is { } refusal)
        {
            DataFolderRefusal = refusal;
            Log.Error(refusal);
            return;
        }
        try
        {
            Preferences.Store = new SqlitePreferenceStore(dataFolder);
        }
        catch (StorageException ex)
        {
            UseMemoryStore($"Progress is not saved this time: cannot use '{Path.Combine(dataFolder, SqlitePreferenceStore.FileName)}'", ex);
        }
        StartupClock.Mark("preferences");
        Analytics.Sink = new JsonlAnalyticsSink(dataFolder);
        Debuger.Attach();
        // Synthesising the music takes a moment: start it before the first scene asks.
        Sounds.Preload();
        SoundVolumes.Apply();
        RegisterContent();
        GhostTruck.AttachOnSceneLoads();
        StartupClock.Mark("content");
    }

    /// <summary>The refusal text when the folder belongs to a newer version, else null.</summary>
    private static string? CheckDataVersion(string dataFolder, string dataVersion)
    {
        DataFolderCheck check;
        try
        {
            check = DataFolderVersion.Open(dataFolder, dataVersion);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot even hold this small file cannot hold the database either;
            // the preference store below finds that out and falls back to memory.
            Log.Warning($"Cannot read or record the data folder's version: {ex.Message}");
            return null;
        }
        if (check.Age == DataFolderAge.Older) Log.Info($"Data folder of TruckWorks {check.FolderVersion} taken over by {dataVersion}");
        if (!check.Refused) return null;
        return $"The data folder {dataFolder} belongs to TruckWorks {check.FolderVersion}, a newer version than this one ({dataVersion}). "
            + "This version leaves it untouched so that nothing in it is damaged. "
            + $"Start TruckWorks {check.FolderVersion} or newer, or give this one another folder with --data-dir.";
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
        DataFolderRefusal = null;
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
