/*
 * Supplies the components and object templates that networking tests spawn and watch. A writing
 * StreamProbe sends a counter and values computed from it; a reading one recomputes them from the
 * received counter, so lost, swapped or altered values within an update show up in Mismatches.
 * RpcProbe turns the calls that reach it into text. TestResources.Register has to run before
 * either template path is used, which the test base does in its constructor.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Net;

namespace TruckWorks.RoomServer.Tests;

/// <summary>Streams a counter and one value of every kind derived from it; the reader checks they agree.</summary>
internal sealed class StreamProbe : Behaviour, INetworkObserved
{
    public int Counter;
    public readonly List<int> Received = new();
    public readonly List<string> Mismatches = new();
    /// <summary>
    /// Stays -1 until Awake runs, which stores the view's id, or 0 when the object has no
    /// NetworkView.
    /// </summary>
    public int ViewIdAtAwake = -1;

    protected internal override void Awake() => ViewIdAtAwake = GetComponent<NetworkView>()?.ViewId ?? 0;

    public static string Text(int n) => $"state {n} ü";
    public static Vector3 Vector(int n) => new(n, -n, 0.25f);
    public static Quaternion Rotation(int n) => Quaternion.CreateFromYawPitchRoll(n * 0.01f, 0.5f, 0f);

    public void OnSerializeView(ViewStream stream, bool isWriting)
    {
        if (isWriting)
        {
            Counter++;
            stream.Write(Counter);
            stream.Write(Counter % 2 == 0);
            stream.Write(Counter * 0.5f);
            stream.Write(Text(Counter));
            stream.Write(Vector(Counter));
            stream.Write(Rotation(Counter));
            return;
        }
        // Reads must keep the order of the writes above. A received 3 calls for false, 1.5, "state
        // 3 ü" and (3, -3, 0.25). Exact float comparison works because both sides use the same
        // formulas.
        var n = stream.ReadInt();
        Received.Add(n);
        if (stream.ReadBool() != (n % 2 == 0)) Mismatches.Add($"bool {n}");
        if (stream.ReadFloat() != n * 0.5f) Mismatches.Add($"float {n}");
        if (stream.ReadString() != Text(n)) Mismatches.Add($"text {n}");
        if (stream.ReadVector3() != Vector(n)) Mismatches.Add($"vector {n}");
        if (stream.ReadQuaternion() != Rotation(n)) Mismatches.Add($"rotation {n}");
        // Anything left over means the update held more values than were read here.
        if (stream.Count != 0) Mismatches.Add($"{stream.Count} values left {n}");
    }
}

/// <summary>Records the remote calls that reach its object.</summary>
internal sealed class RpcProbe : Behaviour
{
    public readonly List<string> Calls = new();

    [NetworkRpc(OwnerOnly = true)]
    public void destroyEvent(int destroyerViewId, int destroyedViewId) => Calls.Add($"destroyEvent {destroyerViewId} {destroyedViewId}");

    [NetworkRpc]
    private void Greet(string text, Vector3 where, RpcInfo info) => Calls.Add($"Greet {text} {where.X} from {info.SenderActorNumber}");

    [NetworkRpc]
    public void Step(int index) => Calls.Add($"Step {index}");

    /// <summary>
    /// Lacks the NetworkRpc attribute, so a remote call that gets through to it leaves a trace in
    /// Calls.
    /// </summary>
    public void NotMarked() => Calls.Add("NotMarked");
}

internal static class TestResources
{
    /// <summary>A template that carries its own view, like the truck templates.</summary>
    public const string Truck = "Trucks/Test Truck";

    /// <summary>A template without a view: the service adds one.</summary>
    public const string Crate = "Props/Crate";

    public static void Register()
    {
        // The factory builds a new object on each call, so spawned trucks share no probe state.
        Resources.Register(Truck, () =>
        {
            var o = new SceneObject("TestTruck");
            o.AddComponent<NetworkView>();
            o.AddComponent<StreamProbe>();
            o.AddComponent<RpcProbe>();
            return o;
        });
        Resources.Register(Crate, () =>
        {
            var o = new SceneObject("Crate");
            o.AddComponent<RpcProbe>();
            return o;
        });
    }
}
