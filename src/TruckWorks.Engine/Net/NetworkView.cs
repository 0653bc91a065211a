using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Net;

namespace TruckWorks.Engine.Net;

/// <summary>
/// The networked identity of an object created through <see cref="RoomClient.Instantiate"/>:
/// a view id that is the same on every player's copy, the owning player, the observed
/// components whose state the owner streams, and remote calls by method name.
/// </summary>
public sealed class NetworkView : Behaviour
{
    // Set while a networked object is built, so a view on the template knows its identity
    // from the moment it is attached rather than only after the build returns.
    [ThreadStatic] private static PendingView? _pending;

    private readonly List<INetworkObserved> _observed = new();
    private bool _observedGathered;

    /// <summary>The id of this object in the room, the same on every copy; 0 before it is networked.</summary>
    public int ViewId { get; private set; }

    /// <summary>Actor number of the player who created the object.</summary>
    public int OwnerActorNumber { get; private set; }

    /// <summary>
    /// True on the copy of the player who created the object: that copy writes the state. A view
    /// that was never networked (its object made offline) is this device's own as well.
    /// </summary>
    public bool IsMine { get; private set; } = true;

    /// <summary>The resource the object was created from.</summary>
    public string ResourcePath { get; private set; } = "";

    /// <summary>The client this view belongs to; null once the client left the room.</summary>
    public RoomClient? Client { get; private set; }

    /// <summary>The owning player, or null when it is no longer known.</summary>
    public RoomPlayer? Owner => Client?.GetPlayer(OwnerActorNumber);

    /// <summary>The streamed components; by default every component of the object that implements <see cref="INetworkObserved"/>.</summary>
    public IReadOnlyList<INetworkObserved> ObservedComponents
    {
        get
        {
            GatherObserved();
            return _observed;
        }
    }

    internal bool RemovedByNetwork { get; set; }

    /// <summary>Streams this component as well (after the ones already observed).</summary>
    public void Observe(INetworkObserved component)
    {
        GatherObserved();
        if (!_observed.Contains(component)) _observed.Add(component);
    }

    public void StopObserving(INetworkObserved component) => _observed.Remove(component);

    /// <summary>
    /// Runs the method of this name on the object's behaviours on the chosen players' copies.
    /// Only methods marked <see cref="NetworkRpcAttribute"/> are called; arguments are bools,
    /// ints, floats, texts, vectors, rotations or null.
    /// </summary>
    public void RPC(string methodName, RpcTarget target, params object?[] args)
    {
        if (Client == null)
        {
            Log.Warning($"room client: RPC {methodName} on '{Name}' outside a room is dropped");
            return;
        }
        Client.SendRpc(this, methodName, target, args);
    }

    internal static IDisposable BeginSetup(RoomClient client, int viewId, int owner, bool isMine, string path)
    {
        _pending = new PendingView(client, viewId, owner, isMine, path);
        return new PendingScope();
    }

    internal override void OnAttached()
    {
        if (_pending is not { } p) return;
        _pending = null;
        Setup(p.Client, p.ViewId, p.Owner, p.IsMine, p.Path);
    }

    internal void Setup(RoomClient client, int viewId, int owner, bool isMine, string path)
    {
        Client = client;
        ViewId = viewId;
        OwnerActorNumber = owner;
        IsMine = isMine;
        ResourcePath = path;
    }

    /// <summary>Moves the object where the server put it, at rest.</summary>
    internal void PlaceAt(Vector3 position, Quaternion rotation)
    {
        Transform.Position = position;
        Transform.Rotation = rotation;
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>The client left the room: the object stays, but is no longer networked.</summary>
    internal void Detach() => Client = null;

    internal void Serialize(ViewStream stream, bool isWriting)
    {
        GatherObserved();
        foreach (var c in _observed.ToArray())
        {
            if (c is Component { IsAlive: false })
            {
                _observed.Remove(c);
                continue;
            }
            c.OnSerializeView(stream, isWriting);
        }
    }

    private void GatherObserved()
    {
        if (_observedGathered) return;
        _observedGathered = true;
        foreach (var c in SceneObject.GetComponents<INetworkObserved>())
            if (!_observed.Contains(c)) _observed.Add(c);
    }

    protected internal override void OnDestroy() => Client?.ViewDestroyed(this);

    private sealed record PendingView(RoomClient Client, int ViewId, int Owner, bool IsMine, string Path);

    private sealed class PendingScope : IDisposable
    {
        public void Dispose() => _pending = null;
    }
}
