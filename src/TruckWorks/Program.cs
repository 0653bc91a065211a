using TruckWorks;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Net;
using TruckWorks.RoomServer;
using TruckWorks.Engine.Storage;
using TruckWorks.Game;

var cl = CommandLine.Parse(args, out var error);
if (cl == null)
{
    Console.Error.WriteLine($"TruckWorks: {error}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (cl.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

if (cl.Autopilot != null && cl.Headless)
{
    if (cl.Autopilot == "all") return AutopilotCommand.RunAll(cl.AutopilotPace);
    var slash = cl.Autopilot.LastIndexOf('/');
    return AutopilotCommand.RunHeadless(cl.Autopilot[..slash], int.Parse(cl.Autopilot[(slash + 1)..], System.Globalization.CultureInfo.InvariantCulture), cl.AutopilotPace);
}

string dataFolder;
try
{
    dataFolder = DataFolder.Resolve(cl.DataDir);
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"TruckWorks: cannot use the data folder: {ex.Message}");
    return 1;
}

RoomSettings? serverSettings = null;
if (cl.Server != null && (serverSettings = RoomSettings.FromHostPort(cl.Server)) == null)
{
    Console.Error.WriteLine($"TruckWorks: --server needs HOST:PORT with a port from 1 to 65535, not '{cl.Server}'");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}

GameBoot.Initialize(dataFolder);
// The arena joins the given server, or one started on loopback when it is first needed.
if (serverSettings != null) RoomClient.DefaultSettings = serverSettings;
else RoomClient.EmbeddedServerStarter = () => RoomServerHost.Start(0);
try
{
    var firstScene = cl.Scene ?? GameBoot.FirstScene;
    if (cl.LevelTruck != null)
    {
        var level = GameDriver.SelectLevel(cl.LevelTruck, cl.LevelId);
        if (level == null)
        {
            Console.Error.WriteLine($"TruckWorks: no truck named '{cl.LevelTruck}'; trucks: {string.Join(", ", Vehicles.instance.getVehicleNames())}");
            return 2;
        }
        firstScene = level.scene;
    }
    if (!SceneManager.IsRegistered(firstScene))
    {
        Console.Error.WriteLine($"TruckWorks: no scene named '{firstScene}'; scenes: {string.Join(", ", SceneManager.RegisteredScenes)}");
        return 2;
    }
    SceneManager.LoadScene(firstScene);
    if (cl.Headless)
    {
        new HeadlessHost(1.0 / 50).Step(cl.Frames);
        Log.Info($"Ran {cl.Frames} headless frames");
        return 0;
    }
    using var host = new WindowHost(new WindowOptions
    {
        MaxFrames = cl.Frames,
        ScreenshotPath = cl.Screenshot,
        ScreenshotFolder = Path.Combine(dataFolder, "screenshots"),
    });
    try
    {
        host.Open();
    }
    catch (InvalidOperationException ex)
    {
        Log.Error(ex.Message);
        return 1;
    }
    NativeFunctions.screenReader = new WindowScreenReader();
    host.Run();
    return 0;
}
finally
{
    RoomServerHost.Stop();
    GameBoot.Shutdown();
}
