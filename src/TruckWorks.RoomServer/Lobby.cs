using System.Net;
using LiteNetLib.Utils;
using TruckWorks.Net;

namespace TruckWorks.RoomServer;

/// <summary>
/// The server's rooms and the ways into them: the lobby, joining any room or one by name,
/// creating rooms (so many per address, so many in all), sending a player to a fuller room on
/// another server of the directory, and closing rooms whose time is up. Runs under the server's lock.
/// </summary>
internal sealed class Lobby(RoomServerOptions options, ServerClock clock, Outbox outbox, RoomHost host, Action<ServerLogLevel, string> log,
    string roomPrefix, Func<int> connections)
{
    private readonly RoomServerOptions _options = options;
    private readonly ServerClock _clock = clock;
    private readonly Outbox _outbox = outbox;
    private readonly RoomHost _host = host;
    private readonly Action<ServerLogLevel, string> _log = log;
    // Told apart from other servers' rooms when a directory spreads rooms over several.
    private readonly string _roomPrefix = roomPrefix;
    private readonly List<Room> _rooms = new();
    private readonly Dictionary<string, Room> _roomsByName = new(StringComparer.Ordinal);
    private readonly Dictionary<IPAddress, int> _roomsPerAddress = new();
    private int _roomCounter;
    private int _roomCount;
    private int _playerCount;
    private int _viewCount;

    /// <summary>The directory once the server joined one; null alone.</summary>
    public RoomDirectory? Directory { get; set; }

    public IReadOnlyList<Room> Rooms => _rooms;

    public int RoomCount => Volatile.Read(ref _roomCount);

    public int PlayerCount => Volatile.Read(ref _playerCount);

    public int ViewCount => Volatile.Read(ref _viewCount);

    private NetDataWriter _out => _outbox.Writer;

    private void Begin(MessageKind kind) => _outbox.Begin(kind);

    private void Send(Session session) => _outbox.Send(session);

    private void Send(Session session, byte[] data, int length) => _outbox.Send(session, data, length);

    private void SendToRoom(Room room, RoomMember? except) => _outbox.SendToRoom(room, except);

    public void JoinLobby(Session session)
    {
        if (session.Member != null) throw new ProtocolException("a player in a room cannot join the lobby");
        if (session.InLobby) return;
        session.InLobby = true;
        Begin(MessageKind.JoinedLobby);
        Send(session);
    }

    public void LeaveLobby(Session session)
    {
        if (!session.InLobby) return;
        session.InLobby = false;
        Begin(MessageKind.LeftLobby);
        Send(session);
    }

    // ---- joining ----------------------------------------------------------------------------

    public void JoinRandom(Session session, WireReader r)
    {
        var props = ReadPlayerProperties(r);
        // A client that follows redirects says how many it followed and which room it was sent to.
        var follows = !r.AtEnd;
        var hops = follows ? r.Byte() : 0;
        var sentTo = follows ? r.Text(Protocol.MaxRoomNameBytes, "room name") : "";
        r.End();
        if (session.Member != null)
        {
            Fail(session, MessageKind.JoinRandomFailed, RoomErrorCodes.OperationNotAllowed, "Already in a room");
            return;
        }
        if (sentTo.Length > 0 && _roomsByName.TryGetValue(sentTo, out var named) && Joinable(named, session))
        {
            _host.Join(session, named, props);
            return;
        }
        // Alone, the first room with space; in a directory, the fullest here or, fuller still, elsewhere.
        var room = Directory == null
            ? _rooms.Find(x => Joinable(x, session))
            : _rooms.Where(x => Joinable(x, session)).MaxBy(x => x.Members.Count);
        if (follows && hops == 0 && Directory != null && SentElsewhere(session, room)) return;
        if (room == null)
        {
            Fail(session, MessageKind.JoinRandomFailed, RoomErrorCodes.NoMatchFound, "No open room with space");
            return;
        }
        _host.Join(session, room, props);
    }

    private static bool Joinable(Room room, Session session) =>
        room.Options.IsOpen && room.Options.IsVisible && room.HasSpace && room.AppVersion == session.AppVersion;

    /// <summary>
    /// Sends the player to another server of the directory when a room there is fuller than
    /// <paramref name="here"/> (the fullest joinable room here, or null), or, with no room to
    /// join anywhere, when another server is less loaded than this one: the player makes the
    /// room there. The counts read are moved for every player sent, so that a crowd arriving
    /// between two refreshes spreads rather than piles onto one room or server; the server a
    /// player is sent to checks the room's space itself.
    /// </summary>
    private bool SentElsewhere(Session session, Room? here)
    {
        var peers = Directory!.Peers;
        PeerServer? server = null;
        PeerRoom? best = null;
        foreach (var p in peers)
            foreach (var room in p.Rooms)
                if (room.Free > 0 && room.AppVersion == session.AppVersion && (best == null || room.Players > best.Players))
                    (server, best) = (p, room);
        if (best != null && (here == null || best.Players > here.Members.Count))
        {
            best.Free--;
            best.Players++;
            server!.Load++;
            SendMoved(session, server.Address, best.Name);
            return true;
        }
        if (here != null || peers.Count == 0) return false;
        var least = peers.MinBy(p => p.Load)!;
        // This server's load without the player asking.
        if (least.Load >= connections() - 1) return false;
        least.Load++;
        SendMoved(session, least.Address, "");
        return true;
    }

    /// <summary>Tells the client to join <paramref name="room"/> (or any, when empty) on the server at <paramref name="to"/>.</summary>
    private void SendMoved(Session session, ServerAddress to, string room)
    {
        Begin(MessageKind.Moved);
        _out.PutText(to.Host, Protocol.MaxHostBytes, "host");
        _out.Put((ushort)to.Port);
        _out.PutText(room, Protocol.MaxRoomNameBytes, "room name");
        Send(session);
        _log(ServerLogLevel.Info, $"room server: sent {session.UserId} to {to}{(room.Length > 0 ? $" for room {room}" : "")}");
    }

    public void Create(Session session, WireReader r)
    {
        var name = r.Text(Protocol.MaxRoomNameBytes, "room name");
        var options = RoomOptions.Read(r);
        var props = ReadPlayerProperties(r);
        r.End();
        const MessageKind failed = MessageKind.CreateRoomFailed;
        if (session.Member != null)
        {
            Fail(session, failed, RoomErrorCodes.OperationNotAllowed, "Already in a room");
            return;
        }
        if (options.PlayerTtl is < 0 or > Protocol.MaxTimeToLiveMs || options.EmptyRoomTtl is < 0 or > Protocol.MaxTimeToLiveMs)
        {
            Fail(session, failed, RoomErrorCodes.InvalidOptions, $"Time-to-live values are 0 to {Protocol.MaxTimeToLiveMs} ms");
            return;
        }
        if (options.MaxPlayers > _options.MaxPlayersPerRoom)
        {
            Fail(session, failed, RoomErrorCodes.InvalidOptions, $"A room holds at most {_options.MaxPlayersPerRoom} players");
            return;
        }
        if (name.Length == 0) name = NewRoomName();
        if (_roomsByName.ContainsKey(name) || ListedElsewhere(name, session.AppVersion) != null)
        {
            Fail(session, failed, RoomErrorCodes.RoomNameTaken, $"A room named {name} exists");
            return;
        }
        // Counted by address, so that reconnecting does not start the count again; a room counts
        // until it closes, also while only inactive members keep it, and such a room of the same
        // address gives way first.
        if (_roomsPerAddress.GetValueOrDefault(session.Address) >= _options.MaxRoomsPerAddress && !CloseOldestEmptyRoom(session.Address))
        {
            Fail(session, failed, RoomErrorCodes.OperationNotAllowed, $"One address keeps at most {_options.MaxRoomsPerAddress} rooms");
            return;
        }
        // Rooms waiting empty for their time-to-live give way to a room that players want now.
        if (_rooms.Count >= _options.MaxRooms && !CloseOldestEmptyRoom())
        {
            Fail(session, failed, RoomErrorCodes.ServerFull, "The server holds no more rooms");
            return;
        }
        var capacity = options.MaxPlayers == 0 ? _options.MaxPlayersPerRoom : options.MaxPlayers;
        var room = new Room(name, options, session.AppVersion, capacity, session.Address);
        _roomsPerAddress[session.Address] = _roomsPerAddress.GetValueOrDefault(session.Address) + 1;
        _rooms.Add(room);
        _roomsByName[name] = room;
        Volatile.Write(ref _roomCount, _rooms.Count);
        _log(ServerLogLevel.Info, $"room server: {session.UserId} created room {name} for {capacity}");
        _host.Join(session, room, props);
    }

    private string NewRoomName()
    {
        string name;
        do name = _roomPrefix + ++_roomCounter;
        while (_roomsByName.ContainsKey(name));
        return name;
    }

    public void JoinByName(Session session, WireReader r)
    {
        var name = r.NonEmptyText(Protocol.MaxRoomNameBytes, "room name");
        var props = ReadPlayerProperties(r);
        var follows = !r.AtEnd;
        var hops = follows ? r.Byte() : 0;
        r.End();
        const MessageKind failed = MessageKind.JoinRoomFailed;
        if (session.Member != null)
        {
            Fail(session, failed, RoomErrorCodes.OperationNotAllowed, "Already in a room");
            return;
        }
        if (!_roomsByName.TryGetValue(name, out var room) || room.AppVersion != session.AppVersion)
        {
            if (follows && hops == 0 && ListedElsewhere(name, session.AppVersion) is { } elsewhere)
            {
                elsewhere.Room.Free--;
                elsewhere.Room.Players++;
                elsewhere.Server.Load++;
                SendMoved(session, elsewhere.Server.Address, name);
            }
            else
            {
                Fail(session, failed, RoomErrorCodes.RoomNotFound, $"No room named {name}");
            }
        }
        else if (!room.Options.IsOpen)
            Fail(session, failed, RoomErrorCodes.RoomClosed, $"Room {name} is closed");
        else if (!room.HasSpace)
            Fail(session, failed, RoomErrorCodes.RoomFull, $"Room {name} is full");
        else
            _host.Join(session, room, props);
    }

    /// <summary>Another server's listed room of this name and version, or null (always without a directory).</summary>
    private (PeerServer Server, PeerRoom Room)? ListedElsewhere(string name, string appVersion)
    {
        if (Directory == null) return null;
        foreach (var p in Directory.Peers)
            foreach (var room in p.Rooms)
                if (room.Name == name && room.AppVersion == appVersion)
                    return (p, room);
        return null;
    }

    private static Dictionary<string, object> ReadPlayerProperties(WireReader r)
    {
        var props = r.Properties();
        if (props.Count > Protocol.MaxPropertiesPerPlayer) throw new ProtocolException("too many player properties");
        return props;
    }

    private void Fail(Session session, MessageKind kind, int code, string message)
    {
        Begin(kind);
        _out.Put(code);
        _out.PutText(message, Protocol.MaxMessageTextBytes, "failure message");
        Send(session);
    }

    /// <summary>Ends inactive members whose time-to-live ran out and rooms left empty.</summary>
    public void Expire(long now)
    {
        int players = 0, views = 0;
        for (var i = _rooms.Count - 1; i >= 0; i--)
        {
            var room = _rooms[i];
            for (var j = room.Members.Count - 1; j >= 0; j--)
            {
                var m = room.Members[j];
                if (m.IsInactive && m.InactiveUntil <= now) _host.Remove(m);
            }
            players += room.Members.Count;
            views += room.Views.Count;
            if (room.HasActiveMembers) continue;
            if (room.EmptySince < 0) room.EmptySince = now;
            var kept = room.Members.Count > 0 || now - room.EmptySince < room.Options.EmptyRoomTtl;
            if (kept) continue;
            CloseRoom(i);
        }
        Volatile.Write(ref _playerCount, players);
        Volatile.Write(ref _viewCount, views);
    }

    private void CloseRoom(int index)
    {
        var room = _rooms[index];
        _rooms.RemoveAt(index);
        _roomsByName.Remove(room.Name);
        var left = _roomsPerAddress.GetValueOrDefault(room.CreatorAddress) - 1;
        if (left > 0) _roomsPerAddress[room.CreatorAddress] = left;
        else _roomsPerAddress.Remove(room.CreatorAddress);
        Volatile.Write(ref _roomCount, _rooms.Count);
        _log(ServerLogLevel.Info, $"room server: closed room {room.Name}");
    }

    /// <summary>
    /// Closes the room (of those created from <paramref name="createdFrom"/>, when given) that has
    /// been without connected players longest, its inactive members with it; false when every such
    /// room has someone connected.
    /// </summary>
    public bool CloseOldestEmptyRoom(IPAddress? createdFrom = null)
    {
        var oldest = -1;
        for (var i = 0; i < _rooms.Count; i++)
        {
            var room = _rooms[i];
            if (room.HasActiveMembers || room.EmptySince < 0) continue;
            if (createdFrom != null && !room.CreatorAddress.Equals(createdFrom)) continue;
            if (oldest < 0 || room.EmptySince < _rooms[oldest].EmptySince) oldest = i;
        }
        if (oldest < 0) return false;
        var closing = _rooms[oldest];
        for (var j = closing.Members.Count - 1; j >= 0; j--) _host.Remove(closing.Members[j]);
        CloseRoom(oldest);
        return true;
    }
}
