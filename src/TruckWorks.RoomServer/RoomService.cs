using System.Net;
using LiteNetLib;
using TruckWorks.Net;

namespace TruckWorks.RoomServer;

/// <summary>
/// The room server: accepts clients that know the connection key, keeps rooms, relays
/// properties, networked creations, remote calls and state streams between the players of a
/// room, and replays creations and buffered calls to late joiners. This type holds the
/// transport and the clients' connections and hands each message to the part whose job it is:
/// the <see cref="Lobby"/> (rooms and the ways into them), the <see cref="RoomHost"/> (what
/// happens inside a room) and the <see cref="StateRelay"/> (the state streams); the
/// <see cref="Outbox"/> sends. Every message is checked before it changes anything, and a
/// client's identity comes from its connection, never from what it writes. Transport events are
/// handled as they arrive, on the transport's threads, one at a time under one lock (state
/// batches under their room's lock only); a thread of its own ends the time-to-lives.
/// </summary>
public sealed class RoomService : IDisposable
{
    private const int ExpiryIntervalMs = 50;

    private readonly RoomServerOptions _options;
    // One transport per shard, all on the same port, each with its own receive and send threads.
    private readonly NetManager[] _managers;
    private readonly Outbox _outbox;
    private readonly Lobby _lobby;
    private readonly RoomHost _host;
    private readonly StateRelay _relay;
    private readonly ServerClock _clock;
    private Thread? _flusher;
    private RoomDirectory? _directory;
    private readonly HashSet<Session> _sessions = new();
    private readonly Dictionary<string, string> _acceptedVersions = new(StringComparer.Ordinal);
    private readonly Dictionary<IPAddress, int> _perAddress = new();
    private readonly Action<ServerLogLevel, string> _log;
    private readonly object _gate = new();
    private readonly ManualResetEventSlim _stopping = new();
    private Thread? _thread;
    private volatile bool _running;
    private long _messagesIn;
    private long _malformed;
    private int _connections;
    private long _nextLobbyCheck;

    public RoomService(RoomServerOptions? options = null)
    {
        _options = (options ?? new RoomServerOptions()).Clone();
        var sink = _options.Log ?? ConsoleLog;
        // Messages quote what clients wrote: every line is made one line of plain text.
        _log = (level, message) => sink(level, LogText.Escape(message));
        if (MostHistory(_options) > _options.MaxSendQueue / 2)
            _log(ServerLogLevel.Warning,
                $"room server: a full room's history ({MostHistory(_options)} messages) comes near the send queue limit of {_options.MaxSendQueue}; joiners may be dropped");
        var shards = Math.Clamp(_options.Shards, 1, 64);
        _managers = new NetManager[shards];
        _clock = new ServerClock(_options.Clock);
        _outbox = new Outbox(_managers, _options.MaxSendQueue);
        _host = new RoomHost(_options, _clock, _outbox, _log);
        _relay = new StateRelay(_options, _clock, _outbox, _log);
        var roomPrefix = _options.Directory == null ? "room-" : $"room-{Guid.NewGuid().ToString("N")[..6]}-";
        _lobby = new Lobby(_options, _clock, _outbox, _host, _log, roomPrefix, () => _sessions.Count);
        for (var i = 0; i < shards; i++) _managers[i] = NewManager(i);
    }

    private NetManager NewManager(int shard)
    {
        var listener = new EventBasedNetListener();
        var manager = new NetManager(listener)
        {
            ChannelsCount = Protocol.ChannelCount,
            DisconnectTimeout = _options.DisconnectTimeoutMs,
            AutoRecycle = true,
            IPv6Enabled = false,
            // No polling loop: a packet is relayed the moment it is received.
            UnsyncedEvents = true,
            // Several sockets share the port; the system spreads the clients over them.
            ReuseAddress = _managers.Length > 1,
        };
        listener.ConnectionRequestEvent += request =>
        {
            lock (_gate) OnConnectionRequest(request);
        };
        listener.PeerConnectedEvent += peer =>
        {
            lock (_gate)
            {
                OnPeerConnected(peer, shard);
                FlushIfSent();
            }
        };
        listener.PeerDisconnectedEvent += (peer, info) =>
        {
            lock (_gate)
            {
                OnPeerDisconnected(peer, info);
                FlushIfSent();
            }
        };
        listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            // State streams, nearly all the traffic, take only their room's lock.
            if (reader.AvailableBytes > 0 && (MessageKind)reader.PeekByte() == MessageKind.State && _relay.TryRelay(peer, reader)) return;
            lock (_gate)
            {
                OnNetworkReceive(peer, reader, channel, method);
                FlushIfSent();
            }
        };
        listener.NetworkErrorEvent += (endPoint, error) => _log(ServerLogLevel.Warning, $"room server: network error {error} from {endPoint}");
        _options.ConfigureTransport?.Invoke(manager);
        return manager;
    }

    /// <summary>
    /// Most messages a joiner receives at once besides the room itself: every member's objects and
    /// the buffered calls. It has to stay well below the send queue limit, or joining a busy room
    /// would drop the joiner.
    /// </summary>
    internal static int MostHistory(RoomServerOptions o) =>
        o.MaxPlayersPerRoom * Protocol.MaxViewsPerPlayer + o.MaxBufferedCallsPerRoom + 2;

    /// <summary>The UDP port the server listens on (after <see cref="Start"/>).</summary>
    public int Port { get; private set; }

    public bool IsRunning => _running;

    /// <summary>Counters since the start; safe to read from any thread.</summary>
    public ServerStats Stats => new(
        Interlocked.Read(ref _messagesIn) + _relay.MessagesIn,
        _outbox.MessagesOut,
        Interlocked.Read(ref _malformed),
        Volatile.Read(ref _connections),
        _lobby.RoomCount,
        _lobby.PlayerCount,
        _lobby.ViewCount,
        _relay.MotionRefused,
        _host.KillsRefused,
        _host.StartsMoved,
        _directory?.IsUp,
        _directory?.ServerCount ?? 1);

    /// <summary>The other servers of the directory as last read; empty without one or while it is down.</summary>
    internal IReadOnlyList<PeerServer> DirectoryPeers => _directory?.Peers ?? [];

    /// <summary>How many transports have clients now.</summary>
    internal int ShardsInUse
    {
        get
        {
            lock (_gate) return _sessions.Select(x => x.Shard).Distinct().Count();
        }
    }

    /// <summary>Binds the port and starts the server's thread; returns the port.</summary>
    /// <exception cref="InvalidOperationException">The port could not be bound.</exception>
    public int Start()
    {
        if (_running) return Port;
        if (!IPAddress.TryParse(_options.BindAddress, out var address))
            throw new ArgumentException($"'{_options.BindAddress}' is not an IP address.");
        if (!_managers[0].Start(address, IPAddress.IPv6Loopback, _options.Port))
            throw new InvalidOperationException($"The room server could not listen on {_options.BindAddress}:{_options.Port}.");
        Port = _managers[0].LocalPort;
        for (var i = 1; i < _managers.Length; i++)
        {
            if (_managers[i].Start(address, IPAddress.IPv6Loopback, Port)) continue;
            _log(ServerLogLevel.Warning, $"room server: port {Port} takes only {i} sockets; running with {i} shards");
            break;
        }
        _clock.Start();
        _running = true;
        _stopping.Reset();
        _thread = new Thread(Loop) { IsBackground = true, Name = "RoomServer" };
        _thread.Start();
        _flusher = new Thread(() => _outbox.FlushLoop(() => _running)) { IsBackground = true, Name = "RoomServer flush" };
        _flusher.Start();
        _log(ServerLogLevel.Info, $"room server: listening on {_options.BindAddress}:{Port}");
        try
        {
            StartDirectory(address);
        }
        catch
        {
            Stop();
            throw;
        }
        return Port;
    }

    /// <summary>Joins the room directory when one is set; <see cref="ArgumentException"/> for an address that is none.</summary>
    private void StartDirectory(IPAddress bound)
    {
        if (_options.Directory is not { } endpoint) return;
        if (!ServerAddress.TryParse(endpoint, out _)) throw new ArgumentException($"the directory needs HOST:PORT, not '{endpoint}'");
        string advertise;
        if (_options.Advertise != null) advertise = _options.Advertise;
        else if (bound.Equals(IPAddress.Any) || bound.Equals(IPAddress.IPv6Any))
            throw new ArgumentException("a server listening on every address needs the address players reach it at (--advertise HOST:PORT)");
        else advertise = $"{bound}:{Port}";
        if (!ServerAddress.TryParse(advertise, out var self)) throw new ArgumentException($"--advertise needs HOST:PORT players can dial, not '{advertise}'");
        _directory = new RoomDirectory(endpoint, self, TimeSpan.FromMilliseconds(_options.DirectoryTtlMs), _options.DirectoryRefreshMs, Listing, _log);
        _lobby.Directory = _directory;
        _directory.Start();
        _log(ServerLogLevel.Info, $"room server: listing this server in the directory at {endpoint} as {self}");
    }

    /// <summary>This server's load and joinable rooms for the directory.</summary>
    private LocalListing Listing()
    {
        lock (_gate)
        {
            var rooms = new List<ListedRoom>();
            foreach (var room in _lobby.Rooms)
                if (room.Options.IsOpen && room.Options.IsVisible && room.HasSpace)
                    rooms.Add(new ListedRoom(room.Name, room.Members.Count, room.Capacity - room.Members.Count, room.AppVersion));
            return new LocalListing(_sessions.Count, rooms);
        }
    }

    /// <summary>Disconnects every client and stops the thread.</summary>
    public void Stop()
    {
        if (!_running) return;
        _running = false;
        _directory?.Dispose();
        _directory = null;
        _lobby.Directory = null;
        _stopping.Set();
        _outbox.WakeFlusher();
        if (_thread != null && _thread != Thread.CurrentThread) _thread.Join(TimeSpan.FromSeconds(5));
        _thread = null;
        if (_flusher != null && _flusher != Thread.CurrentThread) _flusher.Join(TimeSpan.FromSeconds(5));
        _flusher = null;
        _log(ServerLogLevel.Info, "room server: stopped");
    }

    public void Dispose()
    {
        Stop();
        _stopping.Dispose();
        _outbox.Dispose();
    }

    private void Loop()
    {
        try
        {
            while (_running)
            {
                _stopping.Wait(ExpiryIntervalMs);
                lock (_gate)
                {
                    var now = _clock.Ms;
                    _lobby.Expire(now);
                    if (now >= _nextLobbyCheck) DropIdle(now);
                    FlushIfSent();
                }
            }
        }
        catch (Exception ex)
        {
            _log(ServerLogLevel.Error, $"room server: the server loop failed: {ex}");
            _running = false;
        }
        finally
        {
            foreach (var m in _managers) m.Stop(true);
        }
    }

    // ---- connections ------------------------------------------------------------------------

    private void OnConnectionRequest(ConnectionRequest request)
    {
        if (_sessions.Count >= _options.MaxConnections)
        {
            Reject(request, RejectReason.ServerFull, "the server is full");
            return;
        }
        if (_perAddress.GetValueOrDefault(request.RemoteEndPoint.Address) >= _options.MaxConnectionsPerAddress)
        {
            Reject(request, RejectReason.ServerFull, $"{_options.MaxConnectionsPerAddress} connections from this address already");
            return;
        }
        string key, appVersion;
        ushort version;
        try
        {
            var r = new WireReader(request.Data);
            key = r.Text(Protocol.MaxKeyBytes, "connection key");
            version = r.UShort();
            appVersion = r.Text(Protocol.MaxAppVersionBytes, "application version");
            r.End();
        }
        catch (ProtocolException ex)
        {
            Interlocked.Increment(ref _malformed);
            Reject(request, RejectReason.Malformed, $"malformed connection request: {ex.Message}");
            return;
        }
        if (key != _options.ConnectionKey)
        {
            Reject(request, RejectReason.BadKey, "wrong connection key");
            return;
        }
        if (version != Protocol.Version)
        {
            Reject(request, RejectReason.ProtocolMismatch, $"protocol {version}, the server speaks {Protocol.Version}");
            return;
        }
        // The connected event may run inside Accept, so what it needs is put aside first.
        _acceptedVersions[Key(request.RemoteEndPoint)] = appVersion;
        request.Accept();
    }

    private static string Key(IPEndPoint endPoint) => $"{endPoint.Address}:{endPoint.Port}";

    private void Reject(ConnectionRequest request, RejectReason reason, string why)
    {
        _log(ServerLogLevel.Info, $"room server: refused {request.RemoteEndPoint}: {why}");
        request.Reject([(byte)reason]);
    }

    private void OnPeerConnected(NetPeer peer, int shard)
    {
        _acceptedVersions.Remove(Key(peer), out var appVersion);
        var session = new Session(peer, "u" + Guid.NewGuid().ToString("N")[..12], appVersion ?? "", _clock.Ms, shard);
        peer.Tag = session;
        _sessions.Add(session);
        _perAddress[session.Address] = _perAddress.GetValueOrDefault(session.Address) + 1;
        Volatile.Write(ref _connections, _sessions.Count);
        Begin(MessageKind.Welcome);
        _outbox.Writer.PutText(session.UserId, Protocol.MaxUserIdBytes, "user id");
        _outbox.Writer.Put(Protocol.Version);
        Send(session);
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not Session session || session.Gone) return;
        Forget(session);
        // A lost connection leaves like an inactive player: with a time-to-live it keeps its place.
        if (session.Member != null) Leave(session, becomeInactive: true);
        if (session.Malformed > _options.RefusalsLoggedPerClient)
            _log(ServerLogLevel.Warning, $"room server: {session.UserId} left after {session.Malformed} refused messages");
    }

    /// <summary>Nothing from this client is handled any more; it no longer counts for its address.</summary>
    private void Forget(Session session)
    {
        session.Gone = true;
        _sessions.Remove(session);
        Volatile.Write(ref _connections, _sessions.Count);
        var left = _perAddress.GetValueOrDefault(session.Address) - 1;
        if (left > 0) _perAddress[session.Address] = left;
        else _perAddress.Remove(session.Address);
    }

    /// <summary>Closes a client's connection; its place in a room goes at once, and whatever it still sends is ignored.</summary>
    private void Drop(Session session, string why)
    {
        if (session.Gone) return;
        Forget(session);
        _log(ServerLogLevel.Warning, $"room server: dropped {session.UserId}: {why}");
        if (session.Member != null) Leave(session, becomeInactive: false);
        session.Peer.Disconnect();
    }

    private readonly List<Session> _idle = new();

    /// <summary>Closes connections that stayed outside every room for too long.</summary>
    private void DropIdle(long now)
    {
        _nextLobbyCheck = now + Math.Clamp(_options.LobbyTimeoutMs / 4, 10, 1000);
        foreach (var session in _sessions)
            if (session.Member == null && now - session.OutsideRoomSince > _options.LobbyTimeoutMs)
                _idle.Add(session);
        foreach (var session in _idle) Drop(session, $"in no room for {_options.LobbyTimeoutMs / 1000.0:0.#} s");
        _idle.Clear();
    }

    private void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        Interlocked.Increment(ref _messagesIn);
        // Packets a dropped client had in flight are not handled: it has no place to act from.
        if (peer.Tag is not Session { Gone: false } session) return;
        var kind = (MessageKind)0;
        try
        {
            var r = new WireReader(reader);
            kind = (MessageKind)r.Byte();
            Handle(session, kind, r);
        }
        catch (ProtocolException ex)
        {
            Refuse(session, kind, ex.Message);
        }
        catch (Exception ex)
        {
            // A fault of the server itself must not take the other rooms down with it.
            _log(ServerLogLevel.Error, $"room server: handling {kind} from {session.UserId} failed: {ex}");
        }
    }

    /// <summary>
    /// Drops a message that broke the protocol or the rules; the first few are logged, the rest
    /// counted. A client that keeps doing it is dropped.
    /// </summary>
    private void Refuse(Session session, MessageKind kind, string why)
    {
        Interlocked.Increment(ref _malformed);
        session.Malformed++;
        if (session.Malformed <= _options.RefusalsLoggedPerClient)
        {
            var name = Enum.IsDefined(kind) ? kind.ToString() : $"kind {(byte)kind}";
            _log(ServerLogLevel.Warning, $"room server: ignored a malformed {name} message from {session.UserId}: {why}");
            if (session.Malformed == _options.RefusalsLoggedPerClient)
                _log(ServerLogLevel.Warning, $"room server: further refusals from {session.UserId} are counted, not logged");
        }
        if (session.Malformed > _options.MaxMalformedPerClient) Drop(session, $"after {session.Malformed} malformed messages");
    }

    // ---- dispatch ---------------------------------------------------------------------------

    private void Handle(Session session, MessageKind kind, WireReader r)
    {
        switch (kind)
        {
            case MessageKind.JoinLobby: r.End(); _lobby.JoinLobby(session); break;
            case MessageKind.LeaveLobby: r.End(); _lobby.LeaveLobby(session); break;
            case MessageKind.JoinRandomRoom: _lobby.JoinRandom(session, r); break;
            case MessageKind.CreateRoom: _lobby.Create(session, r); break;
            case MessageKind.JoinRoom: _lobby.JoinByName(session, r); break;
            case MessageKind.LeaveRoom:
                _host.LeaveRequested(session, r);
                _lobby.Expire(_clock.Ms);
                break;
            case MessageKind.SetProperties: _host.SetProperties(session, r); break;
            case MessageKind.Instantiate: _host.Instantiate(session, r); break;
            case MessageKind.Destroy: _host.Destroy(session, r); break;
            case MessageKind.Rpc: _host.Rpc(session, r); break;
            case MessageKind.State: _relay.State(session, r); break;
            default: throw new ProtocolException($"{(byte)kind} is not a client message");
        }
    }

    /// <summary>Takes a client out of its room; a room left to its time-to-live may close at once.</summary>
    private void Leave(Session session, bool becomeInactive)
    {
        _host.Leave(session, becomeInactive);
        _lobby.Expire(_clock.Ms);
    }

    // ---- sending ----------------------------------------------------------------------------

    /// <summary>Ends the handling of one event: drops the clients it found overloaded.</summary>
    private void FlushIfSent()
    {
        var toDrop = _outbox.ToDrop;
        for (var i = 0; i < toDrop.Count; i++) Drop(toDrop[i].Session, toDrop[i].Why);
        toDrop.Clear();
    }

    private void Begin(MessageKind kind) => _outbox.Begin(kind);

    private void Send(Session session) => _outbox.Send(session);

    /// <summary>Writes a log line to the console: information to standard output, the rest to standard error.</summary>
    public static void ConsoleLog(ServerLogLevel level, string message)
    {
        var writer = level == ServerLogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine($"[{level.ToString().ToLowerInvariant()}] {message}");
    }
}
