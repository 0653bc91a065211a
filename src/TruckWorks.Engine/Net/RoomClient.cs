using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Net;

/// <summary>
/// A client of the room service: connects to a room server, joins or creates rooms, holds
/// the players and networked objects of its room and delivers the service's events to the
/// registered <see cref="IRoomCallbacks"/>. The game uses <see cref="Default"/>; tests may
/// create more. Every live client is polled at the start of each engine frame and sends the
/// state of its own views at the end of it. Operations are asynchronous: their results come
/// back as callbacks, never as return values (a false return only means nothing was sent).
/// </summary>
public sealed partial class RoomClient : IDisposable
{
    private static readonly List<RoomClient> _live = new();
    private static RoomClient? _default;
    private static RoomSettings _defaultSettings = new();

    private readonly List<IRoomCallbacks> _targets = new();
    private readonly List<Action> _deferred = new();
    private readonly Dictionary<int, RoomPlayer> _players = new();
    private readonly List<RoomPlayer> _playerList = new();
    private readonly List<NetManager> _stopAfterPoll = new();
    private readonly Dictionary<string, object> _propertiesWhileJoining = new(StringComparer.Ordinal);
    private readonly NetDataWriter _writer = new();
    private NetManager? _manager;
    private NetPeer? _peer;
    private bool _polling;
    private bool _disposed;

    /// <summary>A client that the engine frame services; <see cref="Dispose"/> stops it.</summary>
    public RoomClient(RoomSettings? settings = null)
    {
        Settings = settings ?? new RoomSettings();
        LocalPlayer = new RoomPlayer(this, -1, "", true);
        _live.Add(this);
    }

    /// <summary>The game's client, created on first use with <see cref="DefaultSettings"/>.</summary>
    public static RoomClient Default => _default ??= new RoomClient(_defaultSettings);

    /// <summary>Settings of the default client (the desktop sets them from its command line).</summary>
    public static RoomSettings DefaultSettings
    {
        get => _defaultSettings;
        set
        {
            _defaultSettings = value;
            if (_default != null) _default.Settings = value;
        }
    }

    /// <summary>Starts (once) the embedded room server on loopback and returns its port; null when the build has none.</summary>
    public static Func<int>? EmbeddedServerStarter { get; set; }

    /// <summary>Read when connecting; a change applies to the next connection.</summary>
    public RoomSettings Settings { get; set; }

    /// <summary>Where the client stands with the server.</summary>
    public ClientState State { get; private set; }

    /// <summary>Welcomed by the server (in a room or not).</summary>
    public bool IsConnected => State is not (ClientState.Disconnected or ClientState.Connecting);

    /// <summary>Connected and not in the middle of a join or leave: operations may be sent.</summary>
    public bool IsConnectedAndReady => State is ClientState.ConnectedToMaster or ClientState.Joined;

    /// <summary>In the server's lobby (after <see cref="JoinLobby"/>, until it is left or a room is joined).</summary>
    public bool InLobby { get; private set; }

    /// <summary>In a room: networked objects, properties and calls reach its other players.</summary>
    public bool InRoom => State == ClientState.Joined;

    /// <summary>The room the client is in, or null.</summary>
    public RoomInfo? CurrentRoom { get; private set; }

    /// <summary>This client's player; its actor number is -1 outside a room.</summary>
    public RoomPlayer LocalPlayer { get; }

    /// <summary>The room's players by actor number, the local one included; empty outside a room.</summary>
    public IReadOnlyList<RoomPlayer> Players => _playerList;

    /// <summary>Round trip to the server in milliseconds, 0 when not connected.</summary>
    public int RoundTripTime => _peer?.RoundTripTime ?? 0;

    /// <summary>The room's player with this actor number (the local one included), or null.</summary>
    public RoomPlayer? GetPlayer(int actorNumber) => _players.GetValueOrDefault(actorNumber);

    // ---- callbacks ------------------------------------------------------------------------

    /// <summary>Delivers this client's events to <paramref name="target"/> until removed (or destroyed, for a component).</summary>
    public void AddCallbackTarget(IRoomCallbacks target)
    {
        if (!_targets.Contains(target)) _targets.Add(target);
    }

    /// <summary>Stops delivering events to <paramref name="target"/>.</summary>
    public void RemoveCallbackTarget(IRoomCallbacks target) => _targets.Remove(target);

    private void Raise(Action<IRoomCallbacks> call)
    {
        foreach (var target in _targets.ToArray())
        {
            if (target is Component { IsAlive: false })
            {
                _targets.Remove(target);
                continue;
            }
            try
            {
                call(target);
            }
            catch (Exception ex)
            {
                Log.Exception($"room callback of {target.GetType().Name} failed: ", ex);
            }
        }
    }

    // ---- connection -----------------------------------------------------------------------

    /// <summary>
    /// Connects with <see cref="Settings"/>: the given host, or the embedded server on loopback
    /// when no host is set. <see cref="IRoomCallbacks.OnConnectedToMaster"/> follows on success,
    /// <see cref="IRoomCallbacks.OnDisconnected"/> on failure.
    /// </summary>
    public bool ConnectUsingSettings()
    {
        if (!CanConnect()) return false;
        if (!Settings.UsesEmbeddedServer) return Connect(Settings.Host!.Trim(), Settings.Port);
        int port;
        try
        {
            var starter = EmbeddedServerStarter ?? throw new InvalidOperationException("this build has no embedded room server");
            port = starter();
        }
        catch (Exception ex)
        {
            Log.Exception("room client: the embedded room server is not available: ", ex);
            Defer(() => Raise(t => t.OnDisconnected(DisconnectCause.ExceptionOnConnect)));
            return false;
        }
        return Connect(IPAddress.Loopback.ToString(), port);
    }

    /// <summary>Connects to the room server at <paramref name="host"/>:<paramref name="port"/>.</summary>
    public bool Connect(string host, int port)
    {
        if (!CanConnect()) return false;
        var hello = new NetDataWriter();
        hello.PutText(Settings.ConnectionKey, Protocol.MaxKeyBytes, "connection key");
        hello.Put(Protocol.Version);
        hello.PutText(Settings.AppVersion, Protocol.MaxAppVersionBytes, "application version");

        var listener = new EventBasedNetListener();
        var manager = new NetManager(listener)
        {
            ChannelsCount = Protocol.ChannelCount,
            DisconnectTimeout = Settings.DisconnectTimeoutMs,
            AutoRecycle = true,
        };
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            if (manager == _manager) Receive(reader);
        };
        listener.PeerDisconnectedEvent += (peer, info) =>
        {
            if (manager == _manager && peer == _peer) TransportLost(info);
        };
        listener.NetworkErrorEvent += (_, error) =>
        {
            if (manager == _manager) Log.Warning($"room client: network error {error}");
        };
        Settings.ConfigureTransport?.Invoke(manager);
        if (!manager.Start())
        {
            Log.Error("room client: no local socket could be opened");
            Defer(() => Raise(t => t.OnDisconnected(DisconnectCause.Exception)));
            return false;
        }

        NetPeer? peer = null;
        try
        {
            peer = manager.Connect(host, port, hello);
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException or FormatException)
        {
            Log.Warning($"room client: cannot reach {host}:{port}: {ex.Message}");
        }
        if (peer == null)
        {
            manager.Stop(false);
            Defer(() => Raise(static t => t.OnDisconnected(DisconnectCause.DnsExceptionOnConnect)));
            return false;
        }
        _manager = manager;
        _peer = peer;
        State = ClientState.Connecting;
        return true;
    }

    private bool CanConnect()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (State == ClientState.Disconnected) return true;
        Log.Warning($"room client: connect ignored, the client is {State}");
        return false;
    }

    /// <summary>Closes the connection; <see cref="IRoomCallbacks.OnDisconnected"/> follows at the next poll.</summary>
    public void Disconnect()
    {
        if (State == ClientState.Disconnected) return;
        CloseTransport(sendDisconnect: true);
        LeaveRoomLocally(destroyRemoteCopies: true);
        InLobby = false;
        State = ClientState.Disconnected;
        Defer(() => Raise(t => t.OnDisconnected(DisconnectCause.DisconnectByClientLogic)));
    }

    private void TransportLost(DisconnectInfo info)
    {
        var cause = CauseOf(info);
        CloseTransport(sendDisconnect: false);
        LeaveRoomLocally(destroyRemoteCopies: true);
        InLobby = false;
        State = ClientState.Disconnected;
        Log.Info($"room client: disconnected ({cause})");
        Raise(t => t.OnDisconnected(cause));
    }

    private void CloseTransport(bool sendDisconnect)
    {
        var manager = _manager;
        _manager = null;
        _peer = null;
        if (manager == null) return;
        // Stopping inside PollEvents would pull the event queue from under LiteNetLib.
        if (_polling) _stopAfterPoll.Add(manager);
        else manager.Stop(sendDisconnect);
    }

    private static DisconnectCause CauseOf(DisconnectInfo info) => info.Reason switch
    {
        DisconnectReason.ConnectionFailed => DisconnectCause.ExceptionOnConnect,
        DisconnectReason.Timeout => DisconnectCause.ServerTimeout,
        DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable => DisconnectCause.NetworkUnreachable,
        DisconnectReason.RemoteConnectionClose => DisconnectCause.DisconnectByServer,
        DisconnectReason.DisconnectPeerCalled => DisconnectCause.DisconnectByClientLogic,
        DisconnectReason.UnknownHost => DisconnectCause.DnsExceptionOnConnect,
        DisconnectReason.InvalidProtocol => DisconnectCause.ProtocolMismatch,
        DisconnectReason.ConnectionRejected => RejectCause(info),
        _ => DisconnectCause.Exception,
    };

    private static DisconnectCause RejectCause(DisconnectInfo info)
    {
        var data = info.AdditionalData;
        var reason = data != null && data.AvailableBytes > 0 ? (RejectReason)data.GetByte() : RejectReason.BadKey;
        return reason switch
        {
            RejectReason.ProtocolMismatch => DisconnectCause.ProtocolMismatch,
            RejectReason.ServerFull => DisconnectCause.ServerFull,
            _ => DisconnectCause.InvalidAuthentication,
        };
    }

    /// <summary>
    /// Whether the server can be expected to answer: the embedded server and loopback always;
    /// a named host when it resolves (the game's "no internet" check).
    /// </summary>
    public bool IsInternetReachable()
    {
        if (Settings.UsesEmbeddedServer) return true;
        var host = Settings.Host!.Trim().Trim('[', ']');
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || IPAddress.TryParse(host, out _)) return true;
        try
        {
            return (Settings.HostResolver ?? ResolvesByDns)(host);
        }
        catch (Exception ex)
        {
            Log.Warning($"room client: resolving {host} failed: {ex.Message}");
            return false;
        }
    }

    private static bool ResolvesByDns(string host)
    {
        try
        {
            var lookup = Dns.GetHostAddressesAsync(host);
            return lookup.Wait(TimeSpan.FromSeconds(3)) && lookup.Result.Length > 0;
        }
        catch (AggregateException)
        {
            return false;
        }
    }

    // ---- lobby and rooms ------------------------------------------------------------------

    /// <summary>Enters the server's lobby; <see cref="IRoomCallbacks.OnJoinedLobby"/> follows.</summary>
    public bool JoinLobby()
    {
        if (!Ready("JoinLobby") || InRoom || InLobby) return false;
        Begin(MessageKind.JoinLobby);
        SendReliable();
        return true;
    }

    /// <summary>Leaves the lobby; <see cref="IRoomCallbacks.OnLeftLobby"/> follows.</summary>
    public bool LeaveLobby()
    {
        if (!InLobby || _peer == null) return false;
        Begin(MessageKind.LeaveLobby);
        SendReliable();
        return true;
    }

    /// <summary>Joins any open, visible room with space; <see cref="IRoomCallbacks.OnJoinRandomFailed"/> when there is none.</summary>
    public bool JoinRandomRoom()
    {
        if (!ReadyToJoin("JoinRandomRoom")) return false;
        Begin(MessageKind.JoinRandomRoom);
        _writer.PutProperties(LocalPlayer.CustomProperties);
        SendJoin();
        return true;
    }

    /// <summary>Creates a room and joins it; without a name the server assigns one.</summary>
    public bool CreateRoom(RoomOptions? options = null, string? roomName = null)
    {
        if (!ReadyToJoin("CreateRoom")) return false;
        Begin(MessageKind.CreateRoom);
        _writer.PutText(roomName ?? "", Protocol.MaxRoomNameBytes, "room name");
        (options ?? new RoomOptions()).Write(_writer);
        _writer.PutProperties(LocalPlayer.CustomProperties);
        SendJoin();
        return true;
    }

    /// <summary>Joins the room of this name, visible or not.</summary>
    public bool JoinRoom(string roomName)
    {
        if (!ReadyToJoin("JoinRoom")) return false;
        Begin(MessageKind.JoinRoom);
        _writer.PutText(roomName, Protocol.MaxRoomNameBytes, "room name");
        _writer.PutProperties(LocalPlayer.CustomProperties);
        SendJoin();
        return true;
    }

    /// <summary>
    /// Leaves the room. With <paramref name="becomeInactive"/> the player keeps its place (and
    /// objects) for the room's player time-to-live; with none it is gone at once either way.
    /// The other players' objects disappear here at once; this player's own objects stay as
    /// plain local objects.
    /// </summary>
    public bool LeaveRoom(bool becomeInactive = true)
    {
        if (State != ClientState.Joined)
        {
            Log.Warning($"room client: LeaveRoom ignored, the client is {State}");
            return false;
        }
        Begin(MessageKind.LeaveRoom);
        _writer.Put((byte)(becomeInactive ? 1 : 0));
        SendReliable();
        LeaveRoomLocally(destroyRemoteCopies: true);
        State = ClientState.Leaving;
        return true;
    }

    private bool Ready(string operation)
    {
        if (IsConnectedAndReady && _peer != null) return true;
        Log.Warning($"room client: {operation} needs a connection ready for operations (the client is {State})");
        return false;
    }

    private bool ReadyToJoin(string operation) => Ready(operation) && !InRoomWarn(operation);

    private bool InRoomWarn(string operation)
    {
        if (!InRoom) return false;
        Log.Warning($"room client: {operation} ignored, already in room {CurrentRoom?.Name}");
        return true;
    }

    private void SendJoin()
    {
        _propertiesWhileJoining.Clear();
        SendReliable();
        State = ClientState.Joining;
    }

    internal bool SetLocalProperties(IReadOnlyDictionary<string, object> properties)
    {
        WireWriter.ValidateProperties(properties);
        var added = properties.Keys.Count(k => !LocalPlayer.CustomProperties.ContainsKey(k));
        if (LocalPlayer.CustomProperties.Count + added > Protocol.MaxPropertiesPerPlayer)
            throw new ArgumentException($"A player has at most {Protocol.MaxPropertiesPerPlayer} properties.");
        LocalPlayer.MergeProperties(properties);
        // The join carried the table as it was; what changes meanwhile follows once in the room.
        if (State == ClientState.Joining)
            foreach (var (k, v) in properties) _propertiesWhileJoining[k] = v;
        if (State == ClientState.Joined && _peer != null)
        {
            Begin(MessageKind.SetProperties);
            _writer.PutProperties(properties);
            SendReliable();
        }
        return true;
    }

    /// <summary>Forgets the room: other players' objects go, own objects stay but are no longer networked.</summary>
    private void LeaveRoomLocally(bool destroyRemoteCopies)
    {
        foreach (var view in _views.Values.ToArray())
        {
            view.Detach();
            if (!view.IsMine && destroyRemoteCopies)
            {
                view.RemovedByNetwork = true;
                SceneObject.Destroy(view.SceneObject);
            }
        }
        _views.Clear();
        _lastStateTick.Clear();
        _players.Clear();
        _playerList.Clear();
        CurrentRoom = null;
        LocalPlayer.ActorNumber = -1;
        LocalPlayer.IsInactive = false;
    }

    // ---- servicing --------------------------------------------------------------------------

    /// <summary>Delivers received messages and due events, then sends due state: what each frame does.</summary>
    public void Service()
    {
        Poll();
        Flush();
    }

    private void Poll()
    {
        if (_disposed) return;
        if (_deferred.Count > 0)
        {
            var due = _deferred.ToArray();
            _deferred.Clear();
            foreach (var action in due) action();
        }
        var manager = _manager;
        if (manager != null)
        {
            _polling = true;
            try
            {
                manager.PollEvents();
            }
            finally
            {
                _polling = false;
            }
        }
        if (_stopAfterPoll.Count > 0)
        {
            foreach (var m in _stopAfterPoll) m.Stop(true);
            _stopAfterPoll.Clear();
        }
    }

    private void Flush()
    {
        if (_disposed) return;
        SendStatesIfDue();
        // Wakes the transport's thread so queued packets leave now rather than at its next tick.
        _manager?.TriggerUpdate();
    }

    private void Defer(Action action) => _deferred.Add(action);

    private void Begin(MessageKind kind)
    {
        _writer.Reset();
        _writer.PutKind(kind);
    }

    private void SendReliable() => _peer?.Send(_writer, Protocol.ReliableChannel, DeliveryMethod.ReliableOrdered);

    internal static void PollAll()
    {
        foreach (var client in _live.ToArray()) client.Poll();
    }

    internal static void SendAll()
    {
        foreach (var client in _live.ToArray()) client.Flush();
    }

    /// <summary>Stops the client without callbacks; the object cannot connect again.</summary>
    public void Dispose() => Dispose(touchScene: true);

    private void Dispose(bool touchScene)
    {
        if (_disposed) return;
        CloseTransport(sendDisconnect: true);
        if (touchScene) LeaveRoomLocally(destroyRemoteCopies: true);
        else
        {
            foreach (var view in _views.Values) view.Detach();
            _views.Clear();
        }
        State = ClientState.Disconnected;
        InLobby = false;
        _targets.Clear();
        _deferred.Clear();
        _disposed = true;
        _live.Remove(this);
        if (_default == this) _default = null;
    }

    internal static void ResetAll()
    {
        // The scene is being torn down as well: leave its objects to the reset.
        foreach (var client in _live.ToArray()) client.Dispose(touchScene: false);
        _live.Clear();
        _default = null;
        _defaultSettings = new RoomSettings();
        EmbeddedServerStarter = null;
    }
}
