using TruckWorks.Engine.Core;
using TruckWorks.Engine.Storage;

namespace TruckWorks.Game;

/// <summary>Process start-up of the game: data folder, log file, preferences, analytics, content.</summary>
public static class GameBoot
{
    /// <summary>Name of the scene the game opens with.</summary>
    public const string FirstScene = "menu";

    public static string? DataFolderPath { get; private set; }

    /// <summary>Opens the data folder's log, preference database and analytics log, and registers content.</summary>
    public static void Initialize(string dataFolder)
    {
        DataFolderPath = dataFolder;
        Log.OpenFile(Path.Combine(dataFolder, "truckworks.log"));
        Log.Info($"TruckWorks starting; data folder {dataFolder}");
        Preferences.Store = new SqlitePreferenceStore(dataFolder);
        Analytics.Sink = new JsonlAnalyticsSink(dataFolder);
        Debuger.Attach();
        // Synthesising the music takes a moment: start it before the first scene asks.
        Sounds.Preload();
        RegisterContent();
    }

    /// <summary>Registers every scene and resource of the game (also used by tests).</summary>
    public static void RegisterContent()
    {
        SceneManager.Register(FirstScene, PreviewScene.Build);
        HudPreviewScene.Register();
        GameLayers.Register();
        TruckTemplates.Register();
        GameScenes.Register();
        GameScenes.AddDriver = GameDriver.Build;
        ClassicScenes.Register();
    }

    /// <summary>Closes what <see cref="Initialize"/> opened.</summary>
    public static void Shutdown()
    {
        Debuger.Detach();
        if (Preferences.Store is IDisposable d) d.Dispose();
        Preferences.Store = new MemoryPreferenceStore();
        Log.Info("TruckWorks stopped");
        Log.CloseFile();
    }
}
