using LiteNetLib;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Net;
using TruckWorks.Net;

namespace TruckWorks.RoomServer.Tests;

/// <summary>
/// A real room server on a free loopback port and room clients in this process, driven by
/// headless engine frames. Every wait is bounded; the transport's own warnings fail the test.
/// </summary>
public abstract class NetTestBase : IDisposable
{
    private const int DefaultMaxFrames = 2000;

    private readonly TransportLog _transportLog = new();
    private readonly List<RoomClient> _clients = new();
    private readonly List<string> _serverLog = new();
    private readonly List<RoomService> _servers = new();

    protected readonly HeadlessHost host = new(1.0 / 60);
    protected readonly RoomService server;

    /// <summary>Tests that impair the network expect the transport to complain.</summary>
    protected bool allowTransportWarnings;

    protected NetTestBase()
    {
        EngineLoop.Reset();
        Log.Clear();
        Log.ToConsole = false;
        NetDebug.Logger = _transportLog;
        TestResources.Register();
        server = StartServer();
    }

    protected RoomService StartServer(Action<RoomServerOptions>? configure = null)
    {
        var options = new RoomServerOptions
        {
            Port = 0,
            BindAddress = "127.0.0.1",
            Log = (level, message) =>
            {
                lock (_serverLog) _serverLog.Add($"{level}: {message}");
            },
        };
        configure?.Invoke(options);
        var s = new RoomService(options);
        s.Start();
        _servers.Add(s);
        return s;
    }

    protected string[] ServerLog
    {
        get
        {
            lock (_serverLog) return _serverLog.ToArray();
        }
    }

    protected RoomClient NewClient(Action<RoomSettings>? configure = null, int? port = null)
    {
        var settings = new RoomSettings { Host = "127.0.0.1", Port = port ?? server.Port };
        configure?.Invoke(settings);
        var client = new RoomClient(settings);
        _clients.Add(client);
        return client;
    }

    /// <summary>A client with a recorder, connected to the server.</summary>
    protected (RoomClient Client, CallbackRecorder Events) Connected(Action<RoomSettings>? configure = null)
    {
        var client = NewClient(configure);
        var events = new CallbackRecorder();
        client.AddCallbackTarget(events);
        Assert.True(client.ConnectUsingSettings());
        Until(() => client.IsConnectedAndReady, "the connection");
        return (client, events);
    }

    /// <summary>A raw peer welcomed by the server and, with <paramref name="join"/>, in a room (joined or created).</summary>
    internal RawPeer Raw(RoomService? target = null, bool join = true)
    {
        var raw = new RawPeer((target ?? server).Port);
        Until(() => { raw.Poll(); return raw.Received.Contains(MessageKind.Welcome); }, "the raw peer's welcome");
        if (!join) return raw;
        raw.Send([(byte)MessageKind.JoinRandomRoom, 0, 0]);
        Until(() => { raw.Poll(); return raw.Received.Contains(MessageKind.JoinedRoom) || raw.Received.Contains(MessageKind.JoinRandomFailed); },
            "the raw peer's join");
        if (raw.Received.Contains(MessageKind.JoinedRoom)) return raw;
        raw.Send(w => { w.PutKind(MessageKind.CreateRoom); w.PutText("", 64, "name"); new RoomOptions { MaxPlayers = 10 }.Write(w); w.Put((ushort)0); });
        Until(() => { raw.Poll(); return raw.Received.Contains(MessageKind.JoinedRoom); }, "the raw peer's room");
        return raw;
    }

    /// <summary>A connected client in a room: creating it when <paramref name="create"/> is set, else joining any.</summary>
    protected (RoomClient Client, CallbackRecorder Events) InRoom(bool create, RoomOptions? options = null,
        Action<RoomSettings>? configure = null)
    {
        var (client, events) = Connected(configure);
        Assert.True(create ? client.CreateRoom(options ?? new RoomOptions { MaxPlayers = 10 }) : client.JoinRandomRoom());
        Until(() => client.InRoom, "joining a room");
        return (client, events);
    }

    /// <summary>Runs frames until the condition holds; fails the test when it does not within the budget.</summary>
    protected void Until(Func<bool> condition, string what, int maxFrames = DefaultMaxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            host.Step();
            Thread.Sleep(2);
        }
        Assert.True(condition(), $"gave up waiting for {what}");
    }

    /// <summary>Runs a few frames in real time so that whatever was going to arrive has arrived.</summary>
    protected void Settle(int frames = 60)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            Thread.Sleep(2);
        }
    }

    public virtual void Dispose()
    {
        foreach (var c in _clients) c.Dispose();
        foreach (var s in _servers) s.Stop();
        EngineLoop.Reset();
        NetDebug.Logger = null;
        if (!allowTransportWarnings)
            Assert.True(_transportLog.Lines.Count == 0, "transport complained: " + string.Join("; ", _transportLog.Lines));
        GC.SuppressFinalize(this);
    }

    private sealed class TransportLog : INetLogger
    {
        public List<string> Lines { get; } = new();

        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            if (level is NetLogLevel.Warning or NetLogLevel.Error)
                lock (Lines) Lines.Add($"{level}: {string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args)}");
        }
    }
}
