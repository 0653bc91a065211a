/*
 * Turns server messages into changes of connection, room and player state, then tells the
 * registered callbacks. Receive reads the kind byte and contains any failure, and Handle passes
 * the rest to the handler for that kind. A handler typically reads its payload to the end, drops
 * the message if State or the player table no longer fits it, updates the state and only then
 * calls Raise. That order lets a callback see the finished state and start the next operation at
 * once.
 */
using LiteNetLib.Utils;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Net;

// Messages from the server. Anything malformed is logged and dropped; room messages that
// arrive after the client left the room are dropped silently.
public sealed partial class RoomClient
{
    private void Receive(NetDataReader reader)
    {
        // Set before the try so the log lines have a value even when reading the kind byte itself
        // fails.
        var kind = (MessageKind)0;
        try
        {
            var r = new WireReader(reader);
            kind = (MessageKind)r.Byte();
            Handle(kind, r);
        }
        catch (ProtocolException ex)
        {
            Log.Warning($"room client: ignored a malformed {kind} message: {ex.Message}");
        }
        catch (Exception ex)
        {
            // The rest of this poll's messages still have to be delivered.
            Log.Exception($"room client: handling {kind} failed: ", ex);
        }
    }

    private void Handle(MessageKind kind, WireReader r)
    {
        switch (kind)
        {
            case MessageKind.Welcome: OnWelcome(r); break;
            // The lobby and LeftRoom messages carry no payload, so the read ends right after the
            // kind byte.
            case MessageKind.JoinedLobby: r.End(); OnLobby(true); break;
            case MessageKind.LeftLobby: r.End(); OnLobby(false); break;
            case MessageKind.JoinedRoom: OnJoinedRoom(r); break;
            case MessageKind.JoinRandomFailed:
            case MessageKind.CreateRoomFailed:
            case MessageKind.JoinRoomFailed: OnJoinFailed(kind, r); break;
            case MessageKind.LeftRoom: r.End(); OnLeftRoom(); break;
            case MessageKind.PlayerEntered: OnPlayerEntered(r); break;
            case MessageKind.PlayerLeft: OnPlayerLeft(r); break;
            case MessageKind.PlayerProperties: OnPlayerProperties(r); break;
            case MessageKind.Instantiated: OnInstantiated(r); break;
            case MessageKind.Destroyed: OnDestroyed(r); break;
            case MessageKind.RpcCall: OnRpcCall(r); break;
            case MessageKind.StateRelay: OnStateRelay(r); break;
            // Caught in Receive, so an unknown kind costs only this one message and the connection
            // goes on.
            default: throw new ProtocolException($"unexpected message kind {(byte)kind}");
        }
    }

    private void OnWelcome(WireReader r)
    {
        var userId = r.Text(Protocol.MaxUserIdBytes, "user id");
        var version = r.UShort();
        r.End();
        // A repeated or late welcome must not pull a client that has moved on, say to Joined, back
        // to ConnectedToMaster.
        if (State != ClientState.Connecting) return;
        if (version != Protocol.Version) Log.Warning($"room client: server speaks protocol {version}, this client {Protocol.Version}");
        LocalPlayer.UserId = userId;
        State = ClientState.ConnectedToMaster;
        Log.Info($"room client: connected as {userId}");
        Raise(static t => t.OnConnectedToMaster());
    }

    private void OnLobby(bool joined)
    {
        // Callbacks fire only on a real change. Joining a room clears InLobby without an event, so
        // a LeftLobby message arriving after that raises nothing.
        if (InLobby == joined) return;
        InLobby = joined;
        Raise(joined ? static t => t.OnJoinedLobby() : static t => t.OnLeftLobby());
    }

    /// <summary>
    /// Reads one player record. The entry matching localActor reuses the LocalPlayer object, so
    /// references to it stay valid, and its user id and inactive flag are written at once, before
    /// the caller has checked the rest of the message.
    /// </summary>
    private RoomPlayer ReadPlayer(WireReader r, int localActor)
    {
        var actor = r.Int(1, Protocol.MaxActorNumber, "actor number");
        var userId = r.Text(Protocol.MaxUserIdBytes, "user id");
        var inactive = r.Bool();
        var props = r.Properties();
        var player = actor == localActor ? LocalPlayer : new RoomPlayer(this, actor, userId, false);
        player.UserId = userId;
        player.IsInactive = inactive;
        // The local player's properties are what this client set; the server's copy came from it.
        if (!player.IsLocal) player.ReplaceProperties(props);
        return player;
    }

    private void OnJoinedRoom(WireReader r)
    {
        var name = r.NonEmptyText(Protocol.MaxRoomNameBytes, "room name");
        var options = RoomOptions.Read(r);
        var localActor = r.Int(1, Protocol.MaxActorNumber, "actor number");
        var n = r.Count(Protocol.MaxPlayersInSnapshot, "players");
        // Count limits n to MaxPlayersInSnapshot, which also bounds this allocation.
        var players = new List<RoomPlayer>(n);
        for (var i = 0; i < n; i++) players.Add(ReadPlayer(r, localActor));
        r.End();
        // A join answer counts only while one is awaited; after a disconnect or other state change
        // the room must not be set up.
        if (State != ClientState.Joining) return;

        LocalPlayer.ActorNumber = localActor;
        _players.Clear();
        foreach (var p in players) _players[p.ActorNumber] = p;
        // Makes sure the local player is in the table even if the server's list left it out.
        _players[localActor] = LocalPlayer;
        // Set before RebuildPlayerList, which writes the player count into CurrentRoom.
        CurrentRoom = new RoomInfo(name, options);
        RebuildPlayerList();
        // View numbering and the last state ticks belong to a single room, so both start afresh
        // here.
        _nextViewSub = 1;
        _lastStateTick.Clear();
        InLobby = false;
        State = ClientState.Joined;
        Log.Info($"room client: joined room {name} as player {localActor}");
        // Properties collected during the join go out once, ahead of the callback, so that
        // anything OnJoinedRoom sends reliably comes after them.
        if (_propertiesWhileJoining.Count > 0)
        {
            Begin(MessageKind.SetProperties);
            _writer.PutProperties(_propertiesWhileJoining);
            SendReliable();
            _propertiesWhileJoining.Clear();
        }
        Raise(static t => t.OnJoinedRoom());
    }

    private void OnJoinFailed(MessageKind kind, WireReader r)
    {
        var code = r.Int();
        var message = r.Text(Protocol.MaxMessageTextBytes, "failure message");
        r.End();
        if (State != ClientState.Joining) return;
        // Changed before the callbacks run, so a failed random join can be answered by creating a
        // room from within OnJoinRandomFailed.
        State = ClientState.ConnectedToMaster;
        Log.Info($"room client: {kind} ({code}) {message}");
        switch (kind)
        {
            case MessageKind.JoinRandomFailed: Raise(t => t.OnJoinRandomFailed(code, message)); break;
            case MessageKind.CreateRoomFailed: Raise(t => t.OnCreateRoomFailed(code, message)); break;
            // Handle passes only three kinds here, so this branch is JoinRoomFailed.
            default: Raise(t => t.OnJoinRoomFailed(code, message)); break;
        }
    }

    private void OnLeftRoom()
    {
        if (State != ClientState.Leaving) return;
        State = ClientState.ConnectedToMaster;
        // A callback may change State here, for example by starting another join; the check below
        // then skips OnConnectedToMaster.
        Raise(static t => t.OnLeftRoom());
        // Back outside a room the client is where a fresh connection puts it.
        if (State == ClientState.ConnectedToMaster) Raise(static t => t.OnConnectedToMaster());
    }

    private void OnPlayerEntered(WireReader r)
    {
        // Actor numbers start at 1, so int.MinValue matches none and ReadPlayer builds a new
        // remote player.
        var player = ReadPlayer(r, int.MinValue);
        r.End();
        // An actor already in the table keeps its existing object and raises no second event.
        if (!InRoom || _players.ContainsKey(player.ActorNumber)) return;
        _players[player.ActorNumber] = player;
        RebuildPlayerList();
        Raise(t => t.OnPlayerEnteredRoom(player));
    }

    private void OnPlayerLeft(WireReader r)
    {
        var actor = r.Int(1, Protocol.MaxActorNumber, "actor number");
        var inactive = r.Bool();
        r.End();
        // The local player's own departure is handled by OnLeftRoom, not here.
        if (!InRoom || actor == LocalPlayer.ActorNumber || !_players.TryGetValue(actor, out var player)) return;
        // Taken before the flag changes so that each departure is announced once: a player who
        // turns inactive raises the event then, and the later removal raises none. An active
        // player removed directly raises it on removal.
        var wasActive = !player.IsInactive;
        if (inactive)
        {
            player.IsInactive = true;
        }
        else
        {
            _players.Remove(actor);
            _lastStateTick.Remove(actor);
            RebuildPlayerList();
        }
        if (wasActive) Raise(t => t.OnPlayerLeftRoom(player));
    }

    private void OnPlayerProperties(WireReader r)
    {
        var actor = r.Int(1, Protocol.MaxActorNumber, "actor number");
        var changed = r.Properties();
        r.End();
        if (!InRoom || !_players.TryGetValue(actor, out var player)) return;
        // Local values are left alone, but the callback below is raised for the local player too.
        if (!player.IsLocal) player.MergeProperties(changed);
        Raise(t => t.OnPlayerPropertiesUpdate(player, changed));
    }

    /// <summary>
    /// Call after adding to or removing from _players. The list is sorted by actor number, so 3, 1,
    /// 2 becomes 1, 2, 3 whatever the dictionary's order. Inactive players are still in the table
    /// and therefore count in PlayerCount.
    /// </summary>
    private void RebuildPlayerList()
    {
        _playerList.Clear();
        _playerList.AddRange(_players.Values.OrderBy(p => p.ActorNumber));
        if (CurrentRoom != null) CurrentRoom.PlayerCount = _playerList.Count;
    }
}
