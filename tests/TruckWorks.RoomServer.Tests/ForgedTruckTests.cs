using System.Numerics;
using LiteNetLib.Utils;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Net;
using TruckWorks.Net;

namespace TruckWorks.RoomServer.Tests;

/// <summary>Streams a truck's state in the arena's layout; the copy records the positions it is given.</summary>
internal sealed class TruckProbe : Behaviour, INetworkObserved
{
    public Vector3 Velocity;
    public int Resets;
    public readonly List<Vector3> Received = new();

    public void OnSerializeView(ViewStream stream, bool isWriting)
    {
        if (isWriting)
        {
            foreach (var v in TruckValues(Transform.Position, Velocity, Resets)) stream.SendNext(v);
            return;
        }
        var values = new object?[TruckState.ValueCount];
        for (var i = 0; i < values.Length; i++) values[i] = stream.ReceiveNext();
        Received.Add((Vector3)values[TruckState.Position]!);
    }

    public static object[] TruckValues(Vector3 position, Vector3 velocity, int resets) =>
        [0f, 0.5f, 0f, 100f, position, Quaternion.Identity, velocity, Vector3.Zero, resets];
}

/// <summary>
/// What a forged client does with its own truck against the trucks of honest players: streams it
/// faster or further than it could drive, and announces destructions that never happened. The
/// server measures motion by the frames' clock here, so nothing waits on the wall clock.
/// </summary>
public sealed class ForgedTruckTests : NetTestBase
{
    private const string Ford = "Trucks/Ford F550";
    private const int RogueTruck = 2001;

    private readonly RoomService checking;

    public ForgedTruckTests()
    {
        Resources.Register(Ford, () =>
        {
            var o = new SceneObject("Ford");
            o.AddComponent<NetworkView>();
            o.AddComponent<TruckProbe>();
            o.AddComponent<RpcProbe>();
            return o;
        });
        // The trucks here start wherever the test needs them; where a truck may start is TruckStartTests'.
        checking = StartServer(o =>
        {
            o.Clock = () => Time.UnscaledTime;
            o.StartPlaces = null;
        });
    }

    private (RoomClient Client, CallbackRecorder Events) Honest(bool create) =>
        InRoom(create, configure: s => s.Port = checking.Port);

    /// <summary>A raw peer in the room with a Ford created at <paramref name="at"/>, seen by <paramref name="watcher"/>.</summary>
    private RawPeer Rogue(RoomClient watcher, Vector3 at)
    {
        var rogue = Raw(checking);
        rogue.Send(w => RawPeer.PutInstantiate(w, RogueTruck, Ford, at));
        Until(() => watcher.GetView(RogueTruck) != null, "the rogue's truck");
        return rogue;
    }

    private static void SendState(RawPeer peer, int tick, object?[] values) => peer.Send(w =>
    {
        var v = new NetDataWriter();
        foreach (var value in values)
        {
            if (value is int[] wrong) v.PutValue(wrong[0], 16);
            else v.PutValue(value, 16);
        }
        StateBatch.Begin(w, tick);
        StateBatch.PutEntry(w, RogueTruck, values.Length, v.Data, 0, v.Length);
        StateBatch.SetCount(w, 1, relay: false);
    }, LiteNetLib.DeliveryMethod.ReliableOrdered, 1);

    private static TruckProbe CopyOf(RoomClient client, int viewId) => client.GetView(viewId)!.SceneObject.GetComponent<TruckProbe>()!;

    public static TheoryData<string, object?[]> Forged => new()
    {
        // The kill of the issue: onto the victim at -150 m/s.
        { "faster than the truck goes", TruckProbe.TruckValues(new Vector3(1, 0, 0), new Vector3(-150, 0, 0), 0) },
        { "further than it could drive", TruckProbe.TruckValues(new Vector3(200, 0, 0), Vector3.Zero, 0) },
        { "a reset that jumps away", TruckProbe.TruckValues(new Vector3(40, 0, 0), Vector3.Zero, 1) },
        { "not a truck's values", [0f, 0.5f, 0f, 100f, 7, Quaternion.Identity, Vector3.Zero, Vector3.Zero, 0] },
        { "a truck's values short of one", TruckProbe.TruckValues(new Vector3(1, 0, 0), Vector3.Zero, 0)[..8] },
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public void A_truck_state_it_could_not_drive_is_refused_and_counted_and_the_next_plausible_one_passes(string what, object?[] state)
    {
        var (watcher, _) = Honest(create: true);
        using var rogue = Rogue(watcher, Vector3.Zero);

        SendState(rogue, 1, state);
        SendState(rogue, 2, TruckProbe.TruckValues(new Vector3(0.5f, 0, 0), new Vector3(5, 0, 0), 0));
        var copy = CopyOf(watcher, RogueTruck);
        Until(() => copy.Received.Count > 0, $"the plausible state after {what}");
        Settle(10);

        Assert.Equal([new Vector3(0.5f, 0, 0)], copy.Received);
        Assert.Equal(1, checking.Stats.MotionRefused);
        Assert.Equal(0, checking.Stats.Malformed);
        Assert.Contains(ServerLog, l => l.Contains($"refused a state of truck {RogueTruck}", StringComparison.Ordinal));
    }

    [Fact]
    public void A_truck_is_followed_at_its_own_pace_and_an_announced_reset_may_lift_it_once_in_a_while()
    {
        var (owner, _) = Honest(create: true);
        var (watcher, _) = Honest(create: false);
        var truck = owner.Instantiate(Ford, Vector3.Zero, Quaternion.Identity);
        var id = truck.GetComponent<NetworkView>()!.ViewId;
        var probe = truck.GetComponent<TruckProbe>()!;
        Until(() => watcher.GetView(id) != null, "the copy");
        var copy = CopyOf(watcher, id);

        // Near the Ford's top speed (35.8 m/s) for two seconds of frames.
        probe.Velocity = new Vector3(34, 0, 0);
        for (var i = 0; i < 120; i++)
        {
            truck.Transform.Position += probe.Velocity / 60f;
            host.Step();
            Thread.Sleep(1);
        }
        probe.Velocity = Vector3.Zero;
        Until(() => copy.Received.Count > 0 && copy.Received[^1] == truck.Transform.Position, "the copy at the end of the drive");
        Assert.True(copy.Received.Count >= 20, $"only {copy.Received.Count} states relayed");
        Assert.Equal(0, checking.Stats.MotionRefused);

        // An announced reset may move it a few metres at once, whenever; a second one right after may not.
        truck.Transform.Position += new Vector3(0, 12, 0);
        probe.Resets++;
        Until(() => copy.Received[^1] == truck.Transform.Position, "the reset truck");
        Assert.Equal(0, checking.Stats.MotionRefused);
        truck.Transform.Position += new Vector3(0, 20, 0);
        probe.Resets++;
        Until(() => checking.Stats.MotionRefused > 0, "the second reset refused");
        // Refused, not lost: once the time allows the move, the copy follows again.
        Until(() => copy.Received[^1] == truck.Transform.Position, "the copy following again");
    }

    public static TheoryData<string, float, float, string, string?> Destructions => new()
    {
        // A free kill: a truck far below the floor, destroyed again and again.
        { "far from the destroyer", -500f, 4f, "truck", "m apart" },
        { "just created", 5f, 0.5f, "truck", "lived only" },
        { "naming no truck as destroyer", 5f, 4f, "crate", "is no other truck" },
        { "beside its destroyer for a while", 5f, 4f, "truck", null },
        // Destroyed by nobody (a wall): no kill for anyone, so the explosion is shown wherever it was.
        { "destroyed by nobody far from everyone", -500f, 0.5f, "nobody", null },
    };

    [Theory]
    [MemberData(nameof(Destructions))]
    public void A_destruction_is_relayed_only_between_trucks_that_met_after_the_destroyed_one_lived_a_while(
        string what, float rogueAt, float lived, string destroyer, string? refusal)
    {
        var (victim, _) = Honest(create: true);
        var truck = victim.Instantiate(Ford, Vector3.Zero, Quaternion.Identity).GetComponent<NetworkView>()!;
        var crate = victim.Instantiate(TestResources.Crate, new Vector3(2, 0, 0), Quaternion.Identity).GetComponent<NetworkView>()!;
        var at = rogueAt < 0 ? new Vector3(0, rogueAt, 0) : new Vector3(rogueAt, 0, 0);
        using var rogue = Rogue(victim, at);
        var tick = 0;
        // Both trucks stream where they are, the rogue every frame.
        for (var i = 0; i < (int)(lived * 60); i++)
        {
            SendState(rogue, ++tick, TruckProbe.TruckValues(at, Vector3.Zero, 0));
            host.Step();
            Thread.Sleep(1);
        }
        rogue.Send(w => RawPeer.PutRpc(w, RogueTruck, RpcTarget.Others, TruckLimits.DestroyEvent,
            destroyer switch { "truck" => truck.ViewId, "crate" => crate.ViewId, _ => 0 }, RogueTruck));
        var calls = victim.GetView(RogueTruck)!.SceneObject.GetComponent<RpcProbe>()!.Calls;

        if (refusal == null)
        {
            Until(() => calls.Count == 1, what);
            Assert.Equal(0, checking.Stats.KillsRefused);
            return;
        }
        Until(() => checking.Stats.KillsRefused == 1, $"the refusal of a truck {what}");
        Settle(20);
        Assert.Empty(calls);
        Assert.Contains(ServerLog, l => l.Contains($"refused the destruction of view {RogueTruck}", StringComparison.Ordinal) && l.Contains(refusal, StringComparison.Ordinal));
        Assert.Equal(0, checking.Stats.MotionRefused);
    }
}
