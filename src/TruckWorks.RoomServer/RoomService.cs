using System.Diagnostics;
using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;
using TruckWorks.Net;

namespace TruckWorks.RoomServer;

/// <summary>
/// The room server: accepts clients that know the connection key, keeps rooms, relays
/// properties, networked creations, remote calls and state streams between the players of a
/// room, and replays creations and buffered calls to late joiners. It runs on its own thread;
/// every message is checked before it changes anything, and a client's identity comes from
/// its connection, never from what it writes. Transport events are handled as they arrive, on
/// the transport's threads, one at a time under one lock; a thread of its own ends the
/// time-to-lives.
/// </summary>
public sealed partial class RoomService : IDisposable
{
    private const int ExpiryIntervalMs = 50;

    private readonly RoomServerOptions _options;
    // One transport per shard, all on the same port, each with its own receive and send threads.
    private readonly NetManager[] _managers;
    // Shards with packets queued since their last flush (1) and the flusher's wake-up.
    private readonly int[] _pendingOn;
    private readonly ManualResetEventSlim _pending = new();
    private Thread? _flusher;
    private RoomDirectory? _directory;
    // Told apart from other servers' rooms when a directory spreads rooms over several.
    private readonly string _roomPrefix;
    private readonly HashSet<Session> _sessions = new();
    private readonly Dictionary<string, string> _acceptedVersions = new(StringComparer.Ordinal);
    private readonly Dictionary<IPAddress, int> _perAddress = new();
    private readonly Dictionary<IPAddress, int> _roomsPerAddress = new();
    private readonly List<(Session Session, string Why)> _toDrop = new();
    private readonly List<Room> _rooms = new();
    private readonly Dictionary<string, Room> _roomsByName = new(StringComparer.Ordinal);
    private readonly NetDataWriter _out = new();
    private readonly Stopwatch _clock = new();
    private readonly Action<ServerLogLevel, string> _log;
    private readonly object _gate = new();
    private readonly ManualResetEventSlim _stopping = new();
    private Thread? _thread;
    private volatile bool _running;
    private long _messagesIn;
    private long _messagesOut;
    private long _malformed;
    private long _motionRefused;
    private long _killsRefused;
    private long _startsMoved;
    private int _connections;
    private int _roomCount;
    private int _playerCount;
    private int _viewCount;
    private int _roomCounter;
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
        _pendingOn = new int[shards];
        _roomPrefix = _options.Directory == null ? "room-" : $"room-{Guid.NewGuid().ToString("N")[..6]}-";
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
            if (reader.AvailableBytes > 0 && (MessageKind)reader.PeekByte() == MessageKind.State && RelayState(peer, reader)) return;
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
        Interlocked.Read(ref _messagesIn),
        Interlocked.Read(ref _messagesOut),
        Interlocked.Read(ref _malformed),
        Volatile.Read(ref _connections),
        Volatile.Read(ref _roomCount),
        Volatile.Read(ref _playerCount),
        Volatile.Read(ref _viewCount),
        Interlocked.Read(ref _motionRefused),
        Interlocked.Read(ref _killsRefused),
        Interlocked.Read(ref _startsMoved),
        _directory?.IsUp,
        _directory?.ServerCount ?? 1);

    /// <summary>Seconds on the clock of motion checks.</summary>
    private double Now => _options.Clock?.Invoke() ?? _clock.Elapsed.TotalSeconds;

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
        _flusher = new Thread(FlushLoop) { IsBackground = true, Name = "RoomServer flush" };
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
        _directory.Start();
        _log(ServerLogLevel.Info, $"room server: listing this server in the directory at {endpoint} as {self}");
    }

    /// <summary>This server's load and joinable rooms for the directory.</summary>
    private LocalListing Listing()
    {
        lock (_gate)
        {
            var rooms = new List<ListedRoom>();
            foreach (var room in _rooms)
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
        _stopping.Set();
        _pending.Set();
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
        _pending.Dispose();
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
                    var now = _clock.ElapsedMilliseconds;
                    Expire(now);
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
        var session = new Session(peer, "u" + Guid.NewGuid().ToString("N")[..12], appVersion ?? "", _clock.ElapsedMilliseconds, shard);
        peer.Tag = session;
        _sessions.Add(session);
        _perAddress[session.Address] = _perAddress.GetValueOrDefault(session.Address) + 1;
        Volatile.Write(ref _connections, _sessions.Count);
        Begin(MessageKind.Welcome);
        _out.PutText(session.UserId, Protocol.MaxUserIdBytes, "user id");
        _out.Put(Protocol.Version);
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

    // ---- sending ----------------------------------------------------------------------------

    /// <summary>Ends the handling of one event: drops the clients it found overloaded.</summary>
    private void FlushIfSent()
    {
        for (var i = 0; i < _toDrop.Count; i++) Drop(_toDrop[i].Session, _toDrop[i].Why);
        _toDrop.Clear();
    }

    /// <summary>The shard has packets queued: the flusher wakes its transport within about a millisecond.</summary>
    private void MarkPending(int shard)
    {
        if (Volatile.Read(ref _pendingOn[shard]) == 0) Volatile.Write(ref _pendingOn[shard], 1);
        if (!_pending.IsSet) _pending.Set();
    }

    /// <summary>
    /// Wakes the transports that have packets queued at most once a millisecond rather than after
    /// every message, so that what one client receives meanwhile leaves merged into one datagram
    /// (one system call instead of one per message). The first packet after a quiet spell leaves
    /// at once; nothing runs while nothing is queued.
    /// </summary>
    private void FlushLoop()
    {
        var millisecond = Stopwatch.Frequency / 1000;
        var lastFlush = 0L;
        while (_running)
        {
            _pending.Wait();
            if (!_running) break;
            if (Stopwatch.GetTimestamp() - lastFlush < millisecond) Thread.Sleep(1);
            _pending.Reset();
            for (var i = 0; i < _pendingOn.Length; i++)
                if (Interlocked.Exchange(ref _pendingOn[i], 0) != 0) _managers[i].TriggerUpdate();
            lastFlush = Stopwatch.GetTimestamp();
        }
    }

    private void Begin(MessageKind kind)
    {
        _out.Reset();
        _out.PutKind(kind);
    }

    private void Send(Session session) => Send(session, _out.Data, _out.Length);

    private void Send(Session session, byte[] data, int length)
    {
        session.Peer.Send(data, 0, length, Protocol.ReliableChannel, DeliveryMethod.ReliableOrdered);
        Interlocked.Increment(ref _messagesOut);
        MarkPending(session.Shard);
        CheckQueue(session);
    }

    /// <summary>A client whose reliable queue outgrows the cap is dropped at the end of this event.</summary>
    private void CheckQueue(Session session)
    {
        if (session.Peer.GetPacketsCountInReliableQueue(Protocol.ReliableChannel, true) > _options.MaxSendQueue)
            _toDrop.Add((session, $"more than {_options.MaxSendQueue} reliable packets waiting for it"));
    }

    /// <summary>Sends the message being built to the room's connected members but one.</summary>
    private void SendToRoom(Room room, RoomMember? except, DeliveryMethod method = DeliveryMethod.ReliableOrdered,
        byte channel = Protocol.ReliableChannel)
    {
        foreach (var m in room.Members)
        {
            if (m == except || m.Session == null) continue;
            m.Session.Peer.Send(_out.Data, 0, _out.Length, channel, method);
            Interlocked.Increment(ref _messagesOut);
            MarkPending(m.Session.Shard);
            if (method == DeliveryMethod.ReliableOrdered) CheckQueue(m.Session);
        }
    }

    /// <summary>Writes a log line to the console: information to standard output, the rest to standard error.</summary>
    public static void ConsoleLog(ServerLogLevel level, string message)
    {
        var writer = level == ServerLogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine($"[{level.ToString().ToLowerInvariant()}] {message}");
    }
}
