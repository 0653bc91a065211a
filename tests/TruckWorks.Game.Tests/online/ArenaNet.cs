using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Net;
using TruckWorks.RoomServer;
using TruckWorks.Game.Online;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Content.Trucks;
using TruckWorks.Game.Data;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Tests.online;

/// <summary>
/// A room server on a free loopback port for the arena tests, the game's client pointed at it,
/// and frames that give the network time. Every wait is bounded.
/// </summary>
public abstract class ArenaNet : GameTestBase, IDisposable
{
    private readonly List<RoomService> servers = new();
    private readonly List<RoomClient> clients = new();
    protected readonly HeadlessHost host = new(1.0 / 50);

    /// <summary>Every hint shown, in order, as seen frame by frame.</summary>
    protected readonly List<string> hints = new();

    protected ArenaNet()
    {
        GameLayers.Register();
        TruckTemplates.Register();
        ArenaExplosion.Register();
    }

    protected int startServer(Action<RoomServerOptions>? configure = null)
    {
        // The games here run on fixed frames, often faster than real time: the server measures
        // their trucks' motion by the frames' clock, as it would measure a game played live by the wall's.
        // Their trucks start wherever a test puts them on its floor; the real arena's start places are
        // checked against the server's in ArenaTrustTests.
        var options = new RoomServerOptions
        {
            Port = 0, BindAddress = "127.0.0.1", Log = (_, _) => { }, Clock = () => Time.UnscaledTime, StartPlaces = null,
        };
        configure?.Invoke(options);
        var s = new RoomService(options);
        servers.Add(s);
        var port = s.Start();
        RoomClient.DefaultSettings = new RoomSettings { Host = "127.0.0.1", Port = port };
        return port;
    }

    protected RoomService server => servers[0];

    /// <summary>A second player's client in this process.</summary>
    protected RoomClient otherClient()
    {
        var c = new RoomClient(RoomClient.DefaultSettings.Clone());
        clients.Add(c);
        return c;
    }

    protected void frames(int n)
    {
        for (var i = 0; i < n; i++) frame();
    }

    /// <summary>Frames keep the wall clock's pace, for play against another process.</summary>
    protected bool realTime;

    private System.Diagnostics.Stopwatch? pace;
    private long paced;

    protected void frame()
    {
        host.Step();
        var h = GameManager.hint;
        if (h.Length > 0 && (hints.Count == 0 || hints[^1] != h)) hints.Add(h);
        if (!realTime)
        {
            Thread.Sleep(1);
            return;
        }
        pace ??= System.Diagnostics.Stopwatch.StartNew();
        paced++;
        var wait = paced * 20 - pace.ElapsedMilliseconds;
        if (wait > 0) Thread.Sleep((int)wait);
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the frames.</summary>
    protected bool until(Func<bool> condition, int maxFrames = 1500)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            frame();
        }
        return condition();
    }

    /// <summary>An arena level and an object with the online controller, as the arena scene has.</summary>
    protected OnlineController controller(bool online = true)
    {
        GameManager.instance.setCurrentLevel(online ? ArenaLevel.create() : new Level(2, "test", "checkpoints", "city"));
        return new SceneObject("OnlineController").AddComponent<OnlineController>();
    }

    /// <summary>Flat ground on the "Terrain" layer and start places in a row.</summary>
    protected static void arenaFloor(int starts = 3)
    {
        var o = SceneObject.Create("Ground", new Vector3(0, -0.5f, 0), Quaternion.Identity);
        o.Layer = GameLayers.Index(GameLayers.Terrain);
        o.AddComponent<Engine.Physics.BoxCollider>(c => c.Size = new Vector3(600f, 1f, 600f));
        for (var i = 0; i < starts; i++)
        {
            var s = new SceneObject("Start Position") { Tag = Tags.StartPosition };
            s.Transform.Position = new Vector3(i * 30f - 30f, 0, 0);
        }
    }

    public void Dispose()
    {
        foreach (var c in clients) c.Dispose();
        RoomClient.Default.Dispose();
        foreach (var s in servers) s.Dispose();
        GC.SuppressFinalize(this);
    }
}
