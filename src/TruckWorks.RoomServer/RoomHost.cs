using System.Numerics;
using LiteNetLib.Utils;
using TruckWorks.Net;

namespace TruckWorks.RoomServer;

/// <summary>
/// What happens inside a room: a player enters (and receives the room's history) and leaves,
/// publishes properties, creates and destroys networked objects (a truck only at a free start
/// place) and calls methods on them (a truck's destruction only between trucks that met).
/// Runs under the server's lock.
/// </summary>
internal sealed class RoomHost(RoomServerOptions options, ServerClock clock, Outbox outbox, Action<ServerLogLevel, string> log)
{
    private readonly RoomServerOptions _options = options;
    private readonly ServerClock _clock = clock;
    private readonly Outbox _outbox = outbox;
    private readonly Action<ServerLogLevel, string> _log = log;
    private long _killsRefused;
    private long _startsMoved;

    /// <summary>Destructions not relayed.</summary>
    public long KillsRefused => Interlocked.Read(ref _killsRefused);

    /// <summary>Trucks created off a free start place and put at one.</summary>
    public long StartsMoved => Interlocked.Read(ref _startsMoved);

    private NetDataWriter _out => _outbox.Writer;

    private void Begin(MessageKind kind) => _outbox.Begin(kind);

    private void Send(Session session) => _outbox.Send(session);

    private void Send(Session session, byte[] data, int length) => _outbox.Send(session, data, length);

    private void SendToRoom(Room room, RoomMember? except) => _outbox.SendToRoom(room, except);

    /// <summary>Puts the client in the room: it receives the room and then the room's history; the others hear of it.</summary>
    public void Join(Session session, Room room, Dictionary<string, object> props)
    {
        var member = new RoomMember(room, room.NextActor++, session);
        foreach (var (k, v) in props) member.Properties[k] = v;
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

    public void LeaveRequested(Session session, WireReader r)
    {
        var becomeInactive = r.Bool();
        r.End();
        if (session.Member == null) throw new ProtocolException("not in a room");
        Leave(session, becomeInactive);
        Begin(MessageKind.LeftRoom);
        Send(session);
    }

    /// <summary>
    /// Takes the client out of its room: as an inactive member while the room keeps players for a
    /// time-to-live, else for good. Whether the room closes is the lobby's to say.
    /// </summary>
    public void Leave(Session session, bool becomeInactive)
    {
        var member = session.Member!;
        var room = member.Room;
        session.Member = null;
        session.OutsideRoomSince = _clock.Ms;
        lock (room.Sync) member.Session = null;
        if (becomeInactive && room.Options.PlayerTtl > 0)
        {
            member.InactiveUntil = _clock.Ms + room.Options.PlayerTtl;
            Begin(MessageKind.PlayerLeft);
            _out.Put(member.ActorNumber);
            _out.Put((byte)1);
            SendToRoom(room, null);
        }
        else
        {
            Remove(member);
        }
        if (!room.HasActiveMembers && room.EmptySince < 0) room.EmptySince = _clock.Ms;
    }

    /// <summary>Takes a member out for good; with clean-up on leave its objects and calls go too.</summary>
    public void Remove(RoomMember member)
    {
        var room = member.Room;
        lock (room.Sync) room.Members.Remove(member);
        if (room.Options.CleanupCacheOnLeave)
        {
            var owned = room.Views.Where(v => v.Value.Owner == member.ActorNumber).Select(v => v.Key).ToList();
            lock (room.Sync)
                foreach (var id in owned) room.Views.Remove(id);
            var gone = owned.ToHashSet();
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

    private static void DropCached(Room room, Predicate<CachedEvent> match)
    {
        foreach (var e in room.Cache)
        {
            if (e.IsInstantiation || !match(e)) continue;
            room.BufferedCalls--;
            room.BufferedBytes -= e.Message.Length;
        }
        room.Cache.RemoveAll(match);
    }

    private RoomMember InRoom(Session session) => session.Member ?? throw new ProtocolException("not in a room");

    public void SetProperties(Session session, WireReader r)
    {
        var props = r.Properties();
        r.End();
        var member = InRoom(session);
        var added = props.Keys.Count(k => !member.Properties.ContainsKey(k));
        if (member.Properties.Count + added > Protocol.MaxPropertiesPerPlayer)
            throw new ProtocolException($"a player has at most {Protocol.MaxPropertiesPerPlayer} properties");
        foreach (var (k, v) in props) member.Properties[k] = v;
        Begin(MessageKind.PlayerProperties);
        _out.Put(member.ActorNumber);
        _out.PutProperties(props);
        SendToRoom(member.Room, null);
    }

    public void Instantiate(Session session, WireReader r)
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
        var view = new RoomView(member.ActorNumber, ownerOnly, position, _clock.Now, maxSpeed);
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
    private bool MovedToStart(Session session, Room room, int viewId, IReadOnlyList<Vector3> places,
        ref Vector3 position, ref Quaternion rotation)
    {
        List<Vector3> trucks;
        lock (room.Sync) trucks = room.Views.Values.Where(v => v.IsTruck).Select(v => v.Position).ToList();
        if (TruckStart.Refused(places, position, trucks) is not { } why) return false;
        var place = TruckStart.Place(places, position, trucks);
        Interlocked.Increment(ref _startsMoved);
        if (++session.StartsMoved <= _options.RefusalsLoggedPerClient)
            _log(ServerLogLevel.Warning, $"room server: put truck {viewId} of {session.UserId} at a start place: {why}");
        position = place + new Vector3(0, ArenaStarts.Lift, 0);
        rotation = ArenaStarts.Facing(place);
        return true;
    }

    public void Destroy(Session session, WireReader r)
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

    public void Rpc(Session session, WireReader r)
    {
        var viewId = r.Int();
        var target = r.Byte();
        var method = r.NonEmptyText(Protocol.MaxMethodNameBytes, "method name");
        var args = r.RpcArguments();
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
        _out.PutRpcArguments(args);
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
        var now = _clock.Now;
        if (now - view.CreatedAt < TruckLimits.MinLifetime) return $"the truck lived only {now - view.CreatedAt:F1} s";
        lock (room.Sync)
        {
            if (destroyer == viewId || !room.Views.TryGetValue(destroyer, out var other) || !other.IsTruck)
                return $"view {destroyer} is no other truck of the room";
            return TruckMotion.CouldHaveMet(view, other, now);
        }
    }
}
