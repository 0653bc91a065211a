/*
 * Puts eight clients into one room on a server with four transports and has each create a truck.
 * Creations, one remote call and the state streams are then checked in turn on all the clients.
 * The final checks on the server's own figures make sure that the traffic really crossed
 * transports.
 */
using System.Numerics;
using TruckWorks.Engine.Net;
using TruckWorks.Net;

namespace TruckWorks.RoomServer.Tests;

/// <summary>A server whose clients come in through several transports on one port still makes one room of them.</summary>
public sealed class ShardedServerTests : NetTestBase
{
    [Fact]
    public void Players_spread_over_transports_see_each_others_creations_calls_and_states()
    {
        var sharded = StartServer(o => o.Shards = 4);
        var players = new List<RoomClient> { InRoom(create: true, configure: s => s.Port = sharded.Port).Client };
        for (var i = 1; i < 8; i++) players.Add(InRoom(create: false, configure: s => s.Port = sharded.Port).Client);
        var views = players.Select(p => p.Instantiate(TestResources.Truck, Vector3.Zero, Quaternion.Identity).GetComponent<NetworkView>()!).ToList();
        // The later checks dereference GetView without a null test, so each client must hold all
        // eight trucks before the call goes out.
        Until(() => players.All(p => p.Views.Count == 8), "every truck everywhere");
        views[0].RPC("Step", RpcTarget.Others, 42);

        // RpcTarget.Others leaves out the caller, player 0, so only the other seven must have the
        // call, exactly once.
        Until(() => players.Skip(1).All(p => p.GetView(views[0].ViewId)!.SceneObject.GetComponent<RpcProbe>()!.Calls.Count == 1), "the call everywhere");
        Until(() => players.All(p => p.Views.Where(v => !v.IsMine).All(v => v.SceneObject.GetComponent<StreamProbe>()!.Received.Count >= 3)),
            "states from every player on every device");
        Assert.All(players, p => Assert.All(p.Views.Where(v => !v.IsMine), v => Assert.Empty(v.SceneObject.GetComponent<StreamProbe>()!.Mismatches)));
        Assert.Equal(8, sharded.Stats.Connections);
        // Asks for more than one transport in use, not for an even spread over the four.
        Assert.True(sharded.ShardsInUse > 1, "every player came in through one transport");
    }
}
