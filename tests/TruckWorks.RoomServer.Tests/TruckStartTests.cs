using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Net;
using TruckWorks.Net;

namespace TruckWorks.RoomServer.Tests;

/// <summary>
/// Where a truck first appears: a forged client that creates its truck on top of another
/// player's or far below the floor finds it put at a free start place on every device, its own
/// included; an honest creation at a free start place stays where it was made.
/// </summary>
public sealed class TruckStartTests : NetTestBase
{
    private const string Ford = "Trucks/Ford F550";
    private const int RogueTruck = 2001;
    private static readonly Vector3 Lift = new(0, ArenaStarts.Lift, 0);

    public TruckStartTests()
    {
        Resources.Register(Ford, () =>
        {
            var o = new SceneObject("Ford");
            o.AddComponent<NetworkView>();
            o.AddComponent<TruckProbe>();
            return o;
        });
    }

    public static TheoryData<string, Vector3, bool> Creations => new()
    {
        { "on top of the other player's truck", ArenaStarts.Places[0] + Lift, true },
        { "beside it, closer than a truck's length", ArenaStarts.Places[0] + Lift + new Vector3(3, 0, 0), true },
        { "far below the floor", new Vector3(0, -500, 0), true },
        { "in the middle, at no start place", Lift, true },
        { "high over a start place", ArenaStarts.Places[4] + new Vector3(0, 40, 0), true },
        { "at a free start place", ArenaStarts.Places[4] + Lift, false },
    };

    [Theory]
    [MemberData(nameof(Creations))]
    public void A_truck_created_where_no_truck_starts_is_put_at_a_free_start_place(string what, Vector3 at, bool moved)
    {
        var (victim, _) = InRoom(create: true);
        var honest = victim.Instantiate(Ford, ArenaStarts.Places[0] + Lift, ArenaStarts.Facing(ArenaStarts.Places[0]));
        Until(() => server.Stats.Views == 1, "the honest truck");
        using var rogue = Raw();
        rogue.Send(w => RawPeer.PutInstantiate(w, RogueTruck, Ford, at));
        Until(() => victim.GetView(RogueTruck) != null, $"the truck created {what}");
        var copy = victim.GetView(RogueTruck)!.Transform.Position;

        Assert.Equal(0, server.Stats.Malformed);
        if (!moved)
        {
            Assert.Equal(at, copy);
            Assert.Equal(0, server.Stats.StartsMoved);
            return;
        }
        Assert.Equal(1, server.Stats.StartsMoved);
        Assert.True(ArenaStarts.AtPlace(ArenaStarts.Places, copy), $"{what}: put at {copy}");
        Assert.True(Vector3.Distance(copy, honest.Transform.Position) >= ArenaStarts.Clearance, $"{what}: put {Vector3.Distance(copy, honest.Transform.Position):F1} m from the other truck");
        Assert.Contains(ServerLog, l => l.Contains($"put truck {RogueTruck}", StringComparison.Ordinal));
        // The creator is told where its truck is.
        Until(() => { rogue.Poll(); return rogue.Received.Contains(MessageKind.Instantiated); }, "the creator told");
    }

    [Fact]
    public void A_game_whose_truck_the_server_moved_drives_it_from_there_and_is_followed()
    {
        var (first, _) = InRoom(create: true);
        var (second, _) = InRoom(create: false);
        var a = first.Instantiate(Ford, ArenaStarts.Places[2] + Lift, Quaternion.Identity);
        Until(() => second.GetView(a.GetComponent<NetworkView>()!.ViewId) != null, "the first truck's copy");
        // The second game asks for the first one's place, as two players joining at once might.
        var b = second.Instantiate(Ford, ArenaStarts.Places[2] + Lift, Quaternion.Identity);
        var id = b.GetComponent<NetworkView>()!.ViewId;
        Until(() => Vector3.Distance(b.Transform.Position, a.Transform.Position) >= ArenaStarts.Clearance, "the second truck moved");
        Assert.True(ArenaStarts.AtPlace(ArenaStarts.Places, b.Transform.Position));
        Until(() => first.GetView(id) != null, "the second truck's copy");
        var copy = first.GetView(id)!.SceneObject.GetComponent<TruckProbe>()!;

        // Its stream from the new place passes the motion check.
        b.Transform.Position += new Vector3(1, 0, 0);
        Until(() => copy.Received.Count > 0 && copy.Received[^1] == b.Transform.Position, "the copy following");
        Assert.Equal(0, server.Stats.MotionRefused);
        Assert.Equal(1, server.Stats.StartsMoved);
    }
}
