using System.Net;
using LiteNetLib.Utils;
using TruckWorks.Engine.Core;
using TruckWorks.Net;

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
    private readonly ClientConnection _connection;
    private readonly RoomMembership _room;
    private readonly ViewRegistry _views;
    private readonly StateStreamer _streams;
    private bool _disposed;
    // Where the last Connect went: a redirect to a server that does not answer comes back here.
    private (string Host, int Port)? _home;
    private Move? _move;

    /// <summary>A join the server sent to another server: where, what it was for, and whether it is on its way back.</summary>
    private sealed record Move(string Host, int Port, bool Random, string Room, bool Returning);

    /// <summary>Where faults in what peers send are logged, escaped and at most once a minute per sender and kind.</summary>
    internal PeerLog PeerLog { get; } = new();

    /// <summary>Malformed or refused messages from peers seen so far, whether their line was written or not.</summary>
    public long PeerFaults => PeerLog.Faults;

    /// <summary>A client that the engine frame services; <see cref="Dispose"/> stops it.</summary>
    public RoomClient(RoomSettings? settings = null)
    {
        Settings = settings ?? new RoomSettings();
        LocalPlayer = new RoomPlayer(this, -1, "", true);
        _connection = new ClientConnection(Receive, TransportLost);
        _room = new RoomMembership(this, _connection);
        _views = new ViewRegistry(this, _connection);
        _streams = new StateStreamer(this, _connection, _views);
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

    /// <summary>
    /// Decides whether another player's networked creation (resource path, owner's actor
    /// number) is built here; null builds every one whose resource exists. A refused creation
    /// is logged and leaves no object.
    /// </summary>
    public Func<string, int, bool>? AcceptRemoteCreation { get; set; }

    /// <summary>Where the client stands with the server.</summary>
    public ClientState State => _connection.State;

    /// <summary>Welcomed by the server (in a room or not).</summary>
    public bool IsConnected => State is not (ClientState.Disconnected or ClientState.Connecting);

    /// <summary>Connected and not in the middle of a join or leave: operations may be sent.</summary>
    public bool IsConnectedAndReady => State is ClientState.ConnectedToMaster or ClientState.Joined;

    /// <summary>In the server's lobby (after <see cref="JoinLobby"/>, until it is left or a room is joined).</summary>
    public bool InLobby => _room.InLobby;

    /// <summary>In a room: networked objects, properties and calls reach its other players.</summary>
    public bool InRoom => State == ClientState.Joined;

    /// <summary>The room the client is in, or null.</summary>
    public RoomInfo? CurrentRoom => _room.CurrentRoom;

    /// <summary>This client's player; its actor number is -1 outside a room.</summary>
    public RoomPlayer LocalPlayer { get; }

    /// <summary>The room's players by actor number, the local one included; empty outside a room.</summary>
    public IReadOnlyList<RoomPlayer> Players => _room.Players;

    /// <summary>Round trip to the server in milliseconds, 0 when not connected.</summary>
    public int RoundTripTime => _connection.RoundTripTime;

    /// <summary>The room's player with this actor number (the local one included), or null.</summary>
    public RoomPlayer? GetPlayer(int actorNumber) => _room.GetPlayer(actorNumber);

    /// <summary>Networked objects of the current room known to this client (own and others').</summary>
    public IReadOnlyCollection<NetworkView> Views => _views.Views;

    /// <summary>The view with this id in the current room, or null.</summary>
    public NetworkView? GetView(int viewId) => _views.Get(viewId);

    // ---- callbacks ------------------------------------------------------------------------

    /// <summary>Delivers this client's events to <paramref name="target"/> until removed (or destroyed, for a component).</summary>
    public void AddCallbackTarget(IRoomCallbacks target)
    {
        if (!_targets.Contains(target)) _targets.Add(target);
    }

    /// <summary>Stops delivering events to <paramref name="target"/>.</summary>
    public void RemoveCallbackTarget(IRoomCallbacks target) => _targets.Remove(target);

    internal void Raise(Action<IRoomCallbacks> call)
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
        _home = (host, port);
        _move = null;
        if (_connection.Open(host, port, Settings) is not { } failed) return true;
        Defer(() => Raise(t => t.OnDisconnected(failed)));
        return false;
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
        _move = null;
        _connection.Close(sendDisconnect: true);
        LeaveRoomLocally(destroyRemoteCopies: true);
        _room.InLobby = false;
        Defer(() => Raise(t => t.OnDisconnected(DisconnectCause.DisconnectByClientLogic)));
    }

    private void TransportLost(LiteNetLib.DisconnectInfo info)
    {
        var cause = ClientConnection.CauseOf(info);
        _connection.Close(sendDisconnect: false);
        if (_move is { Returning: false } move && _home is { } home)
        {
            Log.Info($"arena: {move.Host}:{move.Port} does not answer ({cause}); back to {home.Host}:{home.Port}");
            _move = move with { Returning = true };
            if (_connection.Open(home.Host, home.Port, Settings) == null) return;
        }
        _move = null;
        LeaveRoomLocally(destroyRemoteCopies: true);
        _room.InLobby = false;
        Log.Info($"room client: disconnected ({cause})");
        Raise(t => t.OnDisconnected(cause));
    }

    /// <summary>
    /// Whether the server can be expected to answer: the embedded server and loopback always;
    /// a named host when it resolves (the game's "no internet" check).
    /// </summary>
    public bool IsInternetReachable() => ClientConnection.IsReachable(Settings);

    // ---- lobby and rooms ------------------------------------------------------------------

    /// <summary>Enters the server's lobby; <see cref="IRoomCallbacks.OnJoinedLobby"/> follows.</summary>
    public bool JoinLobby() => _room.JoinLobby();

    /// <summary>Leaves the lobby; <see cref="IRoomCallbacks.OnLeftLobby"/> follows.</summary>
    public bool LeaveLobby() => _room.LeaveLobby();

    /// <summary>Joins any open, visible room with space; <see cref="IRoomCallbacks.OnJoinRandomFailed"/> when there is none.</summary>
    public bool JoinRandomRoom() => _room.JoinRandomRoom();

    /// <summary>Creates a room and joins it; without a name the server assigns one.</summary>
    public bool CreateRoom(RoomOptions? options = null, string? roomName = null) => _room.CreateRoom(options, roomName);

    /// <summary>Joins the room of this name, visible or not.</summary>
    public bool JoinRoom(string roomName) => _room.JoinRoom(roomName);

    /// <summary>
    /// Leaves the room. With <paramref name="becomeInactive"/> the player keeps its place (and
    /// objects) for the room's player time-to-live; with none it is gone at once either way.
    /// The other players' objects disappear here at once; this player's own objects stay as
    /// plain local objects.
    /// </summary>
    public bool LeaveRoom(bool becomeInactive = true) => _room.LeaveRoom(becomeInactive);

    internal bool SetLocalProperties(IReadOnlyDictionary<string, object> properties) => _room.SetLocalProperties(properties);

    // ---- networked objects ------------------------------------------------------------------

    /// <summary>
    /// Creates the resource's object here and on every other player's device in the room (and
    /// for players who join later), with a <see cref="NetworkView"/> owned by the local player.
    /// </summary>
    /// <exception cref="InvalidOperationException">Not in a room, or the player owns <see cref="Protocol.MaxViewsPerPlayer"/> objects already.</exception>
    /// <exception cref="KeyNotFoundException">No resource at the path.</exception>
    public SceneObject Instantiate(string resourcePath, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) =>
        _views.Instantiate(resourcePath, position, rotation);

    internal void ViewDestroyed(NetworkView view) => _views.ViewDestroyed(view);

    internal void SendRpc(NetworkView view, string methodName, RpcTarget target, object?[]? args) =>
        _views.SendRpc(view, methodName, target, args);

    // ---- what the parts tell each other -----------------------------------------------------

    /// <summary>Forgets the room: other players' objects go, own objects stay but are no longer networked.</summary>
    internal void LeaveRoomLocally(bool destroyRemoteCopies)
    {
        _views.Clear(destroyRemoteCopies);
        _streams.Reset();
        _room.Forget();
    }

    internal void RoomJoined()
    {
        _views.RoomJoined();
        _streams.Reset();
    }

    internal void PlayerGone(int actor) => _streams.SenderGone(actor);

    // ---- messages from the server -----------------------------------------------------------

    // Anything malformed is logged and dropped; room messages that arrive after the client
    // left the room are dropped silently.
    private void Receive(NetDataReader reader)
    {
        var kind = (MessageKind)0;
        try
        {
            var r = new WireReader(reader);
            kind = (MessageKind)r.Byte();
            Handle(kind, r);
        }
        catch (ProtocolException ex)
        {
            PeerLog.Warning(0, kind.ToString(), $"room client: ignored a malformed {kind} message: {PeerText.Escape(ex.Message)}");
        }
        catch (Exception ex)
        {
            // The rest of this poll's messages still have to be delivered.
            PeerLog.Failure(0, "handling " + kind, $"room client: handling {kind} failed: ", ex);
        }
    }

    private void Handle(MessageKind kind, WireReader r)
    {
        switch (kind)
        {
            case MessageKind.Welcome: OnWelcome(r); break;
            case MessageKind.JoinedLobby: r.End(); _room.OnLobby(true); break;
            case MessageKind.LeftLobby: r.End(); _room.OnLobby(false); break;
            case MessageKind.JoinedRoom: _room.OnJoinedRoom(r); break;
            case MessageKind.JoinRandomFailed:
            case MessageKind.CreateRoomFailed:
            case MessageKind.JoinRoomFailed: _room.OnJoinFailed(kind, r); break;
            case MessageKind.LeftRoom: r.End(); _room.OnLeftRoom(); break;
            case MessageKind.PlayerEntered: _room.OnPlayerEntered(r); break;
            case MessageKind.PlayerLeft: _room.OnPlayerLeft(r); break;
            case MessageKind.PlayerProperties: _room.OnPlayerProperties(r); break;
            case MessageKind.Instantiated: _views.OnInstantiated(r); break;
            case MessageKind.Destroyed: _views.OnDestroyed(r); break;
            case MessageKind.RpcCall: _views.OnRpcCall(r); break;
            case MessageKind.StateRelay: _streams.OnRelay(r); break;
            case MessageKind.Moved: OnMoved(r); break;
            default: throw new ProtocolException($"unexpected message kind {(byte)kind}");
        }
    }

    private void OnWelcome(WireReader r)
    {
        var userId = r.Text(Protocol.MaxUserIdBytes, "user id");
        var version = r.UShort();
        r.End();
        if (State != ClientState.Connecting) return;
        if (version != Protocol.Version) Log.Warning($"room client: server speaks protocol {version}, this client {Protocol.Version}");
        LocalPlayer.UserId = userId;
        _connection.State = ClientState.ConnectedToMaster;
        if (_move is { } move)
        {
            // The join goes on where it was sent (or, come back, here), and no further.
            Log.Info($"room client: connected as {PeerText.Escape(userId)} to {(move.Returning ? _home?.Host : move.Host)}");
            var sent = move.Random
                ? _room.JoinRandomRoom(1, move.Returning ? "" : move.Room)
                : _room.JoinRoom(move.Room, 1);
            if (!sent) _move = null;
            return;
        }
        Log.Info($"room client: connected as {PeerText.Escape(userId)}");
        Raise(static t => t.OnConnectedToMaster());
    }

    /// <summary>
    /// The server sent the join on to another server: connect there and ask again for that room
    /// (or any); a server that does not answer sends the player back to the first address.
    /// </summary>
    private void OnMoved(WireReader r)
    {
        var host = r.NonEmptyText(Protocol.MaxHostBytes, "host");
        var port = r.UShort();
        var room = r.Text(Protocol.MaxRoomNameBytes, "room name");
        r.End();
        if (port == 0) throw new ProtocolException("a redirect to port 0");
        if (State != ClientState.Joining || _room.PendingJoin is not { } join || _move != null) return;
        if (!join.Random && room != join.Name) throw new ProtocolException($"a redirect for room {room} when joining {join.Name}");
        Log.Info($"arena: moved to {(host.Contains(':') ? $"[{host}]" : host)}:{port}");
        _move = new Move(host, port, join.Random, join.Random ? room : join.Name, false);
        _connection.Close(sendDisconnect: true);
        // No socket for it at all: the same as a server that does not answer.
        if (_connection.Open(host, port, Settings) != null)
            Defer(() => TransportLost(new LiteNetLib.DisconnectInfo { Reason = LiteNetLib.DisconnectReason.UnknownHost }));
    }

    /// <summary>The join after a redirect was answered (joined or failed): later losses are plain ones.</summary>
    internal void MoveSettled() => _move = null;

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
        _connection.Poll();
    }

    private void Flush()
    {
        if (_disposed) return;
        _streams.SendIfDue();
        _connection.Flush();
    }

    private void Defer(Action action) => _deferred.Add(action);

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
        _connection.Close(sendDisconnect: true);
        LeaveRoomLocally(destroyRemoteCopies: touchScene);
        _room.InLobby = false;
        _targets.Clear();
        _deferred.Clear();
        _disposed = true;
        _live.Remove(this);
        if (_default == this) _default = null;
    }

    /// <summary>
    /// Says goodbye to the server for every live client, so that the others see this player's
    /// objects go at once instead of after the connection times out; for a quitting process.
    /// </summary>
    public static void DisconnectAll()
    {
        foreach (var client in _live.ToArray()) client.Dispose(touchScene: false);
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
