using System.Diagnostics;
using LiteNetLib;
using LiteNetLib.Utils;
using TruckWorks.Net;

namespace TruckWorks.RoomServer;

/// <summary>
/// What the server sends, under its lock: one message built at a time and sent to a client or
/// to a room, the transports woken to flush what is queued, and the clients whose reliable queue
/// outgrew the cap, dropped at the end of the event.
/// </summary>
internal sealed class Outbox(NetManager[] managers, int maxSendQueue)
{
    // Shards with packets queued since their last flush (1) and the flusher's wake-up.
    private readonly int[] _pendingOn = new int[managers.Length];
    private readonly ManualResetEventSlim _pending = new();
    private readonly NetDataWriter _out = new();
    private long _messagesOut;

    /// <summary>The message being built.</summary>
    public NetDataWriter Writer => _out;

    public long MessagesOut => Interlocked.Read(ref _messagesOut);

    /// <summary>Clients found overloaded during this event, with why.</summary>
    public List<(Session Session, string Why)> ToDrop { get; } = new();

    public void Begin(MessageKind kind)
    {
        _out.Reset();
        _out.PutKind(kind);
    }

    public void Send(Session session) => Send(session, _out.Data, _out.Length);

    public void Send(Session session, byte[] data, int length)
    {
        session.Peer.Send(data, 0, length, Protocol.ReliableChannel, DeliveryMethod.ReliableOrdered);
        CountSent(session.Shard);
        CheckQueue(session);
    }

    /// <summary>Sends the message being built to the room's connected members but one.</summary>
    public void SendToRoom(Room room, RoomMember? except, DeliveryMethod method = DeliveryMethod.ReliableOrdered,
        byte channel = Protocol.ReliableChannel)
    {
        foreach (var m in room.Members)
        {
            if (m == except || m.Session == null) continue;
            m.Session.Peer.Send(_out.Data, 0, _out.Length, channel, method);
            CountSent(m.Session.Shard);
            if (method == DeliveryMethod.ReliableOrdered) CheckQueue(m.Session);
        }
    }

    /// <summary>One message left for a client of the shard; safe from any thread.</summary>
    public void CountSent(int shard)
    {
        Interlocked.Increment(ref _messagesOut);
        MarkPending(shard);
    }

    /// <summary>A client whose reliable queue outgrows the cap is dropped at the end of this event.</summary>
    private void CheckQueue(Session session)
    {
        if (session.Peer.GetPacketsCountInReliableQueue(Protocol.ReliableChannel, true) > maxSendQueue)
            ToDrop.Add((session, $"more than {maxSendQueue} reliable packets waiting for it"));
    }

    /// <summary>The shard has packets queued: the flusher wakes its transport within about a millisecond.</summary>
    private void MarkPending(int shard)
    {
        if (Volatile.Read(ref _pendingOn[shard]) == 0) Volatile.Write(ref _pendingOn[shard], 1);
        if (!_pending.IsSet) _pending.Set();
    }

    /// <summary>Wakes the flusher to see that the server stops.</summary>
    public void WakeFlusher() => _pending.Set();

    /// <summary>
    /// Wakes the transports that have packets queued at most once a millisecond rather than after
    /// every message, so that what one client receives meanwhile leaves merged into one datagram
    /// (one system call instead of one per message). The first packet after a quiet spell leaves
    /// at once; nothing runs while nothing is queued.
    /// </summary>
    public void FlushLoop(Func<bool> running)
    {
        var millisecond = Stopwatch.Frequency / 1000;
        var lastFlush = 0L;
        while (running())
        {
            _pending.Wait();
            if (!running()) break;
            if (Stopwatch.GetTimestamp() - lastFlush < millisecond) Thread.Sleep(1);
            _pending.Reset();
            for (var i = 0; i < _pendingOn.Length; i++)
                if (Interlocked.Exchange(ref _pendingOn[i], 0) != 0) managers[i].TriggerUpdate();
            lastFlush = Stopwatch.GetTimestamp();
        }
    }

    public void Dispose() => _pending.Dispose();
}
