/*
 * Takes clients through connecting, joining, creating and leaving rooms, visiting the lobby and
 * disconnecting, against real servers. A test issues an operation, runs frames with Until until
 * the effect shows, then compares the texts collected by a callback recorder with the expected
 * order. Answers are processed only while frames run, so an assertion placed straight after an
 * operation sees the state before its answer. Tests that need other server settings start a
 * further server on its own port and point their clients at it.
 */
using TruckWorks.Engine.Net;
using TruckWorks.Net;

namespace TruckWorks.RoomServer.Tests;

public sealed class RoomFlowTests : NetTestBase
{
    [Fact]
    public void Join_random_without_rooms_fails_then_the_created_room_takes_the_next_player()
    {
        var first = NewClient();
        var firstFlow = new ArenaFlow(first);
        first.AddCallbackTarget(firstFlow);
        first.ConnectUsingSettings();
        Until(() => first.InRoom, "the first player's room");

        // The test itself only connects; the flow object takes the next steps from its callbacks.
        // The random join fails with 1 because no room exists yet, and the creation that follows
        // is reported as "joined room".
        Assert.Equal(["connected", "join random failed 1", "joined room"], firstFlow.Events);
        Assert.Equal(1, first.LocalPlayer.ActorNumber);
        Assert.Equal(10, first.CurrentRoom!.MaxPlayers);
        Assert.False(string.IsNullOrEmpty(first.CurrentRoom.Name));

        var second = NewClient();
        var secondFlow = new ArenaFlow(second);
        second.AddCallbackTarget(secondFlow);
        second.ConnectUsingSettings();
        // The first client hears of the newcomer separately, so waiting for the second alone could
        // leave first.Players at 1.
        Until(() => second.InRoom && first.Players.Count == 2, "the second player");

        Assert.Equal(["connected", "joined room"], secondFlow.Events);
        Assert.Equal(first.CurrentRoom.Name, second.CurrentRoom!.Name);
        Assert.Equal(2, second.LocalPlayer.ActorNumber);
        Assert.Equal([1, 2], second.Players.Select(p => p.ActorNumber));
        // Compares the user id as its owner knows it with the copy the second client received on
        // joining.
        Assert.Equal(first.LocalPlayer.UserId, second.GetPlayer(1)!.UserId);
        Assert.Contains("entered 2", firstFlow.Events);
    }

    [Fact]
    public void A_room_for_ten_turns_the_eleventh_player_to_a_new_room()
    {
        var flows = new List<(RoomClient Client, ArenaFlow Flow)>();
        for (var i = 0; i < 11; i++)
        {
            var c = NewClient();
            var flow = new ArenaFlow(c);
            c.AddCallbackTarget(flow);
            c.ConnectUsingSettings();
            flows.Add((c, flow));
            // One at a time, so the first ten meet in the first player's room.
            Until(() => c.InRoom, $"player {i + 1} in a room");
        }

        var firstRoom = flows[0].Client.CurrentRoom!.Name;
        for (var i = 0; i < 10; i++)
        {
            Assert.Equal(firstRoom, flows[i].Client.CurrentRoom!.Name);
            Assert.Equal(i + 1, flows[i].Client.LocalPlayer.ActorNumber);
        }
        // Arrivals reach the first client on their own, possibly after the newcomer already
        // reports being in the room.
        Until(() => flows[0].Client.Players.Count == 10, "ten players seen by the first");
        var eleventh = flows[10];
        Assert.NotEqual(firstRoom, eleventh.Client.CurrentRoom!.Name);
        Assert.Equal(["connected", "join random failed 1", "joined room"], eleventh.Flow.Events);
        // Actor numbers count per room, so the eleventh player is 1 again in the new one.
        Assert.Equal(1, eleventh.Client.LocalPlayer.ActorNumber);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Closed_or_hidden_rooms_are_not_joined_at_random(bool open, bool visible)
    {
        // This is the only room on the server, so a random join has nothing else to find.
        InRoom(create: true, new RoomOptions { MaxPlayers = 10, IsOpen = open, IsVisible = visible });
        var (other, events) = Connected();

        other.JoinRandomRoom();
        // "connected" is already recorded, so a second event is the join's answer, whichever way
        // it goes.
        Until(() => events.Events.Count > 1, "the join answer");

        Assert.Equal("join random failed 1", events.Events[^1]);
        Assert.False(other.InRoom);
        // A failed join costs only that attempt: the connection stays ready for the next
        // operation.
        Assert.True(other.IsConnectedAndReady);
    }

    [Fact]
    public void A_room_name_is_unique_and_a_hidden_room_is_found_by_name()
    {
        var (owner, _) = InRoom(create: true, new RoomOptions { MaxPlayers = 4, IsVisible = false });
        var name = owner.CurrentRoom!.Name;
        var (other, events) = Connected();

        other.CreateRoom(new RoomOptions(), name);
        Until(() => events.Events.Count > 1, "the create answer");
        // The name counts as taken even though the room is hidden from random joins.
        Assert.Equal($"create failed {RoomErrorCodes.RoomNameTaken}", events.Events[^1]);

        other.JoinRoom(name);
        Until(() => other.InRoom, "joining by name");
        Assert.Equal(name, other.CurrentRoom!.Name);
    }

    /// <summary>
    /// Each case breaks one limit by 1: the player time just below zero, then the empty room time
    /// just above its maximum.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, Protocol.MaxTimeToLiveMs + 1)]
    public void Out_of_range_time_to_live_fails_the_creation(int playerTtl, int emptyRoomTtl)
    {
        var (client, events) = Connected();
        client.CreateRoom(new RoomOptions { PlayerTtl = playerTtl, EmptyRoomTtl = emptyRoomTtl });
        Until(() => events.Events.Count > 1, "the create answer");
        Assert.Equal($"create failed {RoomErrorCodes.InvalidOptions}", events.Events[^1]);
        // The refusal arrives as a callback and leaves the client connected, outside any room.
        Assert.Equal(ClientState.ConnectedToMaster, client.State);
    }

    [Fact]
    public void Leaving_a_room_reports_the_master_connection_again_and_the_next_join_uses_it()
    {
        var (a, aEvents) = InRoom(create: true);
        var (b, bEvents) = InRoom(create: false);
        Until(() => a.Players.Count == 2, "both players");

        Assert.True(b.LeaveRoom(becomeInactive: true));
        // Readiness drops as soon as the leave is requested. Without that, the next wait would
        // succeed on its first check, before the leave had happened.
        Assert.False(b.IsConnectedAndReady);
        Until(() => b.IsConnectedAndReady, "the leave");
        Until(() => aEvents.Has("left 2"), "the other player's leave");

        // Leaving yields two events, the second being the same "connected" as after the first
        // connection, so code that joins from that callback runs again.
        Assert.Equal(["left room", "connected"], bEvents.Events.TakeLast(2));
        Assert.Empty(b.Players);
        // Outside a room the local player's number is -1.
        Assert.Equal(-1, b.LocalPlayer.ActorNumber);
        Assert.Single(a.Players);

        b.JoinRandomRoom();
        Until(() => b.InRoom, "joining again");
        // Numbers are not reused within a room: after 1 and 2, the returning player becomes 3.
        Assert.Equal(3, b.LocalPlayer.ActorNumber);
    }

    [Fact]
    public void The_lobby_is_joined_and_left_and_a_room_join_leaves_it()
    {
        var (client, events) = Connected();
        client.JoinLobby();
        Until(() => client.InLobby, "the lobby");
        client.LeaveLobby();
        Until(() => !client.InLobby, "leaving the lobby");
        client.JoinLobby();
        Until(() => client.InLobby, "the lobby again");

        client.CreateRoom();
        Until(() => client.InRoom, "the room");

        Assert.False(client.InLobby);
        // The first "left lobby" comes from the explicit LeaveLobby. Creating the room also ends
        // the lobby stay, as InLobby shows, but reports no second one.
        Assert.Equal(["connected", "joined lobby", "left lobby", "joined lobby", "joined room"], events.Events);
    }

    [Fact]
    public void Disconnect_reports_the_cause_and_a_new_connection_follows()
    {
        var (a, aEvents) = InRoom(create: true);
        var (b, bEvents) = InRoom(create: false);
        Until(() => a.Players.Count == 2, "both players");

        b.Disconnect();
        // The state is checked before any frame runs, while the callback gets a wait of its own.
        Assert.Equal(ClientState.Disconnected, b.State);
        Until(() => bEvents.Has("disconnected DisconnectByClientLogic"), "the disconnection report");
        Until(() => aEvents.Has("left 2"), "the server noticing");
        Assert.False(b.InRoom);

        b.ConnectUsingSettings();
        Until(() => b.IsConnectedAndReady, "the new connection");
        Assert.Equal("connected", bEvents.Events[^1]);
    }

    [Fact]
    public void A_wrong_connection_key_is_refused()
    {
        var client = NewClient(s => s.ConnectionKey = "NotTheKey");
        var events = new CallbackRecorder();
        client.AddCallbackTarget(events);
        client.ConnectUsingSettings();
        // Waiting for any first event lets an unexpected "connected" fail the comparison below at
        // once instead of using up the frame budget.
        Until(() => events.Events.Count > 0, "the refusal");

        Assert.Equal(["disconnected InvalidAuthentication"], events.Events);
        Assert.Equal(ClientState.Disconnected, client.State);
    }

    [Fact]
    public void No_server_at_the_address_ends_in_a_connect_failure()
    {
        // Starting and stopping a server yields a port that was just in use and now has no
        // listener.
        var gone = StartServer();
        var port = gone.Port;
        gone.Stop();
        // Three attempts 100 ms apart give up after some tenths of a second. Until allows 2000
        // frames with a 2 ms sleep each, at least 4 s, so the failure fits in its budget.
        var client = NewClient(s => s.ConfigureTransport = m =>
        {
            m.MaxConnectAttempts = 3;
            m.ReconnectDelay = 100;
        }, port);
        var events = new CallbackRecorder();
        client.AddCallbackTarget(events);
        client.ConnectUsingSettings();
        Until(() => events.Events.Count > 0, "the failure");

        Assert.Equal(["disconnected ExceptionOnConnect"], events.Events);
    }

    [Fact]
    public void The_server_key_is_a_setting()
    {
        var custom = StartServer(o => o.ConnectionKey = "ArenaNight");
        try
        {
            var client = NewClient(s => s.ConnectionKey = "ArenaNight", custom.Port);
            client.ConnectUsingSettings();
            Until(() => client.IsConnectedAndReady, "the connection with the custom key");

            // The default key no longer opens this server.
            var stranger = NewClient(port: custom.Port);
            var events = new CallbackRecorder();
            stranger.AddCallbackTarget(events);
            stranger.ConnectUsingSettings();
            Until(() => events.Events.Count > 0, "the refusal of the default key");
            Assert.DoesNotContain("connected", events.Events);
            // Only the prefix is compared, so the test does not depend on which cause is reported.
            Assert.StartsWith("disconnected", events.Events[0]);
            Assert.Equal(ClientState.Disconnected, stranger.State);
        }
        finally
        {
            // StartServer also registered this server for Dispose, which stops it again, so Stop
            // has to tolerate a second call.
            custom.Stop();
        }
    }

    [Fact]
    public void A_stopped_server_disconnects_its_clients()
    {
        var (client, events) = InRoom(create: true);
        server.Stop();
        Until(() => client.State == ClientState.Disconnected, "the disconnection");
        // The last event is compared because the connection and room events come before it.
        Assert.Equal("disconnected DisconnectByServer", events.Events[^1]);
    }

    [Fact]
    public void Operations_out_of_turn_send_nothing()
    {
        // Without a connection these requests answer false, whereas Instantiate throws, as it has
        // no room to create the object in.
        var client = NewClient();
        Assert.False(client.JoinRandomRoom());
        Assert.False(client.CreateRoom());
        Assert.False(client.LeaveRoom(true));
        Assert.False(client.LeaveLobby());
        Assert.Throws<InvalidOperationException>(() => client.Instantiate(TestResources.Truck, default, System.Numerics.Quaternion.Identity));

        client.ConnectUsingSettings();
        // The first attempt is still under way, so a second one is turned down.
        Assert.False(client.ConnectUsingSettings());
        Until(() => client.IsConnectedAndReady, "the connection");
        client.CreateRoom();
        // The creation is still unanswered, and a pending operation blocks the next one.
        Assert.False(client.JoinRandomRoom());
        Until(() => client.InRoom, "the room");
        Assert.False(client.CreateRoom());
    }
    [Fact]
    public void A_failed_creation_disconnects_and_starts_over_from_inside_the_callbacks()
    {
        // With no rooms allowed, the random join finds nothing and the creation fails as well,
        // which drives the flow through its whole retry path.
        var full = StartServer(o => o.MaxRooms = 0);
        try
        {
            var client = NewClient(port: full.Port);
            var flow = new RetryFlow(client);
            client.AddCallbackTarget(flow);
            client.ConnectUsingSettings();
            Until(() => flow.Events.Count(e => e == "connected") == 3, "three rounds");

            string[] round = ["connected", "join random failed 1", $"create failed {RoomErrorCodes.ServerFull}", "disconnected DisconnectByClientLogic"];
            // Two full rounds of four events and the third "connected" make 2 × 4 + 1 = 9.
            Assert.Equal(round.Concat(round).Append("connected"), flow.Events.Take(9));
        }
        finally
        {
            full.Stop();
        }
    }

    /// <summary>Creation failures end in a fresh connection, as the arena does it.</summary>
    private sealed class RetryFlow(RoomClient client) : CallbackRecorder
    {
        /// <summary>
        /// Set by a failed creation and cleared by the next connection, so only a disconnection
        /// between the two leads to a reconnect. The one at the end of the test starts nothing.
        /// </summary>
        private bool _retry;

        public override void OnConnectedToMaster()
        {
            // The base call records the event first, so the count below includes this connection:
            // the first and second go on to join, the third stops.
            base.OnConnectedToMaster();
            _retry = false;
            if (Events.Count(e => e == "connected") < 3) client.JoinRandomRoom();
        }

        public override void OnJoinRandomFailed(int returnCode, string message)
        {
            base.OnJoinRandomFailed(returnCode, message);
            client.CreateRoom(new RoomOptions { MaxPlayers = 10 });
        }

        public override void OnCreateRoomFailed(int returnCode, string message)
        {
            base.OnCreateRoomFailed(returnCode, message);
            // Has to precede Disconnect, so that OnDisconnected sees the flag even if it runs
            // within that call.
            _retry = true;
            client.Disconnect();
        }

        public override void OnDisconnected(DisconnectCause cause)
        {
            base.OnDisconnected(cause);
            // Reconnecting from inside the callback relies on the client already accepting a new
            // connection at this point.
            if (_retry) client.ConnectUsingSettings();
        }
    }
}
