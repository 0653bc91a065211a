using TruckWorks;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Net;
using TruckWorks.RoomServer;
using TruckWorks.Engine.Storage;
using TruckWorks.Game;
using TruckWorks.Engine.Rendering.Quality;
using TruckWorks.Game.Content.Interface;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Data;
using TruckWorks.Game.Driving;
using TruckWorks.Game.Online;
using TruckWorks.Game.Play;
using TruckWorks.Game.Replays;
using TruckWorks.Game.Services;
using TruckWorks.Game.UserSettings;

StartupClock.Mark("main");
var cl = CommandLine.Parse(args);
if (cl.Help)
{
    CommandLine.WriteHelp(Console.Out);
    return 0;
}
if (cl.Errors.Count > 0)
{
    foreach (var e in cl.Errors) Console.Error.WriteLine($"TruckWorks: {e}");
    Console.Error.WriteLine();
    CommandLine.WriteHelp(Console.Error);
    return 2;
}
if (cl.Version)
{
    Console.WriteLine($"TruckWorks {GameVersion.Text}");
    return 0;
}
if (cl.WriteIcon != null) return GameIcon.Draw(GameIcon.PngSize).SavePng(cl.WriteIcon) ? 0 : 1;

if (cl.Replay != null && cl.Headless) return ReplayCommand.RunHeadless(cl.Replay);
if (cl.Autopilot != null && cl.Headless)
{
    if (cl.Autopilot == "all") return AutopilotCommand.RunAll(cl.AutopilotPace, cl.AutopilotStyle);
    var chosen = cl.AutopilotLevel!;
    return AutopilotCommand.RunHeadless(chosen.Truck, chosen.Id, cl.AutopilotPace, cl.AutopilotStyle, cl.AudioCapture, cl.Record);
}

string dataFolder;
try
{
    dataFolder = DataFolder.Resolve(cl.DataDir);
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
{
    // The game still runs; the progress stays in memory (the boot says so).
    Console.Error.WriteLine($"TruckWorks: cannot use the data folder: {ex.Message}");
    // A path is still needed, since the boot and the screenshot folder below both take one.
    dataFolder = DataFolder.ResolvePath(cl.DataDir, Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
}

// One game per data folder: two would each write progress from a cache of their own.
using var folderLock = DataFolderLock.Acquire(dataFolder);
if (folderLock.State == DataFolderLockState.HeldElsewhere)
{
    var message = $"Another TruckWorks is already using the data folder {dataFolder}; close it first, or start this one with --data-dir DIR";
    Console.Error.WriteLine("TruckWorks: " + message);
    Log.ToConsole = false;
    try
    {
        Log.OpenFile(Path.Combine(dataFolder, "truckworks.log"));
    }
    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
    {
    }
    Log.Error(message);
    Log.CloseFile();
    if (!cl.Headless)
    {
        WindowHost.ShowMessage("TruckWorks is already running",
            $"Another TruckWorks is using the data folder\n{dataFolder}\nClose it first, or start this one with --data-dir DIR.", cl.Frames, cl.Screenshot);
    }
    return 1;
}

GameBoot.Initialize(dataFolder, new GameOptions
{
    DevKeys = cl.DevKeys,
    ArenaBots = cl.Bots,
    // The arena joins the given server, or one started on loopback when it is first needed.
    EmbeddedServerStarter = cl.Server == null ? () => RoomServerHost.Start(0) : null,
    // A demo to watch (set up below): the autopilot drives every game scene.
    AutopilotPace = cl.Autopilot != null ? cl.AutopilotPace : null,
    AutopilotStyle = cl.AutopilotStyle,
    Quality = cl.Quality,
    RenderScalePercent = cl.RenderScalePercent,
});
if (GameBoot.DataFolderRefusal is { } refusal)
{
    // Said on the error stream, in the log (written by the boot) and, for a player who started
    // the game from the desktop, in a window.
    Console.Error.WriteLine($"TruckWorks: {refusal}");
    if (!cl.Headless) MessageWindow.Show("TruckWorks", refusal, GameIcon.ForWindow(), cl.Frames, cl.Screenshot);
    GameBoot.Shutdown();
    return 1;
}
BestRuns.Validator = ReplayCommand.ReplaysToItsEnd;
StartupClock.Mark("boot");
if (cl.AudioCapture != null) TruckWorks.Engine.Audio.AudioSystem.StartCapture(cl.AudioCapture);
// LiteNetLib's own messages (the room client's and the embedded server's) go to the game's log,
// each kind at most once a minute with a count, not one console line per stray datagram.
TransportLog.Install((level, text) =>
{
    if (level == ServerLogLevel.Error) Log.Error(text);
    else if (level == ServerLogLevel.Warning) Log.Warning(text);
    else Log.Info(text);
});
if (cl.Server != null) RoomClient.DefaultSettings = cl.Server;
try
{
    var firstScene = cl.Scene ?? GameBoot.FirstScene;
    if (cl.Level != null)
    {
        var level = GameDriver.SelectLevel(cl.Level.Truck, cl.Level.Id);
        if (level == null)
        {
            Console.Error.WriteLine($"TruckWorks: --level: no truck named '{cl.Level.Truck}'; trucks: {string.Join(", ", Vehicles.instance.getVehicleNames())}");
            return 2;
        }
        firstScene = level.scene;
    }
    else if (cl.Scene != null)
    {
        GameDriver.FreeDrive(cl.Scene);
    }
    if (cl.Arena)
    {
        GameManager.instance.setCurrentLevel(ArenaLevel.create());
        firstScene = ArenaLevel.SceneName;
    }
    if (cl.AutopilotLevel is { } chosen)
    {
        // A demo to watch: the autopilot's wins are not the player's, so nothing of it is stored.
        (Preferences.Store as IDisposable)?.Dispose();
        Preferences.Store = new MemoryPreferenceStore();
        var level = GameDriver.SelectLevel(chosen.Truck, chosen.Id);
        if (level == null)
        {
            Console.Error.WriteLine($"TruckWorks: --autopilot: no truck named '{chosen.Truck}'; trucks: {string.Join(", ", Vehicles.instance.getVehicleNames())}");
            return 2;
        }
        firstScene = level.scene;
        AutopilotCommand.PrintWhenRunEnds(chosen.Truck, level.id);
    }
    if (cl.Record != null) ReplayCommand.RecordTo(cl.Record);
    if (cl.Replay != null)
    {
        var replayScene = ReplayCommand.PrepareWindow(cl.Replay);
        if (replayScene == null) return ReplayCommand.BadFile;
        firstScene = replayScene;
    }
    if (!SceneManager.IsRegistered(firstScene))
    {
        Console.Error.WriteLine($"TruckWorks: no scene named '{firstScene}'; scenes: {string.Join(", ", SceneManager.RegisteredScenes)}");
        return 2;
    }
    SceneManager.LoadScene(firstScene);
    StartupClock.Mark("scene");
    if (cl.Headless)
    {
        var headless = new HeadlessHost(1.0 / 50);
        if (cl.FrameStats)
        {
            var stats = new FrameStats();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            for (var i = 0; i < cl.Frames; i++)
            {
                var start = clock.Elapsed.TotalMilliseconds;
                headless.Step();
                stats.Record(clock.Elapsed.TotalMilliseconds - start, 0);
            }
            Console.WriteLine(stats.Summary());
        }
        else if (OnlineController.isOnline() && firstScene == ArenaLevel.SceneName)
        {
            // Other players and the room server keep the wall clock: the arena runs at its pace.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            for (var i = 1; i <= cl.Frames; i++)
            {
                headless.Step();
                var wait = i * 1000.0 / 50 - clock.Elapsed.TotalMilliseconds;
                if (wait > 1) Thread.Sleep((int)wait);
            }
        }
        else headless.Step(cl.Frames);
        Log.Info($"Ran {cl.Frames} headless frames");
        return 0;
    }
    GraphicsPreferences.applyAtStart();
    // A loading page draws a frame every 50 ms or so instead of one per build stage.
    SceneManager.StageBudgetPerFrame = TimeSpan.FromMilliseconds(50);
    var remembered = WindowMemory.load();
    using var host = new WindowHost(new WindowOptions
    {
        Placement = remembered,
        MaxFrames = cl.Frames,
        FrameRateCap = cl.FpsCap,
        Interpolation = !cl.NoInterpolation,
        ScreenshotPath = cl.Screenshot,
        ScreenshotFolder = Path.Combine(dataFolder, "screenshots"),
        Icons = GameIcon.ForWindow(),
    });
    try
    {
        host.Open();
        StartupClock.Mark("window");
    }
    catch (InvalidOperationException ex)
    {
        Log.Error(ex.Message);
        return 1;
    }
    if (cl.FrameStats)
    {
        // The motion figure follows the player's truck as it is drawn.
        GameScript? driver = null;
        host.Stats.MotionSource = () =>
        {
            if (driver is not { IsAlive: true }) driver = SceneObject.FindObjectOfType<GameScript>();
            return driver?.currentVehicleController?.rigid is { IsAlive: true } rb ? (rb.InterpolatedPosition, rb.Velocity.Length()) : null;
        };
    }
    GraphicsPreferences.rendererKnown(GraphicsInfo.RendererName, remembered != null);
    Log.Info($"Renderer: {GraphicsInfo.RendererName ?? "unknown"}; quality level {QualitySettings.Names[QualitySettings.CurrentLevel]}");
    NativeFunctions.screenReader = new WindowScreenReader();
    host.Run();
    WindowMemory.save(host.Placement);
    if (cl.FrameStats)
    {
        Console.WriteLine(host.Stats.Summary());
        var (scene, present) = host.Stats.MeanParts;
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"frame-parts: scene={scene:0.00}ms present={present:0.00}ms shadow-bakes={host.Renderer?.ShadowBakes ?? 0} shadow-draws={host.Renderer?.LastShadowDrawCalls ?? 0}"));
    }
    return 0;
}
finally
{
    AudioCaptureReport.Finish();
    RoomServerHost.Stop();
    GameBoot.Shutdown();
}
