using LiteNetLib;
using LiteNetLib.Utils;
using TruckWorks.Net;

namespace TruckWorks.RoomServer;

// Operations of a client: lobby, rooms, properties, objects, calls and state.
public sealed partial class RoomService
{
    /// <summary>
    /// Handlers read and check the whole message before they change room state, so a
    /// ProtocolException leaves members, views and cache as they were. A new handler has to keep
    /// that order.
    /// </summary>
    private void Handle(Session session, MessageKind kind, WireReader r)
    {
        switch (kind)
        {
            case MessageKind.JoinLobby: r.End(); JoinLobby(session); break;
            case MessageKind.LeaveLobby: r.End(); LeaveLobby(session); break;
            case MessageKind.JoinRandomRoom: JoinRandom(session, r); break;
            case MessageKind.CreateRoom: Create(session, r); break;
            case MessageKind.JoinRoom: JoinByName(session, r); break;
            case MessageKind.LeaveRoom: LeaveRequested(session, r); break;
            case MessageKind.SetProperties: SetProperties(session, r); break;
            case MessageKind.Instantiate: Instantiate(session, r); break;
            case MessageKind.Destroy: Destroy(session, r); break;
            case MessageKind.Rpc: Rpc(session, r); break;
            case MessageKind.State: State(session, r); break;
            default: throw new ProtocolException($"{(byte)kind} is not a client message");
        }
    }

    private void JoinLobby(Session session)
    {
        if (session.Member != null) throw new ProtocolException("a player in a room cannot join the lobby");
        if (session.InLobby) return;
        session.InLobby = true;
        Begin(MessageKind.JoinedLobby);
        Send(session);
    }

    private void LeaveLobby(Session session)
    {
        if (!session.InLobby) return;
        session.InLobby = false;
        Begin(MessageKind.LeftLobby);
        Send(session);
    }

    // ---- joining ----------------------------------------------------------------------------

    private void JoinRandom(Session session, WireReader r)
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
            Join(session, named, props);
            return;
        }
        // Alone, the first room with space; in a directory, the fullest here or, fuller still, elsewhere.
        var room = _directory == null
            ? _rooms.Find(x => Joinable(x, session))
            : _rooms.Where(x => Joinable(x, session)).MaxBy(x => x.Members.Count);
        if (follows && hops == 0 && _directory != null && SentElsewhere(session, room)) return;
        if (room == null)
        {
            Fail(session, MessageKind.JoinRandomFailed, RoomErrorCodes.NoMatchFound, "No open room with space");
            return;
        }
        Join(session, room, props);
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
        var peers = _directory!.Peers;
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
        if (least.Load >= _sessions.Count - 1) return false;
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

    private void Create(Session session, WireReader r)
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
        Join(session, room, props);
    }

    private string NewRoomName()
    {
        string name;
        do name = _roomPrefix + ++_roomCounter;
        while (_roomsByName.ContainsKey(name));
        return name;
    }

    private void JoinByName(Session session, WireReader r)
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
            Join(session, room, props);
    }

    /// <summary>Another server's listed room of this name and version, or null (always without a directory).</summary>
    private (PeerServer Server, PeerRoom Room)? ListedElsewhere(string name, string appVersion)
    {
        if (_directory == null) return null;
        foreach (var p in _directory.Peers)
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

    /// <summary>
    /// Expects a session outside every room and a room with space. Actor numbers count up and are
    /// not handed out again within a room, so view ids and cached events of a departed player
    /// cannot be taken for those of a newcomer.
    /// </summary>
    private void Join(Session session, Room room, Dictionary<string, object> props)
    {
        var member = new RoomMember(room, room.NextActor++, session);
        foreach (var (k, v) in props) member.Properties[k] = v;
        // RelayState walks Members on transport threads under this lock alone, so the list must
        // not change outside it.
        lock (room.Sync)
        {
            room.Members.Add(member);
            session.Member = member;
        }
        room.EmptySince = -1;
        session.InLobby = false;
        session.OutsideRoomSince = -1;

        Begin(MessageKind.JoinedRoom);
        _out.PutText(room.Name, Protocol.MaxRoomNameBytes, "room name");
        room.Options.Write(_out);
        _out.Put(member.ActorNumber);
        _out.Put((ushort)room.Members.Count);
        foreach (var m in room.Members) PutPlayer(m);
        Send(session);
        // The room's history, in the order it happened, follows on the same ordered channel.
        foreach (var e in room.Cache) Send(session, e.Message, e.Message.Length);

        Begin(MessageKind.PlayerEntered);
        PutPlayer(member);
        SendToRoom(room, member);
    }

    private void PutPlayer(RoomMember m)
    {
        _out.Put(m.ActorNumber);
        _out.PutText(m.UserId, Protocol.MaxUserIdBytes, "user id");
        _out.Put((byte)(m.IsInactive ? 1 : 0));
        _out.PutProperties(m.Properties);
    }

    // ---- leaving ----------------------------------------------------------------------------

    private void LeaveRequested(Session session, WireReader r)
    {
        var becomeInactive = r.Bool();
        r.End();
        if (session.Member == null) throw new ProtocolException("not in a room");
        Leave(session, becomeInactive);
        // Begins only after Leave has returned, because Leave builds its own broadcasts in the
        // same _out.
        Begin(MessageKind.LeftRoom);
        Send(session);
    }

    /// <summary>
    /// Needs a session that is in a room. With becomeInactive and a PlayerTtl above 0 the member
    /// keeps its place, number, properties and objects until InactiveUntil; otherwise Remove takes
    /// it out now. In PlayerLeft the last byte is 1 for inactive and 0 for gone.
    /// </summary>
    private void Leave(Session session, bool becomeInactive)
    {
        var member = session.Member!;
        var room = member.Room;
        session.Member = null;
        session.OutsideRoomSince = _clock.ElapsedMilliseconds;
        // From here on the check of member.Session that RelayState makes under the same lock
        // fails, so it relays no further state batch for this member.
        lock (room.Sync) member.Session = null;
        if (becomeInactive && room.Options.PlayerTtl > 0)
        {
            member.InactiveUntil = _clock.ElapsedMilliseconds + room.Options.PlayerTtl;
            Begin(MessageKind.PlayerLeft);
            _out.Put(member.ActorNumber);
            _out.Put((byte)1);
            SendToRoom(room, null);
        }
        else
        {
            Remove(member);
        }
        if (!room.HasActiveMembers && room.EmptySince < 0) room.EmptySince = _clock.ElapsedMilliseconds;
        // Run at once, so that a room with an EmptyRoomTtl of 0 closes within this call when its
        // last member is gone, rather than at some later pass.
        Expire(_clock.ElapsedMilliseconds);
    }

    /// <summary>Takes a member out for good; with clean-up on leave its objects and calls go too.</summary>
    private void Remove(RoomMember member)
    {
        var room = member.Room;
        lock (room.Sync) room.Members.Remove(member);
        if (room.Options.CleanupCacheOnLeave)
        {
            var owned = room.Views.Where(v => v.Value.Owner == member.ActorNumber).Select(v => v.Key).ToList();
            lock (room.Sync)
                foreach (var id in owned) room.Views.Remove(id);
            var gone = owned.ToHashSet();
            // Drops the member's own calls, also those on other players' objects, and everyone's
            // calls on the objects that go with it; otherwise late joiners would replay events of
            // a player or object that is no longer there.
            DropCached(room, e => e.ActorNumber == member.ActorNumber || gone.Contains(e.ViewId));
            if (owned.Count > 0)
            {
                Begin(MessageKind.Destroyed);
                _out.Put((ushort)owned.Count);
                foreach (var id in owned) _out.Put(id);
                SendToRoom(room, null);
            }
        }
        Begin(MessageKind.PlayerLeft);
        _out.Put(member.ActorNumber);
        _out.Put((byte)0);
        SendToRoom(room, null);
    }

    /// <summary>Ends inactive members whose time-to-live ran out and rooms left empty.</summary>
    private void Expire(long now)
    {
        int players = 0, views = 0;
        // Both loops run backwards because Remove and CloseRoom take out the current entry; going
        // forwards, the next one would move into its place and be skipped.
        for (var i = _rooms.Count - 1; i >= 0; i--)
        {
            var room = _rooms[i];
            for (var j = room.Members.Count - 1; j >= 0; j--)
            {
                var m = room.Members[j];
                if (m.IsInactive && m.InactiveUntil <= now) Remove(m);
            }
            players += room.Members.Count;
            views += room.Views.Count;
            if (room.HasActiveMembers) continue;
            if (room.EmptySince < 0) room.EmptySince = now;
            // The empty time runs from when the last active player left, not from when the last
            // inactive place expired. With PlayerTtl 10000 and EmptyRoomTtl 5000, a room left at
            // 1000 loses its member at 11000 and closes in the same pass, as 10000 ms have gone
            // by.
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
    private bool CloseOldestEmptyRoom(System.Net.IPAddress? createdFrom = null)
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
        for (var j = closing.Members.Count - 1; j >= 0; j--) Remove(closing.Members[j]);
        CloseRoom(oldest);
        return true;
    }

    private static void DropCached(Room room, Predicate<CachedEvent> match)
    {
        foreach (var e in room.Cache)
        {
            // Creations do not count towards the buffer limits, so only calls are subtracted. The
            // loop has to run before RemoveAll, while the events are still there, and match must
            // give the same answer both times it is asked.
            if (e.IsInstantiation || !match(e)) continue;
            room.BufferedCalls--;
            room.BufferedBytes -= e.Message.Length;
        }
        room.Cache.RemoveAll(match);
    }

    // ---- properties, objects, calls, state ----------------------------------------------------

    private RoomMember InRoom(Session session) => session.Member ?? throw new ProtocolException("not in a room");

    private void SetProperties(Session session, WireReader r)
    {
        var props = r.Properties();
        r.End();
        var member = InRoom(session);
        // Only new keys add to the total: a player with a and b who sends b and c goes from 2 to
        // 3, not to 4. The check precedes the loop, so a refused message changes no property.
        var added = props.Keys.Count(k => !member.Properties.ContainsKey(k));
        if (member.Properties.Count + added > Protocol.MaxPropertiesPerPlayer)
            throw new ProtocolException($"a player has at most {Protocol.MaxPropertiesPerPlayer} properties");
        foreach (var (k, v) in props) member.Properties[k] = v;
        Begin(MessageKind.PlayerProperties);
        _out.Put(member.ActorNumber);
        _out.PutProperties(props);
        SendToRoom(member.Room, null);
    }

    private void Instantiate(Session session, WireReader r)
    {
        var viewId = r.Int();
        var path = r.NonEmptyText(Protocol.MaxResourcePathBytes, "resource path");
        var position = r.FiniteVector3("position");
        var rotation = r.FiniteQuaternion("rotation");
        var declared = r.Byte();
        if (declared > Protocol.MaxOwnerOnlyCalls) throw new ProtocolException($"{declared} owner-only calls exceed {Protocol.MaxOwnerOnlyCalls}");
        var ownerOnly = declared == 0 ? [] : new string[declared];
        for (var i = 0; i < declared; i++) ownerOnly[i] = r.NonEmptyText(Protocol.MaxMethodNameBytes, "method name");
        r.End();
        var member = InRoom(session);
        var room = member.Room;
        if (Protocol.OwnerOfViewId(viewId) != member.ActorNumber)
            throw new ProtocolException($"view id {viewId} is outside the range of player {member.ActorNumber}");
        if (room.Views.ContainsKey(viewId)) throw new ProtocolException($"view {viewId} exists already");
        if (member.Instances >= Protocol.MaxViewsPerPlayer)
            throw new ProtocolException($"a player owns at most {Protocol.MaxViewsPerPlayer} objects at once");
        var maxSpeed = _options.CheckTrucks ? TruckLimits.MaxSpeed(path) ?? 0f : 0f;
        var moved = maxSpeed > 0 && _options.StartPlaces is { Count: > 0 } places && MovedToStart(session, room, viewId, places, ref position, ref rotation);
        var view = new RoomView(member.ActorNumber, ownerOnly, position, Now, maxSpeed);
        lock (room.Sync) room.Views[viewId] = view;
        member.Instances++;

        Begin(MessageKind.Instantiated);
        _out.Put(member.ActorNumber);
        _out.Put(viewId);
        _out.PutText(path, Protocol.MaxResourcePathBytes, "resource path");
        _out.PutVector3(position);
        _out.PutQuaternion(rotation);
        room.Cache.Add(new CachedEvent(member.ActorNumber, viewId, true, _out.CopyData()));
        SendToRoom(room, member);
        // The creator hears of its own object only when the server placed it elsewhere.
        if (moved) Send(session);
    }

    /// <summary>
    /// Puts a truck created where no truck starts (off every start place, or on top of another
    /// truck) at a free start place, facing the middle; true when it moved it.
    /// </summary>
    private bool MovedToStart(Session session, Room room, int viewId, IReadOnlyList<System.Numerics.Vector3> places,
        ref System.Numerics.Vector3 position, ref System.Numerics.Quaternion rotation)
    {
        List<System.Numerics.Vector3> trucks;
        lock (room.Sync) trucks = room.Views.Values.Where(v => v.IsTruck).Select(v => v.Position).ToList();
        if (TruckStart.Refused(places, position, trucks) is not { } why) return false;
        var place = TruckStart.Place(places, position, trucks);
        Interlocked.Increment(ref _startsMoved);
        if (++session.StartsMoved <= _options.RefusalsLoggedPerClient)
            _log(ServerLogLevel.Warning, $"room server: put truck {viewId} of {session.UserId} at a start place: {why}");
        position = place + new System.Numerics.Vector3(0, ArenaStarts.Lift, 0);
        rotation = ArenaStarts.Facing(place);
        return true;
    }

    private void Destroy(Session session, WireReader r)
    {
        var viewId = r.Int();
        r.End();
        var member = InRoom(session);
        var room = member.Room;
        if (!room.Views.TryGetValue(viewId, out var view)) throw new ProtocolException($"no view {viewId}");
        if (view.Owner != member.ActorNumber) throw new ProtocolException($"view {viewId} belongs to player {view.Owner}");
        lock (room.Sync) room.Views.Remove(viewId);
        member.Instances--;
        DropCached(room, e => e.ViewId == viewId);
        Begin(MessageKind.Destroyed);
        _out.Put((ushort)1);
        _out.Put(viewId);
        SendToRoom(room, member);
    }

    private void Rpc(Session session, WireReader r)
    {
        var viewId = r.Int();
        var target = r.Byte();
        var method = r.NonEmptyText(Protocol.MaxMethodNameBytes, "method name");
        var argc = r.Byte();
        if (argc > Protocol.MaxRpcArguments) throw new ProtocolException($"{argc} arguments exceed {Protocol.MaxRpcArguments}");
        var args = new object?[argc];
        for (var i = 0; i < argc; i++) args[i] = r.Value(Protocol.MaxStreamTextBytes);
        r.End();
        if (!Enum.IsDefined((RpcTarget)target)) throw new ProtocolException($"unknown call target {target}");
        var member = InRoom(session);
        var room = member.Room;
        if (!room.Views.TryGetValue(viewId, out var view)) throw new ProtocolException($"no view {viewId}");
        if (view.Owner != member.ActorNumber && Array.IndexOf(view.OwnerOnly, method) >= 0)
            throw new ProtocolException($"{method} on view {viewId} is for its owner, player {view.Owner}, only");
        if (view.IsTruck && method == TruckLimits.DestroyEvent && DestructionRefused(room, viewId, view, args) is { } refused)
        {
            Interlocked.Increment(ref _killsRefused);
            session.KillsRefused++;
            if (session.KillsRefused <= _options.RefusalsLoggedPerClient)
                _log(ServerLogLevel.Warning, $"room server: refused the destruction of view {viewId} from {session.UserId}: {refused}");
            return;
        }

        Begin(MessageKind.RpcCall);
        _out.Put(member.ActorNumber);
        _out.Put(viewId);
        _out.PutText(method, Protocol.MaxMethodNameBytes, "method name");
        _out.Put(argc);
        foreach (var a in args) _out.PutValue(a, Protocol.MaxStreamTextBytes);
        if ((RpcTarget)target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered)
        {
            if (room.BufferedCalls < _options.MaxBufferedCallsPerRoom && room.BufferedBytes + _out.Length <= _options.MaxBufferedBytesPerRoom)
            {
                room.Cache.Add(new CachedEvent(member.ActorNumber, viewId, false, _out.CopyData()));
                room.BufferedCalls++;
                room.BufferedBytes += _out.Length;
            }
            else if (!room.BufferFullLogged)
            {
                room.BufferFullLogged = true;
                _log(ServerLogLevel.Warning, $"room server: room {room.Name} buffers no more calls; later ones reach only present players");
            }
        }
        // The caller ran an "All" call itself already.
        SendToRoom(room, member);
    }

    /// <summary>
    /// Why the announced destruction of a truck is no kill: it must name another truck of the
    /// room (or nobody, 0, which credits no one), have lived a while, and the two must have been
    /// within reach of each other by the states relayed last.
    /// </summary>
    private string? DestructionRefused(Room room, int viewId, RoomView view, object?[] args)
    {
        if (args is not [int destroyer, int destroyed] || destroyed != viewId) return "it does not name this truck as the destroyed one";
        // Destroyed by nobody (a wall, a fall): no kill to credit, only the explosion to show.
        if (destroyer == 0) return null;
        var now = Now;
        if (now - view.CreatedAt < TruckLimits.MinLifetime) return $"the truck lived only {now - view.CreatedAt:F1} s";
        lock (room.Sync)
        {
            if (destroyer == viewId || !room.Views.TryGetValue(destroyer, out var other) || !other.IsTruck)
                return $"view {destroyer} is no other truck of the room";
            return TruckMotion.CouldHaveMet(view, other, now);
        }
    }

    [ThreadStatic] private static NetDataWriter? _relay;
    [ThreadStatic] private static (StateBatch.Entry, RoomView)[]? _entries;

    /// <summary>
    /// Relays a state batch under its room's lock only, on the receiving transport's thread;
    /// false leaves the message to the ordinary path (no room, or a refusal to count).
    /// </summary>
    private bool RelayState(NetPeer peer, NetPacketReader reader)
    {
        if (peer.Tag is not Session { Gone: false, Member: { } member } session) return false;
        var room = member.Room;
        var w = _relay ??= new NetDataWriter();
        int relayed;
        lock (room.Sync)
        {
            // Left or dropped meanwhile: the ordinary path sees that too.
            if (member.Session != session) return false;
            var start = reader.Position;
            try
            {
                var r = new WireReader(reader);
                r.Byte();
                relayed = WriteRelay(w, member, r);
            }
            catch (ProtocolException)
            {
                reader.SetPosition(start);
                return false;
            }
            Interlocked.Increment(ref _messagesIn);
            if (relayed == 0) return true;
            // Receivers drop stale ticks themselves, so the relay needs no sequencing of its own.
            foreach (var m in room.Members)
            {
                if (m == member || m.Session is not { Gone: false } to) continue;
                to.Peer.Send(w.Data, 0, w.Length, DeliveryMethod.Unreliable);
                Interlocked.Increment(ref _messagesOut);
                MarkPending(to.Shard);
            }
        }
        return true;
    }

    /// <summary>
    /// Checks a client's batch and writes the relay the other members receive; returns the
    /// entries relayed. A state may overtake the creation of its own view (they travel on
    /// different channels): such an entry is left out, not refused.
    /// </summary>
    /// <remarks>
    /// A truck's state whose motion it could not have driven is left out and counted; its other
    /// states keep flowing. The batch is checked whole before any truck's record changes.
    /// </remarks>
    private int WriteRelay(NetDataWriter w, RoomMember member, WireReader r)
    {
        var (tick, n) = StateBatch.ReadHeader(r);
        StateBatch.BeginRelay(w, member.ActorNumber, tick);
        var entries = _entries ??= new (StateBatch.Entry, RoomView)[Protocol.MaxViewsPerBatch];
        var kept = 0;
        for (var i = 0; i < n; i++)
        {
            var entry = StateBatch.ReadEntry(r);
            if (!member.Room.Views.TryGetValue(entry.ViewId, out var view))
            {
                if (Protocol.OwnerOfViewId(entry.ViewId) == member.ActorNumber) continue;
                throw new ProtocolException($"no view {entry.ViewId}");
            }
            if (view.Owner != member.ActorNumber) throw new ProtocolException($"view {entry.ViewId} belongs to player {view.Owner}");
            entries[kept++] = (entry, view);
        }
        r.End();
        var now = Now;
        var relayed = 0;
        for (var i = 0; i < kept; i++)
        {
            var (entry, view) = entries[i];
            entries[i] = default;
            if (view.IsTruck && RefusedMotion(member, entry, view, now)) continue;
            StateBatch.PutEntry(w, entry);
            relayed++;
        }
        StateBatch.SetCount(w, relayed, relay: true);
        return relayed;
    }

    private bool RefusedMotion(RoomMember member, StateBatch.Entry entry, RoomView view, double now)
    {
        var why = TruckState.TryRead(entry, out var motion)
            ? TruckMotion.Accept(view, motion, now)
            : $"{entry.ValueCount} values that are not a truck's state";
        if (why == null) return false;
        Interlocked.Increment(ref _motionRefused);
        // A few are logged per player; the status line counts them all.
        if (++member.MotionRefused <= _options.RefusalsLoggedPerClient)
            _log(ServerLogLevel.Warning, $"room server: refused a state of truck {entry.ViewId} from {member.UserId}: {why}");
        return true;
    }

    /// <summary>
    /// Takes the batches RelayState hands back. Running WriteRelay again outside its catch lets a
    /// ProtocolException reach the caller of Handle, and InRoom refuses a sender without a room.
    /// </summary>
    private void State(Session session, WireReader r)
    {
        var member = InRoom(session);
        int relayed;
        lock (member.Room.Sync) relayed = WriteRelay(_out, member, r);
        if (relayed > 0) SendToRoom(member.Room, member, DeliveryMethod.Unreliable);
    }
}
