/*
 * Checks how custom player properties travel from one client to the others: set before a join,
 * during it and inside the room, and refused for another player or for unsupported values. Each
 * test starts its clients through the inherited helpers, writes on one of them and polls another
 * client's copy with Until, because updates are processed only while frames run. Actor numbers
 * follow the join order in a new room, so the creator is 1 and GetPlayer(2) is the second client
 * to enter.
 */
using TruckWorks.Engine.Net;

namespace TruckWorks.RoomServer.Tests;

public sealed class PlayerPropertyTests : NetTestBase
{
    [Fact]
    public void Properties_set_before_joining_reach_players_already_in_the_room_and_later_ones()
    {
        var (first, firstEvents) = InRoom(create: true);
        var (flagged, _) = Connected();
        flagged.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { ["player_flag"] = 3, ["player_userName"] = "Ann" });
        flagged.JoinRandomRoom();
        // The joiner can be in the room before the first client has processed its arrival, so both
        // are awaited; GetPlayer(2) is dereferenced below.
        Until(() => flagged.InRoom && first.GetPlayer(2) != null, "the flagged player in the room");
        var (late, _) = InRoom(create: false);

        foreach (var seen in new[] { first.GetPlayer(2)!, late.GetPlayer(2)! })
        {
            Assert.Equal(3, seen.CustomProperties["player_flag"]);
            Assert.Equal("Ann", seen.CustomProperties["player_userName"]);
        }
        Assert.Contains("entered 2", firstEvents.Events);
    }

    [Fact]
    public void A_change_in_the_room_reaches_the_others_and_comes_back_to_the_owner()
    {
        var (a, aEvents) = InRoom(create: true);
        var (b, bEvents) = InRoom(create: false);
        Until(() => a.Players.Count == 2, "both players");

        b.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { ["player_emblema"] = 7 });
        // The owner's copy changes at once, before any frame runs; the callbacks awaited next
        // include the owner's own.
        Assert.Equal(7, b.LocalPlayer.CustomProperties["player_emblema"]);
        Until(() => aEvents.Has("props 2 player_emblema=7") && bEvents.Has("props 2 player_emblema=7"), "the update");
        Assert.Equal(7, a.GetPlayer(2)!.CustomProperties["player_emblema"]);

        b.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { ["player_emblema"] = "gold" });
        Until(() => a.GetPlayer(2)!.CustomProperties["player_emblema"] is "gold", "the replaced value");
    }

    [Fact]
    public void A_property_set_while_the_join_is_on_its_way_still_reaches_the_room()
    {
        var (a, _) = InRoom(create: true);
        var (b, _) = Connected();
        b.JoinRandomRoom();
        // No frame has run since the request, so the join's answer is still unprocessed when the
        // property is set.
        Assert.Equal(ClientState.Joining, b.State);
        b.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { ["player_flag"] = 5 });

        Until(() => a.GetPlayer(2)?.CustomProperties.GetValueOrDefault("player_flag") is 5, "the late property");
    }

    [Fact]
    public void Only_the_local_player_writes_its_properties()
    {
        var (a, _) = InRoom(create: true);
        var (b, _) = InRoom(create: false);
        Until(() => a.Players.Count == 2, "both players");

        Assert.False(a.GetPlayer(2)!.SetCustomProperties(new Dictionary<string, object> { ["player_flag"] = 1 }));
        // Ten frames give a wrongly sent write time to arrive before its absence is checked.
        Settle(10);
        Assert.False(b.LocalPlayer.CustomProperties.ContainsKey("player_flag"));
    }

    [Theory]
    [InlineData("player_flag", 1.5f)]
    [InlineData("player_flag", true)]
    [InlineData("", 1)]
    public void Values_other_than_ints_and_texts_are_refused(string key, object value)
    {
        // This client never connects, so the refusal is a local check, and it comes before
        // anything is stored.
        var client = NewClient();
        Assert.Throws<ArgumentException>(() =>
            client.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { [key] = value }));
        Assert.Empty(client.LocalPlayer.CustomProperties);
    }
}
