using System.Numerics;
using TruckWorks.Engine.Net;
using TruckWorks.Net;

namespace TruckWorks.RoomServer.Tests;

public sealed class ImpairedNetworkTests : NetTestBase
{
    private static void Impair(RoomSettings s) => s.ConfigureTransport = m =>
    {
        m.SimulatePacketLoss = true;
        m.SimulationPacketLossChance = 25;
        m.SimulateLatency = true;
        m.SimulationMinLatency = 10;
        m.SimulationMaxLatency = 40;
    };

    [Fact]
    public void Reliable_messages_survive_loss_and_latency_in_order()
    {
        var (a, _) = InRoom(create: true, configure: Impair);
        var (b, bEvents) = InRoom(create: false, configure: Impair);
        Until(() => a.Players.Count == 2, "both players", 4000);

        a.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { ["player_flag"] = 12 });
        var view = a.Instantiate(TestResources.Truck, new Vector3(1, 2, 3), Quaternion.Identity).GetComponent<NetworkView>()!;
        for (var i = 0; i < 30; i++) view.RPC("Step", RpcTarget.Others, i);

        Until(() => b.GetView(view.ViewId)?.SceneObject.GetComponent<RpcProbe>()!.Calls.Count == 30, "thirty calls", 4000);
        Assert.Equal(Enumerable.Range(0, 30).Select(i => $"Step {i}"),
            b.GetView(view.ViewId)!.SceneObject.GetComponent<RpcProbe>()!.Calls);
        Until(() => bEvents.Has("props 1 player_flag=12"), "the property", 4000);

        var stream = b.GetView(view.ViewId)!.SceneObject.GetComponent<StreamProbe>()!;
        Until(() => stream.Received.Count >= 10, "stream updates despite the loss", 4000);
        Assert.Empty(stream.Mismatches);
        Assert.True(stream.Received.Zip(stream.Received.Skip(1)).All(p => p.First < p.Second));
    }
}
