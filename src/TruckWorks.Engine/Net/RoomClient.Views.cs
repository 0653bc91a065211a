/*
 * Keeps the table of a room's networked objects and carries their creation, destruction, remote
 * calls and periodic state between this client and the server. Local actions write a message and
 * send it reliably, while the On... handlers read the matching incoming messages and apply them to
 * the same _views table, which Build fills and both destruction paths empty. State takes a
 * separate route: SendStatesIfDue serializes the local player's live views into size-limited
 * batches on a sequenced channel, and OnStateRelay feeds other players' batches back into their
 * views. Sending requires the Joined state, and incoming messages are parsed but not applied
 * outside a room, apart from state batches, which are dropped before their entries are read.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using LiteNetLib;
using LiteNetLib.Utils;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Net;

// Networked objects: creation, destruction, the state streams and remote calls.
public sealed partial class RoomClient
{
    // Header of a state batch: kind, tick, view count.
    private const int StateHeaderBytes = 1 + 4 + 1;
    // Per view: id, value count, byte length.
    private const int StateEntryHeaderBytes = 4 + 1 + 2;
    // The server puts the sender's actor number in front of the batch it relays.
    private const int RelayOverheadBytes = 4;

    /// <summary>
    /// Keyed by view id, with local and remote objects together; IsMine on the view tells them
    /// apart.
    /// </summary>
    private readonly Dictionary<int, NetworkView> _views = new();
    /// <summary>
    /// Last accepted batch tick by sender's actor number; a sender with no entry has its first
    /// batch accepted whatever the tick.
    /// </summary>
    private readonly Dictionary<int, int> _lastStateTick = new();
    /// <summary>
    /// Scratch buffer for both directions: BeginWrite or BeginRead starts each use, so its contents
    /// must be consumed before the next view is handled.
    /// </summary>
    private readonly ViewStream _stream = new();
    /// <summary>
    /// Kept apart from _writer because a half-built batch stays in it while the next view's
    /// Serialize runs, and code called there may send messages of its own.
    /// </summary>
    private readonly NetDataWriter _stateWriter = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>
    /// In seconds on _clock; the initial 0 makes the first send due at once.
    /// </summary>
    private double _nextSendAt;
    private int _stateTick;
    /// <summary>
    /// Next sub-id to try, from 1 to Protocol.ViewIdsPerActor - 1.
    /// </summary>
    private int _nextViewSub = 1;

    /// <summary>Networked objects of the current room known to this client (own and others').</summary>
    public IReadOnlyCollection<NetworkView> Views => _views.Values;

    /// <summary>The view with this id in the current room, or null.</summary>
    public NetworkView? GetView(int viewId) => _views.GetValueOrDefault(viewId);

    /// <summary>
    /// Creates the resource's object here and on every other player's device in the room (and
    /// for players who join later), with a <see cref="NetworkView"/> owned by the local player.
    /// </summary>
    /// <exception cref="InvalidOperationException">Not in a room.</exception>
    /// <exception cref="KeyNotFoundException">No resource at the path.</exception>
    public SceneObject Instantiate(string resourcePath, Vector3 position, Quaternion rotation)
    {
        // The checks all come before an id is taken or an object built, so a refused call leaves
        // nothing behind.
        if (State != ClientState.Joined)
            throw new InvalidOperationException($"Networked objects are created in a room; the client is {State}.");
        if (string.IsNullOrEmpty(resourcePath) || Encoding.UTF8.GetByteCount(resourcePath) > Protocol.MaxResourcePathBytes)
            throw new ArgumentException($"A resource path has 1 to {Protocol.MaxResourcePathBytes} bytes.", nameof(resourcePath));
        if (!IsFinite(position) || !IsFinite(rotation))
            throw new ArgumentException("Position and rotation must be finite.");
        if (!Resources.Exists(resourcePath)) throw new KeyNotFoundException($"No resource at '{resourcePath}'.");

        var viewId = AllocateViewId();
        // Built before anything is written: if building throws, the other players are never told
        // of the object.
        var obj = Build(resourcePath, position, rotation, viewId, LocalPlayer.ActorNumber, isMine: true);
        // OnInstantiated reads these fields in this order, after the creator's actor number.
        Begin(MessageKind.Instantiate);
        _writer.Put(viewId);
        _writer.PutText(resourcePath, Protocol.MaxResourcePathBytes, "resource path");
        _writer.PutVector3(position);
        _writer.PutQuaternion(rotation);
        SendReliable();
        return obj;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>
    /// Ids are split into one block per actor, so clients can allocate without asking the server
    /// and without colliding. The search resumes after the last id handed out, which delays the
    /// reuse of freed ids. If a block held 1000 ids, actor 3 would use 3001 to 3999.
    /// </summary>
    private int AllocateViewId()
    {
        const int perActor = Protocol.ViewIdsPerActor - 1;
        var first = LocalPlayer.ActorNumber * Protocol.ViewIdsPerActor;
        for (var i = 0; i < perActor; i++)
        {
            var sub = _nextViewSub;
            // Wraps within 1 to perActor and skips 0: with perActor 999, 998 leads to 999, and 999
            // % 999 + 1 leads back to 1.
            _nextViewSub = sub % perActor + 1;
            if (!_views.ContainsKey(first + sub)) return first + sub;
        }
        throw new InvalidOperationException($"A player owns at most {perActor} networked objects at a time.");
    }

    /// <summary>
    /// Shared by local and remote creation. The view is registered as the last step, so a build
    /// that throws leaves no entry in _views.
    /// </summary>
    private SceneObject Build(string path, Vector3 position, Quaternion rotation, int viewId, int owner, bool isMine)
    {
        SceneObject obj;
        using (NetworkView.BeginSetup(this, viewId, owner, isMine, path))
            obj = Resources.Instantiate(path, position, rotation);
        var view = obj.GetComponent<NetworkView>();
        // Covers a resource without a NetworkView, which gets one added, and a view that came out
        // of instantiation still without an id.
        if (view == null || view.ViewId == 0)
        {
            view ??= obj.AddComponent<NetworkView>();
            view.Setup(this, viewId, owner, isMine, path);
        }
        _views[viewId] = view;
        return obj;
    }

    /// <summary>A view's object was destroyed here; the owner's destruction removes the other copies too.</summary>
    internal void ViewDestroyed(NetworkView view)
    {
        // The identity check keeps a late call for an old view from removing a newer one
        // registered under the same id.
        if (!_views.TryGetValue(view.ViewId, out var known) || known != view) return;
        _views.Remove(view.ViewId);
        // Only the owner announces a destruction. Losing a remote copy here stays a local matter,
        // and a removal the network ordered is not echoed back.
        if (!view.IsMine || view.RemovedByNetwork || State != ClientState.Joined) return;
        Begin(MessageKind.Destroy);
        _writer.Put(view.ViewId);
        SendReliable();
    }

    /// <summary>
    /// The whole message is read and checked before the room test, so a malformed one raises
    /// ProtocolException even outside a room.
    /// </summary>
    private void OnInstantiated(WireReader r)
    {
        var actor = r.Int(1, Protocol.MaxActorNumber, "actor number");
        var viewId = r.Int(1, int.MaxValue, "view id");
        var path = r.NonEmptyText(Protocol.MaxResourcePathBytes, "resource path");
        var position = r.FiniteVector3("position");
        var rotation = r.FiniteQuaternion("rotation");
        r.End();
        if (!InRoom) return;
        // A player can create views only within its own id block.
        if (Protocol.OwnerOfViewId(viewId) != actor) throw new ProtocolException($"view {viewId} is not in the range of player {actor}");
        if (_views.ContainsKey(viewId))
        {
            Log.Warning($"room client: view {viewId} exists already; its second creation is ignored");
            return;
        }
        if (!Resources.Exists(path))
        {
            Log.Error($"room client: no resource '{path}' for the networked object {viewId} of player {actor}");
            return;
        }
        // A failure in building is logged here, with the path and player, and goes no further.
        try
        {
            Build(path, position, rotation, viewId, actor, isMine: false);
        }
        catch (Exception ex)
        {
            Log.Exception($"room client: creating '{path}' for player {actor} failed: ", ex);
        }
    }

    private void OnDestroyed(WireReader r)
    {
        var n = r.Count(Protocol.MaxViewIdsPerMessage, "view ids");
        var ids = new int[n];
        // All ids are read before any is acted on, so a truncated message destroys nothing.
        for (var i = 0; i < n; i++) ids[i] = r.Int();
        r.End();
        if (!InRoom) return;
        foreach (var id in ids)
        {
            // Unknown ids are skipped. Removing the entry first also makes ViewDestroyed return
            // early if the destruction below reaches it.
            if (!_views.Remove(id, out var view)) continue;
            view.RemovedByNetwork = true;
            view.Detach();
            SceneObject.Destroy(view.SceneObject);
        }
    }

    // ---- remote calls ---------------------------------------------------------------------

    internal void SendRpc(NetworkView view, string methodName, RpcTarget target, object?[]? args)
    {
        args ??= [];
        // Checked before the arguments are validated: outside a room even an invalid call is only
        // logged, while in a room it throws.
        if (State != ClientState.Joined || _peer == null)
        {
            Log.Warning($"room client: RPC {methodName} dropped, the client is {State}");
            return;
        }
        if (!Enum.IsDefined(target)) throw new ArgumentOutOfRangeException(nameof(target));
        if (args.Length > Protocol.MaxRpcArguments)
            throw new ArgumentException($"A remote call takes at most {Protocol.MaxRpcArguments} arguments.");
        if (string.IsNullOrEmpty(methodName)) throw new ArgumentException("A remote call needs a method name.");

        Begin(MessageKind.Rpc);
        _writer.Put(view.ViewId);
        _writer.Put((byte)target);
        _writer.PutText(methodName, Protocol.MaxMethodNameBytes, "method name");
        _writer.Put((byte)args.Length);
        // An argument that cannot be written throws here, before the message is sent or the local
        // receiver runs.
        foreach (var a in args) _writer.PutValue(a, Protocol.MaxStreamTextBytes);
        SendReliable();
        // The local receiver runs directly, without a round trip, and gets the caller's own
        // argument objects rather than copies read from the wire.
        if (target is RpcTarget.All or RpcTarget.AllBuffered) DispatchRpc(view, methodName, args, LocalPlayer.ActorNumber);
    }

    /// <summary>
    /// Common end of local and incoming calls. The player lookup can give null, so the actor number
    /// is passed beside it.
    /// </summary>
    private void DispatchRpc(NetworkView view, string methodName, object?[] args, int sender)
    {
        var info = new RpcInfo(sender, GetPlayer(sender), view);
        if (!RpcDispatcher.Invoke(view, methodName, args, info))
            Log.Warning($"RPC {methodName} has no receiver on '{view.Name}' (view {view.ViewId})");
    }

    private void OnRpcCall(WireReader r)
    {
        var sender = r.Int(1, Protocol.MaxActorNumber, "actor number");
        var viewId = r.Int();
        var method = r.NonEmptyText(Protocol.MaxMethodNameBytes, "method name");
        var argc = r.Byte();
        // Checked before the array is allocated and any argument read.
        if (argc > Protocol.MaxRpcArguments) throw new ProtocolException($"{argc} arguments exceed {Protocol.MaxRpcArguments}");
        var args = new object?[argc];
        for (var i = 0; i < argc; i++) args[i] = r.Value(Protocol.MaxStreamTextBytes);
        r.End();
        if (!InRoom) return;
        if (!_views.TryGetValue(viewId, out var view))
        {
            Log.Warning($"room client: RPC {method} for unknown view {viewId}");
            return;
        }
        DispatchRpc(view, method, args, sender);
    }

    // ---- state streams ----------------------------------------------------------------------

    private void SendStatesIfDue()
    {
        if (State != ClientState.Joined || _peer == null) return;
        var now = _clock.Elapsed.TotalSeconds;
        if (now < _nextSendAt) return;
        // Advancing from the old deadline keeps the rate independent of frame times. At rate 10
        // with a deadline of 2.0, sending at 2.03 sets 2.1; sending at 2.5 sets 2.5 instead of the
        // missed 2.1.
        var interval = 1.0 / Math.Clamp(Settings.SendRate, 1, 100);
        // A slow frame sends once and moves on; it does not owe the updates it missed.
        _nextSendAt = Math.Max(_nextSendAt + interval, now);

        // Sequenced packets are not fragmented by LiteNetLib, so a batch must fit one packet, with
        // room left for the actor number added in the relay.
        var limit = _peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced) - RelayOverheadBytes;
        var channel = Protocol.StateChannel(LocalPlayer.ActorNumber);
        var entries = 0;
        // Iterates over a copy because Serialize may create or destroy views; the IsAlive test
        // then skips those destroyed during the loop.
        foreach (var view in _views.Values.ToArray())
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
                // Drops whatever the failing view had written; the other views are still sent.
                continue;
            }
            if (_stream.Count == 0) continue;
            var size = StateEntryHeaderBytes + _stream.ByteLength;
            // Such a state would not fit even in a batch of its own. With a limit of 1000, 6
            // header and 7 entry bytes leave at most 987 for the state.
            if (_stream.ByteLength > Protocol.MaxViewStateBytes || StateHeaderBytes + size > limit)
            {
                Log.Error($"room client: the state of view {view.ViewId} is {_stream.ByteLength} bytes, too long to send");
                continue;
            }
            // Closes the current batch when this entry would overflow it or the view count is
            // reached. An exact fit still goes in.
            if (entries > 0 && (_stateWriter.Length + size > limit || entries == Protocol.MaxViewsPerBatch))
            {
                SendStateBatch(entries, channel);
                entries = 0;
            }
            if (entries == 0) BeginStateBatch();
            _stateWriter.Put(view.ViewId);
            _stateWriter.Put((byte)_stream.Count);
            _stateWriter.Put((ushort)_stream.ByteLength);
            _stateWriter.Put(_stream.Buffer.Data, 0, _stream.Buffer.Length);
            entries++;
        }
        if (entries > 0) SendStateBatch(entries, channel);
    }

    private void BeginStateBatch()
    {
        _stateWriter.Reset();
        _stateWriter.PutKind(MessageKind.State);
        // Each batch gets its own tick, so several batches from one pass are not taken for repeats
        // by the receiver.
        _stateWriter.Put(++_stateTick);
        // Placeholder for the view count, filled in by SendStateBatch once it is known.
        _stateWriter.Put((byte)0);
    }

    private void SendStateBatch(int entries, byte channel)
    {
        // The count is the last header byte, index 5, and is overwritten in place.
        _stateWriter.Data[StateHeaderBytes - 1] = (byte)entries;
        _peer!.Send(_stateWriter, channel, DeliveryMethod.Sequenced);
    }

    /// <summary>
    /// Entries are applied as they are read, so those before a malformed one have already taken
    /// effect when the exception is thrown.
    /// </summary>
    private void OnStateRelay(WireReader r)
    {
        var sender = r.Int(1, Protocol.MaxActorNumber, "actor number");
        var tick = r.Int();
        var n = r.Byte();
        if (n > Protocol.MaxViewsPerBatch) throw new ProtocolException($"{n} views exceed {Protocol.MaxViewsPerBatch}");
        if (!InRoom) return;
        // Sequenced delivery already drops stale packets per channel; the tick also covers
        // a sender whose channel is shared with another.
        if (_lastStateTick.TryGetValue(sender, out var last) && tick - last <= 0) return;
        // The difference above, rather than a plain comparison, survives overflow in unchecked
        // arithmetic: from int.MaxValue to int.MinValue it is 1, so the batch counts as newer.
        _lastStateTick[sender] = tick;
        for (var i = 0; i < n; i++)
        {
            var viewId = r.Int();
            var count = r.Byte();
            if (count > Protocol.MaxStreamValues) throw new ProtocolException($"{count} values exceed {Protocol.MaxStreamValues}");
            var length = r.UShort();
            if (length > Protocol.MaxViewStateBytes) throw new ProtocolException($"a view state of {length} bytes");
            // Read even if the view is then skipped, so that the reader stands at the next entry.
            var payload = r.Bytes(length);
            // Only the owner may update a view. An unknown id is passed over quietly, since state
            // travels separately from the reliable creation message and can arrive before it.
            if (!_views.TryGetValue(viewId, out var view) || view.IsMine || view.OwnerActorNumber != sender) continue;
            _stream.BeginRead(payload, count);
            try
            {
                view.Serialize(_stream, false);
            }
            catch (Exception ex)
            {
                Log.Exception($"room client: reading the state of view {viewId} failed: ", ex);
            }
        }
        r.End();
    }
}
