using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;
using TruckWorks.Net;

namespace TruckWorks.RoomServer;

/// <summary>
/// The state streams, nearly all the traffic: a client's batch of its objects' states, checked
/// (a truck's motion must be one it could drive) and relayed to the other members of its room.
/// A batch is relayed on the transport thread it arrived on under its room's lock only.
/// </summary>
internal sealed class StateRelay(RoomServerOptions options, ServerClock clock, Outbox outbox, Action<ServerLogLevel, string> log)
{
    [ThreadStatic] private static NetDataWriter? _relay;
    [ThreadStatic] private static (StateBatch.Entry, RoomView)[]? _entries;

    private long _messagesIn;
    private long _motionRefused;

    /// <summary>Batches relayed off the server's lock.</summary>
    public long MessagesIn => Interlocked.Read(ref _messagesIn);

    /// <summary>Truck states left out for a motion the truck could not drive.</summary>
    public long MotionRefused => Interlocked.Read(ref _motionRefused);

    /// <summary>
    /// Relays a state batch under its room's lock only, on the receiving transport's thread;
    /// false leaves the message to the ordinary path (no room, or a refusal to count).
    /// </summary>
    public bool TryRelay(NetPeer peer, NetPacketReader reader)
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
                outbox.CountSent(to.Shard);
            }
        }
        return true;
    }

    /// <summary>A batch on the ordinary path, under the server's lock: refusals there are counted against the client.</summary>
    public void State(Session session, WireReader r)
    {
        var member = session.Member ?? throw new ProtocolException("not in a room");
        int relayed;
        lock (member.Room.Sync) relayed = WriteRelay(outbox.Writer, member, r);
        if (relayed > 0) outbox.SendToRoom(member.Room, member, DeliveryMethod.Unreliable);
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
        var now = clock.Now;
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

    /// <summary>Where the room's other trucks last were (called under the room's lock).</summary>
    private static List<Vector3> OtherTrucks(Room room, RoomView view) =>
        room.Views.Values.Where(v => v.IsTruck && v != view).Select(v => v.Position).ToList();

    private bool RefusedMotion(RoomMember member, StateBatch.Entry entry, RoomView view, double now)
    {
        var why = TruckState.TryRead(entry, out var motion)
            ? TruckMotion.Accept(view, motion, now, options.StartPlaces, motion.Resets != view.Resets ? OtherTrucks(member.Room, view) : null)
            : $"{entry.ValueCount} values that are not a truck's state";
        if (why == null) return false;
        Interlocked.Increment(ref _motionRefused);
        // A few are logged per player; the status line counts them all.
        if (++member.MotionRefused <= options.RefusalsLoggedPerClient)
            log(ServerLogLevel.Warning, $"room server: refused a state of truck {entry.ViewId} from {member.UserId}: {why}");
        return true;
    }
}
