using LiteNetLib.Utils;
using TruckWorks.Engine.Core;
using TruckWorks.Net;

namespace TruckWorks.Engine.Net;

/// <summary>
/// A room client's state streams: at the send rate, by the frames' unscaled clock, the local
/// player's views write their state into one batch (or several when it does not fit a packet);
/// relayed batches of other players are read back into their copies, the newest tick of each
/// sender only.
/// </summary>
internal sealed class StateStreamer(RoomClient client, ClientConnection connection, ViewRegistry views)
{
    private readonly Dictionary<int, int> _lastTick = new();
    private readonly ViewStream _stream = new();
    private readonly NetDataWriter _batch = new();
    private double _nextSendAt;
    private int _tick;

    public void Reset() => _lastTick.Clear();

    public void SenderGone(int actor) => _lastTick.Remove(actor);

    public void SendIfDue()
    {
        if (connection.State != ClientState.Joined || !connection.IsOpen) return;
        // The frames' own clock: the wall clock's pace in play, and frame by frame in a headless
        // run on fixed frames, which then streams as densely as its game time asks.
        var now = Time.UnscaledTimeExact;
        var interval = 1.0 / Math.Clamp(client.Settings.SendRate, 1, 100);
        // The engine's clocks were reset: start again from now.
        if (_nextSendAt - now > interval) _nextSendAt = now;
        if (now < _nextSendAt) return;
        // A slow frame sends once and moves on; it does not owe the updates it missed.
        _nextSendAt = Math.Max(_nextSendAt + interval, now);

        var limit = connection.StateBatchLimit;
        var channel = Protocol.StateChannel(client.LocalPlayer.ActorNumber);
        var entries = 0;
        foreach (var view in views.Views.ToArray())
        {
            if (!view.IsMine || !view.IsAlive) continue;
            _stream.BeginWrite();
            try
            {
                view.Serialize(_stream, true);
            }
            catch (Exception ex)
            {
                Log.Exception($"room client: writing the state of view {view.ViewId} failed: ", ex);
                continue;
            }
            if (_stream.Count == 0) continue;
            var size = StateBatch.EntryHeaderBytes + _stream.ByteLength;
            if (_stream.ByteLength > Protocol.MaxViewStateBytes || StateBatch.HeaderBytes + size > limit)
            {
                Log.Error($"room client: the state of view {view.ViewId} is {_stream.ByteLength} bytes, too long to send");
                continue;
            }
            if (entries > 0 && (_batch.Length + size > limit || entries == Protocol.MaxViewsPerBatch))
            {
                Send(entries, channel);
                entries = 0;
            }
            if (entries == 0) StateBatch.Begin(_batch, ++_tick);
            StateBatch.PutEntry(_batch, view.ViewId, _stream.Count, _stream.Buffer.Data, 0, _stream.Buffer.Length);
            entries++;
        }
        if (entries > 0) Send(entries, channel);
    }

    private void Send(int entries, byte channel)
    {
        StateBatch.SetCount(_batch, entries, relay: false);
        connection.SendSequenced(_batch, channel);
    }

    public void OnRelay(WireReader r)
    {
        var sender = r.Int(1, Protocol.MaxActorNumber, "actor number");
        var (tick, n) = StateBatch.ReadHeader(r);
        if (connection.State != ClientState.Joined) return;
        // Relays come unreliable and may overtake each other: an older tick than the last is stale.
        if (_lastTick.TryGetValue(sender, out var last) && tick - last <= 0) return;
        // The whole batch is checked before any of it reaches a copy.
        var list = n == 0 ? [] : new StateBatch.Entry[n];
        for (var i = 0; i < n; i++) list[i] = StateBatch.ReadEntry(r);
        r.End();
        _lastTick[sender] = tick;
        foreach (var entry in list)
        {
            var view = views.Get(entry.ViewId);
            if (view == null || view.IsMine || view.OwnerActorNumber != sender) continue;
            _stream.BeginRead(entry.Values, entry.ValueCount);
            try
            {
                view.Serialize(_stream, false);
            }
            catch (Exception ex)
            {
                // Another player's garbage: one line a minute, not one per update.
                client.PeerLog.Warning(sender, "state", $"room client: the state of view {entry.ViewId} from player {sender} could not be read: " +
                    $"{ex.GetType().Name}: {PeerText.Escape(ex.Message)}");
            }
        }
    }
}
