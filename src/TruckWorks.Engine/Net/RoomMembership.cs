/*
 * Sends the client's lobby and room requests and applies the server's answers, moving the
 * connection state from ConnectedToMaster to Joining and Joined, then through Leaving back. Each
 * request goes through one shared writer: Begin starts the message, the operation fills it, and
 * SendJoin or SendReliable sends it. The On… handlers that take a reader read their message to its
 * end first and only then check the state, so an answer that comes too late is read but not acted
 * on. Callbacks are raised after the tables and the state are updated, so game code sees the new
 * situation.
 */
using LiteNetLib.Utils;
using TruckWorks.Engine.Core;
using TruckWorks.Net;

namespace TruckWorks.Engine.Net;

/// <summary>
/// A room client's room operations: the lobby, joining, creating and leaving rooms, the
/// room's players and their properties, and the server's answers to all of these.
/// </summary>
internal sealed class RoomMembership(RoomClient client, ClientConnection connection)
{
    /// <summary>
    /// Keyed by actor number, with the local player included while in a room. Call
    /// RebuildPlayerList after adding or removing an entry, since Players and PlayerCount come from
    /// the sorted copy below.
    /// </summary>
    private readonly Dictionary<int, RoomPlayer> _players = new();
    private readonly List<RoomPlayer> _playerList = new();
    /// <summary>
    /// Holds the last value per key set between sending a join and its answer; OnJoinedRoom sends
    /// these as one message.
    /// </summary>
    private readonly Dictionary<string, object> _propertiesWhileJoining = new(StringComparer.Ordinal);
    /// <summary>
    /// Shared by all messages built here, so finish and send one before Begin starts the next.
    /// </summary>
    private readonly NetDataWriter _writer = new();

    public bool InLobby { get; set; }

    public RoomInfo? CurrentRoom { get; private set; }

    /// <summary>The join waiting for its answer: any room, or the named one; null for a creation or none.</summary>
    public (bool Random, string Name)? PendingJoin { get; private set; }

    public IReadOnlyList<RoomPlayer> Players => _playerList;

    public RoomPlayer? GetPlayer(int actorNumber) => _players.GetValueOrDefault(actorNumber);

    private ClientState State
    {
        get => connection.State;
        set => connection.State = value;
    }

    private bool InRoom => State == ClientState.Joined;

    // ---- operations -------------------------------------------------------------------------

    public bool JoinLobby()
    {
        // True only means the request went out; InLobby changes when the answer reaches OnLobby.
        if (!Ready("JoinLobby") || InRoom || InLobby) return false;
        Begin(MessageKind.JoinLobby);
        connection.SendReliable(_writer);
        return true;
    }

    public bool LeaveLobby()
    {
        if (!InLobby || !connection.IsOpen) return false;
        Begin(MessageKind.LeaveLobby);
        connection.SendReliable(_writer);
        return true;
    }

    /// <summary>
    /// Joins any room; <paramref name="hops"/> counts the redirects followed to get here (a server
    /// redirects only a join that followed none), <paramref name="sentTo"/> names the room the
    /// last one was for.
    /// </summary>
    public bool JoinRandomRoom(byte hops = 0, string sentTo = "")
    {
        // The field order differs between the joins: here it is properties, hops, room name, while
        // JoinRoom writes name, properties, hops. The server reads them by position, so keep each
        // order.
        if (!ReadyToJoin("JoinRandomRoom")) return false;
        Begin(MessageKind.JoinRandomRoom);
        _writer.PutProperties(client.LocalPlayer.CustomProperties);
        _writer.Put(hops);
        _writer.PutText(sentTo, Protocol.MaxRoomNameBytes, "room name");
        SendJoin();
        PendingJoin = (true, "");
        return true;
    }

    public bool CreateRoom(RoomOptions? options, string? roomName)
    {
        if (!ReadyToJoin("CreateRoom")) return false;
        Begin(MessageKind.CreateRoom);
        // A null name goes out as empty text; CurrentRoom takes its name from the server's answer,
        // not from this argument.
        _writer.PutText(roomName ?? "", Protocol.MaxRoomNameBytes, "room name");
        (options ?? new RoomOptions()).Write(_writer);
        _writer.PutProperties(client.LocalPlayer.CustomProperties);
        SendJoin();
        // A creation is no join to be repeated or redirected, so a value left by an earlier join
        // must not remain.
        PendingJoin = null;
        return true;
    }

    public bool JoinRoom(string roomName, byte hops = 0)
    {
        if (!ReadyToJoin("JoinRoom")) return false;
        Begin(MessageKind.JoinRoom);
        _writer.PutText(roomName, Protocol.MaxRoomNameBytes, "room name");
        _writer.PutProperties(client.LocalPlayer.CustomProperties);
        _writer.Put(hops);
        SendJoin();
        PendingJoin = (false, roomName);
        return true;
    }

    /// <summary>
    /// The leave message is sent before the local cleanup. Leaving is set last, and OnLeftRoom acts
    /// only in that state.
    /// </summary>
    public bool LeaveRoom(bool becomeInactive)
    {
        if (State != ClientState.Joined)
        {
            Log.Warning($"room client: LeaveRoom ignored, the client is {State}");
            return false;
        }
        Begin(MessageKind.LeaveRoom);
        _writer.Put((byte)(becomeInactive ? 1 : 0));
        connection.SendReliable(_writer);
        client.LeaveRoomLocally(destroyRemoteCopies: true);
        State = ClientState.Leaving;
        return true;
    }

    public bool SetLocalProperties(IReadOnlyDictionary<string, object> properties)
    {
        var local = client.LocalPlayer;
        // Validation and the limit check both throw before the merge, so a rejected call leaves
        // the player's table as it was.
        WireWriter.ValidateProperties(properties);
        // Only new keys count towards the limit: a player with 3 properties who sets one of them
        // and one new key has added = 1 and is checked as 4.
        var added = properties.Keys.Count(k => !local.CustomProperties.ContainsKey(k));
        if (local.CustomProperties.Count + added > Protocol.MaxPropertiesPerPlayer)
            throw new ArgumentException($"A player has at most {Protocol.MaxPropertiesPerPlayer} properties.");
        local.MergeProperties(properties);
        // The join carried the table as it was; what changes meanwhile follows once in the room.
        if (State == ClientState.Joining)
            foreach (var (k, v) in properties) _propertiesWhileJoining[k] = v;
        // Outside a room nothing is sent and the result is still true, because the next join or
        // creation writes the whole CustomProperties table.
        if (State == ClientState.Joined && connection.IsOpen)
        {
            Begin(MessageKind.SetProperties);
            _writer.PutProperties(properties);
            connection.SendReliable(_writer);
        }
        return true;
    }

    /// <summary>Forgets the room's players and the room itself.</summary>
    public void Forget()
    {
        // The local player object itself survives with its custom properties; only its number and
        // inactive flag are reset, so the next join still carries the properties.
        _players.Clear();
        _playerList.Clear();
        CurrentRoom = null;
        client.LocalPlayer.ActorNumber = -1;
        client.LocalPlayer.IsInactive = false;
    }

    private bool Ready(string operation)
    {
        if (client.IsConnectedAndReady && connection.IsOpen) return true;
        Log.Warning($"room client: {operation} needs a connection ready for operations (the client is {State})");
        return false;
    }

    private bool ReadyToJoin(string operation)
    {
        if (!Ready(operation)) return false;
        if (!InRoom) return true;
        Log.Warning($"room client: {operation} ignored, already in room {CurrentRoom?.Name}");
        return false;
    }

    private void SendJoin()
    {
        // The message about to go out already holds the full property table, so changes collected
        // for an earlier join are dropped. Collecting starts again once the state is Joining.
        _propertiesWhileJoining.Clear();
        connection.SendReliable(_writer);
        State = ClientState.Joining;
    }

    private void Begin(MessageKind kind)
    {
        _writer.Reset();
        _writer.PutKind(kind);
    }

    // ---- the server's answers -----------------------------------------------------------------

    public void OnLobby(bool joined)
    {
        // An answer that changes nothing raises no callback, so a repeated one is not reported
        // twice.
        if (InLobby == joined) return;
        InLobby = joined;
        client.Raise(joined ? static t => t.OnJoinedLobby() : static t => t.OnLeftLobby());
    }

    /// <summary>
    /// Reads one player in wire order and returns the existing LocalPlayer when the number matches
    /// localActor, otherwise a new object. The properties are read even when they are not used,
    /// because the reader must end up at the next player.
    /// </summary>
    private RoomPlayer ReadPlayer(WireReader r, int localActor)
    {
        var actor = r.Int(1, Protocol.MaxActorNumber, "actor number");
        var userId = r.Text(Protocol.MaxUserIdBytes, "user id");
        var inactive = r.Bool();
        var props = r.Properties();
        var player = actor == localActor ? client.LocalPlayer : new RoomPlayer(client, actor, userId, false);
        player.UserId = userId;
        player.IsInactive = inactive;
        // The local player's properties are what this client set; the server's copy came from it.
        if (!player.IsLocal) player.ReplaceProperties(props);
        return player;
    }

    public void OnJoinedRoom(WireReader r)
    {
        var name = r.NonEmptyText(Protocol.MaxRoomNameBytes, "room name");
        var options = RoomOptions.Read(r);
        var localActor = r.Int(1, Protocol.MaxActorNumber, "actor number");
        var n = r.Count(Protocol.MaxPlayersInSnapshot, "players");
        // The complete snapshot is read, and End called, before the player table is replaced.
        var players = new List<RoomPlayer>(n);
        for (var i = 0; i < n; i++) players.Add(ReadPlayer(r, localActor));
        r.End();
        if (State != ClientState.Joining) return;

        client.LocalPlayer.ActorNumber = localActor;
        _players.Clear();
        foreach (var p in players) _players[p.ActorNumber] = p;
        // The local player is entered explicitly, so the table contains it even if the snapshot
        // did not list it.
        _players[localActor] = client.LocalPlayer;
        // Must be set before RebuildPlayerList, which writes the count into CurrentRoom.
        CurrentRoom = new RoomInfo(name, options);
        RebuildPlayerList();
        client.RoomJoined();
        InLobby = false;
        State = ClientState.Joined;
        PendingJoin = null;
        client.MoveSettled();
        Log.Info($"room client: joined room {PeerText.Escape(name)} as player {localActor}");
        // Sent before the OnJoinedRoom callback: properties set in that callback go out in a
        // message of their own, and older values sent after it would overwrite them on the other
        // clients.
        if (_propertiesWhileJoining.Count > 0)
        {
            Begin(MessageKind.SetProperties);
            _writer.PutProperties(_propertiesWhileJoining);
            connection.SendReliable(_writer);
            _propertiesWhileJoining.Clear();
        }
        client.Raise(static t => t.OnJoinedRoom());
    }

    /// <summary>
    /// Every kind other than the random join and the creation is reported as a failed join by name.
    /// </summary>
    public void OnJoinFailed(MessageKind kind, WireReader r)
    {
        var code = r.Int();
        var message = r.Text(Protocol.MaxMessageTextBytes, "failure message");
        r.End();
        if (State != ClientState.Joining) return;
        // State and PendingJoin are settled before the callback, so a new join started from inside
        // it is not overwritten here.
        State = ClientState.ConnectedToMaster;
        PendingJoin = null;
        client.MoveSettled();
        Log.Info($"room client: {kind} ({code}) {PeerText.Escape(message)}");
        switch (kind)
        {
            case MessageKind.JoinRandomFailed: client.Raise(t => t.OnJoinRandomFailed(code, message)); break;
            case MessageKind.CreateRoomFailed: client.Raise(t => t.OnCreateRoomFailed(code, message)); break;
            default: client.Raise(t => t.OnJoinRoomFailed(code, message)); break;
        }
    }

    public void OnLeftRoom()
    {
        if (State != ClientState.Leaving) return;
        State = ClientState.ConnectedToMaster;
        // This callback may itself start another join, which moves the state to Joining; the state
        // is therefore checked again before OnConnectedToMaster is raised.
        client.Raise(static t => t.OnLeftRoom());
        // Back outside a room the client is where a fresh connection puts it.
        if (State == ClientState.ConnectedToMaster) client.Raise(static t => t.OnConnectedToMaster());
    }

    public void OnPlayerEntered(WireReader r)
    {
        // Actor numbers start at 1, so int.MinValue matches none and ReadPlayer creates a new
        // object here.
        var player = ReadPlayer(r, int.MinValue);
        r.End();
        // A number already in the table is ignored, so the existing player object stays the one
        // that callers hold.
        if (!InRoom || _players.ContainsKey(player.ActorNumber)) return;
        _players[player.ActorNumber] = player;
        RebuildPlayerList();
        client.Raise(t => t.OnPlayerEnteredRoom(player));
    }

    public void OnPlayerLeft(WireReader r)
    {
        var actor = r.Int(1, Protocol.MaxActorNumber, "actor number");
        var inactive = r.Bool();
        r.End();
        if (!InRoom || actor == client.LocalPlayer.ActorNumber || !_players.TryGetValue(actor, out var player)) return;
        // A departure is reported once. If player 3 leaves as inactive, it is flagged, stays in
        // the table and the callback is raised; when it is later removed for good, wasActive is
        // false and no second callback follows.
        var wasActive = !player.IsInactive;
        if (inactive)
        {
            player.IsInactive = true;
        }
        else
        {
            _players.Remove(actor);
            client.PlayerGone(actor);
            RebuildPlayerList();
        }
        if (wasActive) client.Raise(t => t.OnPlayerLeftRoom(player));
    }

    public void OnPlayerProperties(WireReader r)
    {
        var actor = r.Int(1, Protocol.MaxActorNumber, "actor number");
        var changed = r.Properties();
        r.End();
        if (!InRoom || !_players.TryGetValue(actor, out var player)) return;
        // The local table was already updated in SetLocalProperties, so only other players are
        // merged; the callback is raised for both, with just the changed keys.
        if (!player.IsLocal) player.MergeProperties(changed);
        client.Raise(t => t.OnPlayerPropertiesUpdate(player, changed));
    }

    private void RebuildPlayerList()
    {
        // Sorted by actor number, so the order does not depend on the dictionary. Inactive players
        // are still in the table and count in PlayerCount.
        _playerList.Clear();
        _playerList.AddRange(_players.Values.OrderBy(p => p.ActorNumber));
        if (CurrentRoom != null) CurrentRoom.PlayerCount = _playerList.Count;
    }
}
