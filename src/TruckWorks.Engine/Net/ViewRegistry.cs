/*
 * Keeps the table of networked views by id and translates between local objects and the messages
 * about them. Instantiate builds the object here first and then announces it, while OnInstantiated
 * builds a copy for an object announced by another player. Destruction runs both ways:
 * ViewDestroyed announces the end of an own object, and OnDestroyed removes what the server names.
 * Remote calls leave through SendRpc and arrive in OnRpcCall, and both hand over to Dispatch to
 * run them. Networked creation and remote calls need the Joined state.
 */
using System.Numerics;
using System.Text;
using LiteNetLib.Utils;
using TruckWorks.Engine.Core;
using TruckWorks.Net;

namespace TruckWorks.Engine.Net;

/// <summary>
/// A room client's networked objects: creating and destroying them here and on the other
/// players' devices, the id of each, and the remote calls addressed to them.
/// </summary>
internal sealed class ViewRegistry(RoomClient client, ClientConnection connection)
{
    /// <summary>
    /// Holds own objects and copies of other players' objects alike; IsMine tells them apart.
    /// </summary>
    private readonly Dictionary<int, NetworkView> _views = new();
    private readonly NetDataWriter _writer = new();
    /// <summary>
    /// The next number to try within the local player's range, from 1 to ViewIdsPerActor - 1.
    /// </summary>
    private int _nextViewSub = 1;

    public IReadOnlyCollection<NetworkView> Views => _views.Values;

    public NetworkView? Get(int viewId) => _views.GetValueOrDefault(viewId);

    private bool InRoom => connection.State == ClientState.Joined;

    /// <summary>A new room: view ids start again from the bottom of the local player's range.</summary>
    public void RoomJoined() => _nextViewSub = 1;

    /// <summary>
    /// Checks everything that can be checked before building, because after Build the object exists
    /// and is registered. The caller gets the object at once, without waiting for the server.
    /// </summary>
    public SceneObject Instantiate(string resourcePath, Vector3 position, Quaternion rotation)
    {
        if (!InRoom)
            throw new InvalidOperationException($"Networked objects are created in a room; the client is {connection.State}.");
        if (string.IsNullOrEmpty(resourcePath) || Encoding.UTF8.GetByteCount(resourcePath) > Protocol.MaxResourcePathBytes)
            throw new ArgumentException($"A resource path has 1 to {Protocol.MaxResourcePathBytes} bytes.", nameof(resourcePath));
        if (!IsFinite(position) || !IsFinite(rotation))
            throw new ArgumentException("Position and rotation must be finite.");
        if (!Resources.Exists(resourcePath)) throw new KeyNotFoundException($"No resource at '{resourcePath}'.");

        var local = client.LocalPlayer.ActorNumber;
        // Counts only own views, as the table also holds other players' copies.
        var owned = 0;
        foreach (var v in _views.Values)
            if (v.IsMine)
                owned++;
        if (owned >= Protocol.MaxViewsPerPlayer)
            throw new InvalidOperationException($"A player owns at most {Protocol.MaxViewsPerPlayer} networked objects at a time.");
        var viewId = AllocateViewId(local);
        var obj = Build(resourcePath, position, rotation, viewId, local, isMine: true);
        var ownerOnly = RpcDispatcher.OwnerOnlyCalls(obj);
        if (ownerOnly.Length > Protocol.MaxOwnerOnlyCalls)
            Log.Warning($"room client: '{PeerText.Escape(resourcePath)}' declares {ownerOnly.Length} owner-only calls; the server protects the first {Protocol.MaxOwnerOnlyCalls}");
        Begin(MessageKind.Instantiate);
        _writer.Put(viewId);
        _writer.PutText(resourcePath, Protocol.MaxResourcePathBytes, "resource path");
        _writer.PutVector3(position);
        _writer.PutQuaternion(rotation);
        // The count must equal the number of names that follow, so both use the capped value.
        var declared = Math.Min(ownerOnly.Length, Protocol.MaxOwnerOnlyCalls);
        _writer.Put((byte)declared);
        for (var i = 0; i < declared; i++) _writer.PutText(ownerOnly[i], Protocol.MaxMethodNameBytes, "method name");
        connection.SendReliable(_writer);
        return obj;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private int AllocateViewId(int actor)
    {
        // Sub-number 0 is never handed out. With 1000 ids per actor, for instance, actor 2 would
        // use 2001 to 2999; after sub 999, 999 % 999 + 1 leads back to 1.
        const int perActor = Protocol.ViewIdsPerActor - 1;
        var first = actor * Protocol.ViewIdsPerActor;
        // Tries each number of the range once, starting after the last one given out, so a freed
        // id is not reused until the counter comes round to it.
        for (var i = 0; i < perActor; i++)
        {
            var sub = _nextViewSub;
            _nextViewSub = sub % perActor + 1;
            if (!_views.ContainsKey(first + sub)) return first + sub;
        }
        throw new InvalidOperationException($"A player owns at most {perActor} networked objects at a time.");
    }

    private SceneObject Build(string path, Vector3 position, Quaternion rotation, int viewId, int owner, bool isMine)
    {
        SceneObject obj;
        // The setup scope surrounds the instantiation so that the view's identity is available
        // while the object is being created.
        using (NetworkView.BeginSetup(client, viewId, owner, isMine, path))
            obj = Resources.Instantiate(path, position, rotation);
        var view = obj.GetComponent<NetworkView>();
        // Covers a resource without a view, and one whose view still has id 0 after the scope: the
        // view is added if missing and set up directly.
        if (view == null || view.ViewId == 0)
        {
            view ??= obj.AddComponent<NetworkView>();
            view.Setup(client, viewId, owner, isMine, path);
        }
        _views[viewId] = view;
        return obj;
    }

    /// <summary>A view's object was destroyed here; the owner's destruction removes the other copies too.</summary>
    public void ViewDestroyed(NetworkView view)
    {
        // Compares the object as well as the id, so a view that is no longer the registered one
        // cannot remove its successor. Views already taken out by OnDestroyed end here too, and no
        // message goes back.
        if (!_views.TryGetValue(view.ViewId, out var known) || known != view) return;
        _views.Remove(view.ViewId);
        if (!view.IsMine || view.RemovedByNetwork || !InRoom) return;
        Begin(MessageKind.Destroy);
        _writer.Put(view.ViewId);
        connection.SendReliable(_writer);
    }

    /// <summary>Forgets every view: other players' objects go (when asked), own objects stay but are no longer networked.</summary>
    public void Clear(bool destroyRemoteCopies)
    {
        // Works on a copy, since destroying an object can lead to ViewDestroyed, which changes the
        // table. Each view is detached, including those whose objects stay.
        foreach (var view in _views.Values.ToArray())
        {
            view.Detach();
            if (view.IsMine || !destroyRemoteCopies) continue;
            view.RemovedByNetwork = true;
            SceneObject.Destroy(view.SceneObject);
        }
        _views.Clear();
    }

    public void OnInstantiated(WireReader r)
    {
        var actor = r.Int(1, Protocol.MaxActorNumber, "actor number");
        var viewId = r.Int(1, int.MaxValue, "view id");
        var path = r.NonEmptyText(Protocol.MaxResourcePathBytes, "resource path");
        var position = r.FiniteVector3("position");
        var rotation = r.FiniteQuaternion("rotation");
        r.End();
        if (!InRoom) return;
        // The id range shows who may create a view, so an announcement with an id from another
        // player's range is rejected as a protocol error.
        if (Protocol.OwnerOfViewId(viewId) != actor) throw new ProtocolException($"view {viewId} is not in the range of player {actor}");
        // When the id is unknown, known is null after this; the duplicate check further down
        // relies on that.
        if (_views.TryGetValue(viewId, out var known) && known.IsMine && actor == client.LocalPlayer.ActorNumber)
        {
            // The server put this device's own object elsewhere (a truck created off its start places).
            Log.Warning($"room client: the server placed view {viewId} at {position}");
            known.PlaceAt(position, rotation);
            return;
        }
        // Its own object, gone here meanwhile: no copy of it is built.
        if (actor == client.LocalPlayer.ActorNumber) return;
        if (known != null)
        {
            client.PeerLog.Warning(actor, "creation", $"room client: view {viewId} exists already; its second creation is ignored");
            return;
        }
        if (!Resources.Exists(path))
        {
            client.PeerLog.Write(LogLevel.Error, actor, "creation", $"room client: no resource '{PeerText.Escape(path)}' for the networked object {viewId} of player {actor}");
            return;
        }
        // The game's own check runs only for paths that exist, and before anything is built.
        // Without a check set, the creation goes ahead.
        if (client.AcceptRemoteCreation is { } accept && !Accepts(accept, path, actor))
        {
            client.PeerLog.Warning(actor, "creation", $"room client: refused '{PeerText.Escape(path)}' from player {actor} (view {viewId})");
            return;
        }
        // A failure while building is logged against the sending player and does not reach the
        // code that handles the message.
        try
        {
            Build(path, position, rotation, viewId, actor, isMine: false);
        }
        catch (Exception ex)
        {
            client.PeerLog.Failure(actor, "creation", $"room client: creating '{PeerText.Escape(path)}' for player {actor} failed: ", ex);
        }
    }

    private static bool Accepts(Func<string, int, bool> accept, string path, int actor)
    {
        try
        {
            return accept(path, actor);
        }
        catch (Exception ex)
        {
            // A check that throws counts as a refusal, so the object is not created.
            Log.Exception("room client: the creation check failed: ", ex);
            return false;
        }
    }

    public void OnDestroyed(WireReader r)
    {
        var n = r.Count(Protocol.MaxViewIdsPerMessage, "view ids");
        var ids = new int[n];
        // All ids are read before the first object is destroyed, so a malformed message removes
        // nothing.
        for (var i = 0; i < n; i++) ids[i] = r.Int();
        r.End();
        if (!InRoom) return;
        foreach (var id in ids)
        {
            // Taken out of the table before Destroy, so ViewDestroyed finds no entry and does not
            // announce the destruction again. Ids not in the table are skipped.
            if (!_views.Remove(id, out var view)) continue;
            view.RemovedByNetwork = true;
            view.Detach();
            SceneObject.Destroy(view.SceneObject);
        }
    }

    // ---- remote calls ---------------------------------------------------------------------

    public void SendRpc(NetworkView view, string methodName, RpcTarget target, object?[]? args)
    {
        args ??= [];
        // A call outside a room is dropped with a warning, whereas invalid arguments in the checks
        // below throw, as they are the caller's mistake.
        if (!InRoom || !connection.IsOpen)
        {
            Log.Warning($"room client: RPC {PeerText.Escape(methodName)} dropped, the client is {connection.State}");
            return;
        }
        if (!Enum.IsDefined(target)) throw new ArgumentOutOfRangeException(nameof(target));
        if (args.Length > Protocol.MaxRpcArguments)
            throw new ArgumentException($"A remote call takes at most {Protocol.MaxRpcArguments} arguments.");
        if (string.IsNullOrEmpty(methodName)) throw new ArgumentException("A remote call needs a method name.");
        if (!view.IsMine && RpcDispatcher.IsOwnerOnly(view, methodName))
        {
            Log.Warning($"room client: RPC {PeerText.Escape(methodName)} on view {view.ViewId} is for its owner (player {view.OwnerActorNumber}) only");
            return;
        }

        Begin(MessageKind.Rpc);
        _writer.Put(view.ViewId);
        _writer.Put((byte)target);
        _writer.PutText(methodName, Protocol.MaxMethodNameBytes, "method name");
        _writer.PutRpcArguments(args);
        connection.SendReliable(_writer);
        // For these targets the sender runs the call itself, without waiting for the server. It
        // comes after the send because the method may send messages of its own, which reuse the
        // writer and should follow this call.
        if (target is RpcTarget.All or RpcTarget.AllBuffered) Dispatch(view, methodName, args, client.LocalPlayer.ActorNumber);
    }

    private void Dispatch(NetworkView view, string methodName, object?[] args, int sender)
    {
        // Sender can be null in the info when the number is not in the player table;
        // SenderActorNumber is set either way.
        var info = new RpcInfo(sender, client.GetPlayer(sender), view);
        if (!RpcDispatcher.Invoke(view, methodName, args, info))
            client.PeerLog.Warning(sender, "rpc", $"RPC {PeerText.Escape(methodName)} has no receiver on '{PeerText.Escape(view.Name)}' (view {view.ViewId})");
    }

    public void OnRpcCall(WireReader r)
    {
        var sender = r.Int(1, Protocol.MaxActorNumber, "actor number");
        var viewId = r.Int();
        var method = r.NonEmptyText(Protocol.MaxMethodNameBytes, "method name");
        var args = r.RpcArguments();
        r.End();
        if (!InRoom) return;
        if (!_views.TryGetValue(viewId, out var view))
        {
            client.PeerLog.Warning(sender, "rpc", $"room client: RPC {PeerText.Escape(method)} for unknown view {viewId}");
            return;
        }
        // The receiver repeats the owner-only check with the sender number from the message, so it
        // does not depend on the sending client having made it.
        if (sender != view.OwnerActorNumber && RpcDispatcher.IsOwnerOnly(view, method))
        {
            client.PeerLog.Warning(sender, "rpc", $"room client: RPC {PeerText.Escape(method)} on view {viewId} from player {sender}, who does not own it, is ignored");
            return;
        }
        Dispatch(view, method, args, sender);
    }

    private void Begin(MessageKind kind)
    {
        // Drops what the previous message left in the writer; without it the old bytes would be
        // sent again in front.
        _writer.Reset();
        _writer.PutKind(kind);
    }
}
