/*
 * Runs a room server against malformed, forbidden and excessive input, and checks its counters,
 * its log and what ordinary clients in the same rooms see. A test uses the base class's server or
 * starts its own with a changed limit, and then points its clients at that server's port. Messages
 * arrive some time after they are sent, so a test waits with Until for a counter or an event
 * before it asserts, and Settle leaves time for something unwanted to show up. Player numbers
 * follow the order of joining and view ids are built from them, so changing who joins first breaks
 * the expected ids.
 */
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;
using TruckWorks.Engine.Net;
using TruckWorks.Net;

namespace TruckWorks.RoomServer.Tests;

/// <summary>What a hostile client tries against the server, with honest players beside it.</summary>
public sealed class HostileClientTests : NetTestBase
{
    /// <summary>
    /// The null-forgiving marks rely on the view being present on this client, so wait until
    /// GetView returns it before calling this; otherwise the call ends in a NullReferenceException.
    /// </summary>
    private static T On<T>(RoomClient client, int viewId) where T : TruckWorks.Engine.Core.Component =>
        client.GetView(viewId)!.SceneObject.GetComponent<T>()!;

    /// <summary>
    /// Keys run from prefix0 to prefix(n - 1), with the index as value: Table(1, "extra") holds
    /// just extra0. The prefixes used here share no key, so tables sent one after the other add up
    /// instead of overwriting.
    /// </summary>
    private static Dictionary<string, object> Table(int n, string prefix = "k") =>
        Enumerable.Range(0, n).ToDictionary(i => $"{prefix}{i}", i => (object)i);

    /// <summary>
    /// With a limit of 3 the fourth malformed message causes the drop. The burst holds 44 malformed
    /// messages, so a count that stays at 4 and a room count of 0 show that the rest of the burst
    /// was discarded, the room creation included.
    /// </summary>
    [Fact]
    public void Nothing_a_client_sent_is_handled_after_it_is_dropped_and_it_leaves_no_member()
    {
        var strict = StartServer(o => o.MaxMalformedPerClient = 3);
        using var raw = Raw(strict, join: false);
        // One burst: enough garbage to be dropped, a room creation, more garbage.
        for (var i = 0; i < 4; i++) raw.Send([0xEE]);
        // This message has the layout that LingeringRoom gets a JoinedRoom answer for, so if it
        // were handled the room count would show it.
        raw.Send(w => { w.PutKind(MessageKind.CreateRoom); w.PutText("ghost", 64, "name"); new RoomOptions { MaxPlayers = 10 }.Write(w); w.Put((ushort)0); });
        for (var i = 0; i < 40; i++) raw.Send([0xEE]);
        // Polling is part of the condition, so the raw peer takes in its network events on each
        // try before Connected is read.
        Until(() => { raw.Poll(); return !raw.Connected; }, "the drop");
        Settle(30);

        Assert.Equal(4, strict.Stats.Malformed);
        Assert.Equal(0, strict.Stats.Rooms);
        // The counters are the server's own word; a random join that finds no match confirms from
        // a client's side that no room was left open.
        var (honest, events) = Connected(s => s.Port = strict.Port);
        honest.JoinRandomRoom();
        Until(() => events.Has($"join random failed {RoomErrorCodes.NoMatchFound}"), "no room to join");
    }

    [Fact]
    public void Both_sides_stop_at_the_same_property_limit_and_a_late_joiner_still_joins()
    {
        var (a, _) = InRoom(create: true);
        // Filling the table exactly to the limit still succeeds, which makes the next new key the
        // first one too many.
        Assert.True(a.LocalPlayer.SetCustomProperties(Table(Protocol.MaxPropertiesPerPlayer)));
        // One property is a small message, yet it throws: the check counts the keys already set
        // together with the new one.
        Assert.Throws<ArgumentException>(() => a.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { ["one more"] = 1 }));
        // A client that never connected applies the limit too, here to a single table that is one
        // entry too large.
        Assert.Throws<ArgumentException>(() => new RoomClient().LocalPlayer.SetCustomProperties(Table(Protocol.MaxPropertiesPerPlayer + 1)));

        // A raw peer fills its table in two messages; the server refuses the one past the limit.
        using var raw = Raw();
        raw.Send(w => { w.PutKind(MessageKind.SetProperties); w.PutProperties(Table(Protocol.MaxPropertiesPerPlayer, "r")); });
        // The raw peer writes its messages itself and so passes by the client's check; the server
        // has to add this one key to those it already stores for the player.
        raw.Send(w => { w.PutKind(MessageKind.SetProperties); w.PutProperties(Table(1, "extra")); });
        Until(() => server.Stats.Malformed == 1, "the refusal of the extra property");

        var (late, _) = InRoom(create: false);
        Until(() => late.Players.Count == 3, "the late joiner seeing everyone");
        // The raw peer joined second and is player 2. A full table without extra0 shows that the
        // refusal neither added the key nor cleared what was stored before.
        Assert.Equal(Protocol.MaxPropertiesPerPlayer, late.GetPlayer(2)!.CustomProperties.Count);
        Assert.False(late.GetPlayer(2)!.CustomProperties.ContainsKey("extra0"));
        Assert.Equal(Protocol.MaxPropertiesPerPlayer, late.GetPlayer(1)!.CustomProperties.Count);
    }

    [Fact]
    public void An_owner_only_call_from_another_player_is_refused_buffered_or_not()
    {
        var (owner, _) = InRoom(create: true);
        var id = owner.Instantiate(TestResources.Truck, default, Quaternion.Identity).GetComponent<NetworkView>()!.ViewId;
        var (watcher, _) = InRoom(create: false);
        Until(() => watcher.GetView(id) != null, "the watcher's copy");
        using var rogue = Raw();

        // The first argument differs by sender, 3001 for the rogue, 2001 for the watcher and 1001
        // for the owner, so the recorded text tells whose call got through.
        rogue.Send(w => RawPeer.PutRpc(w, id, RpcTarget.Others, "destroyEvent", 3001, id));
        rogue.Send(w => RawPeer.PutRpc(w, id, RpcTarget.OthersBuffered, "destroyEvent", 3001, id));
        // Step is open to players other than the owner. Its arrival shows that the two refusals
        // did not get the rogue dropped.
        rogue.Send(w => RawPeer.PutRpc(w, id, RpcTarget.Others, "Step", 7));
        // An honest client's own copy refuses to send it too.
        watcher.GetView(id)!.RPC("destroyEvent", RpcTarget.All, 2001, id);
        owner.GetView(id)!.RPC("destroyEvent", RpcTarget.OthersBuffered, 1001, id);
        Until(() => On<RpcProbe>(watcher, id).Calls.Count == 2, "the allowed calls");
        // The two calls come from different peers, so their order of arrival is not fixed and they
        // are sorted first. Ordinal order puts the capital S of Step before the small d of
        // destroyEvent.
        Assert.Equal(["Step 7", $"destroyEvent 1001 {id}"], On<RpcProbe>(watcher, id).Calls.Order(StringComparer.Ordinal));
        // Both refusals belong to the rogue. The watcher's attempt was stopped in its own client
        // and never reached the server's count.
        Assert.Equal(2, server.Stats.Malformed);

        var (late, _) = InRoom(create: false);
        Until(() => late.GetView(id) is { } v && v.SceneObject.GetComponent<RpcProbe>()!.Calls.Count > 0, "the late joiner's buffered call");
        // The wait above ends at the first call; these extra frames let a wrongly buffered one
        // arrive as well. Step 7 was sent unbuffered and must be missing here.
        Settle(20);
        Assert.Equal([$"destroyEvent 1001 {id}"], On<RpcProbe>(late, id).Calls);
    }

    [Fact]
    public void Non_finite_numbers_in_a_state_or_a_call_are_dropped()
    {
        var (watcher, _) = InRoom(create: true);
        using var rogue = Raw();
        // The rogue joins second, so the id has to lie in player 2's range.
        const int view = 2001;
        rogue.Send(w => RawPeer.PutInstantiate(w, view, TestResources.Truck));
        Until(() => watcher.GetView(view) != null, "the rogue's truck");

        // The entry's payload is built by hand in its own writer: a type byte, then the four bytes
        // of the float, five bytes in all.
        var nan = new NetDataWriter();
        nan.Put((byte)WireType.Float);
        nan.Put(float.NaN);
        // The count is set after the entry has been written. The batch goes out reliably, so it
        // cannot simply get lost and leave the refusal uncounted.
        rogue.Send(w =>
        {
            StateBatch.Begin(w, 1);
            StateBatch.PutEntry(w, view, 1, nan.Data, 0, nan.Length);
            StateBatch.SetCount(w, 1, relay: false);
        }, DeliveryMethod.ReliableOrdered, 1);
        rogue.Send(w => RawPeer.PutRpc(w, view, RpcTarget.Others, "Step", float.PositiveInfinity));
        // The same call with a finite argument gets through, which shows that the view and the
        // method name were not the reason for the refusal before it.
        rogue.Send(w => RawPeer.PutRpc(w, view, RpcTarget.Others, "Step", 5));
        Until(() => On<RpcProbe>(watcher, view).Calls.Count == 1, "the finite call");

        Assert.Equal(["Step 5"], On<RpcProbe>(watcher, view).Calls);
        Assert.Empty(On<StreamProbe>(watcher, view).Received);
        // One refusal for the state batch and one for the call with the infinite argument.
        Assert.Equal(2, server.Stats.Malformed);
    }

    [Fact]
    public void One_address_holds_a_limited_number_of_connections()
    {
        var limited = StartServer(o => o.MaxConnectionsPerAddress = 2);
        var (first, _) = Connected(s => s.Port = limited.Port);
        Connected(s => s.Port = limited.Port);
        var third = NewClient(port: limited.Port);
        // The recorder is attached before connecting, so that it catches the whole answer: the
        // exact list below also rules out a connected event ahead of the refusal.
        var events = new CallbackRecorder();
        third.AddCallbackTarget(events);
        third.ConnectUsingSettings();
        Until(() => events.Events.Count > 0, "the third connection's answer");
        Assert.Equal([$"disconnected {DisconnectCause.ServerFull}"], events.Events);

        first.Disconnect();
        // The server learns of the departure a little later than the client. Dialling before its
        // count falls to 1 could get the fourth client refused as well.
        Until(() => limited.Stats.Connections == 1, "the first connection gone");
        var (fourth, _) = Connected(s => s.Port = limited.Port);
        Assert.True(fourth.IsConnectedAndReady);
    }

    [Fact]
    public void Five_connections_owning_all_they_may_leave_a_room_that_the_next_player_joins()
    {
        // The hostile ones are not dropped for their refused creations, so their objects stay in the room.
        var lenient = StartServer(o => o.MaxMalformedPerClient = 100_000);
        var (first, _) = InRoom(create: true, configure: s => s.Port = lenient.Port);
        var hostile = Enumerable.Range(0, 5).Select(_ => Raw(lenient)).ToList();
        try
        {
            for (var p = 0; p < hostile.Count; p++)
            {
                // The first client is player 1 and the raw peers joined in list order, so indexes
                // 0 to 4 are players 2 to 6.
                var actor = p + 2;
                // Starting at 1, the loop sends ViewIdsPerActor - 1 creations for each peer, more
                // than the number of objects a player may own.
                for (var i = 1; i < Protocol.ViewIdsPerActor; i++)
                    hostile[p].Send(w => RawPeer.PutInstantiate(w, actor * Protocol.ViewIdsPerActor + i, TestResources.Crate));
            }
            Until(() => first.Views.Count == 5 * Protocol.MaxViewsPerPlayer, "every object a player may own", 4000);
            // Of each peer's ViewIdsPerActor - 1 creations, MaxViewsPerPlayer are accepted and the
            // remainder is refused; five peers make five times that. A different total would mean
            // a creation was lost or judged wrongly.
            Until(() => lenient.Stats.Malformed == 5 * (Protocol.ViewIdsPerActor - 1 - Protocol.MaxViewsPerPlayer), "the refusals", 4000);

            // The room's history reaches the next player whole, and it stays.
            var (next, events) = InRoom(create: false, configure: s => s.Port = lenient.Port);
            Until(() => next.Views.Count == 5 * Protocol.MaxViewsPerPlayer, "the room's history");
            Settle(30);
            Assert.True(next.InRoom);
            Assert.DoesNotContain(events.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal));
            Assert.DoesNotContain(ServerLog, l => l.Contains("reliable packets waiting", StringComparison.Ordinal));

            // However full a room gets, its history stays far below the queue that drops a joiner.
            var defaults = new RoomServerOptions();
            // The lower bound of 1 keeps a calculation that yields nothing from passing as a small
            // history.
            Assert.InRange(RoomService.MostHistory(defaults), 1, defaults.MaxSendQueue / 4);
            // An honest client stops at the same limit.
            for (var i = 0; i < Protocol.MaxViewsPerPlayer; i++) next.Instantiate(TestResources.Crate, default, Quaternion.Identity);
            Assert.Throws<InvalidOperationException>(() => next.Instantiate(TestResources.Crate, default, Quaternion.Identity));
        }
        finally
        {
            // The peers live in a list, which a using declaration cannot cover, so they are
            // disposed here even when an assertion fails.
            foreach (var h in hostile) h.Dispose();
        }
    }

    /// <summary>A raw peer that creates a room whose players stay inactive for five minutes, then disconnects (and so stays as inactive).</summary>
    private void LingeringRoom(RoomService target)
    {
        // Leaving the method disposes the peer, and that is the disconnect which leaves the player
        // behind as inactive.
        using var raw = Raw(target, join: false);
        raw.Send(w =>
        {
            w.PutKind(MessageKind.CreateRoom);
            w.PutText("", 64, "name");
            // Both times are needed: PlayerTtl keeps the departed player as inactive, and
            // EmptyRoomTtl covers the room once nobody is connected to it.
            new RoomOptions { MaxPlayers = 10, PlayerTtl = Protocol.MaxTimeToLiveMs, EmptyRoomTtl = Protocol.MaxTimeToLiveMs }.Write(w);
            w.Put((ushort)0);
        });
        // Waiting for either answer lets a refusal fail at once in the assertion below instead of
        // running into the time-out.
        Until(() => { raw.Poll(); return raw.Received.Contains(MessageKind.JoinedRoom) || raw.Received.Contains(MessageKind.CreateRoomFailed); },
            "the room's answer");
        Assert.Contains(MessageKind.JoinedRoom, raw.Received);
    }

    [Fact]
    public void One_address_keeps_few_rooms_however_often_it_reconnects_and_its_abandoned_rooms_give_way()
    {
        var small = StartServer(o => o.MaxRoomsPerAddress = 2);
        // Each connection leaves a room behind that only its inactive player keeps.
        for (var i = 0; i < 5; i++)
        {
            // With a cap of two, the third, fourth and fifth rounds succeed only if an older
            // abandoned room is given up, as LingeringRoom insists on a JoinedRoom answer.
            LingeringRoom(small);
            // The next round must not start while the last peer still counts as connected, because
            // its room would not give way then.
            Until(() => small.Stats.Connections == 0, $"connection {i + 1} gone");
        }
        Assert.Equal(2, small.Stats.Rooms);
        // Each of the two remaining rooms holds one inactive player; the players of the three
        // rooms given up must no longer be counted.
        Until(() => small.Stats.Players == 2, "the two inactive players counted");

        // Rooms with someone connected do not give way: the address is full.
        var (a, _) = InRoom(create: true, configure: s => s.Port = small.Port);
        var (b, _) = InRoom(create: true, configure: s => s.Port = small.Port);
        Assert.NotEqual(a.CurrentRoom!.Name, b.CurrentRoom!.Name);
        var (c, events) = Connected(s => s.Port = small.Port);
        c.CreateRoom(new RoomOptions { MaxPlayers = 10 });
        Until(() => events.Has($"create failed {RoomErrorCodes.OperationNotAllowed}"), "the third room refused");
        Assert.Equal(2, small.Stats.Rooms);
    }

    [Fact]
    public void A_server_full_of_rooms_that_only_inactive_players_keep_makes_room_for_a_new_one()
    {
        // Here the cap covers the whole server, where the test above caps the rooms of one
        // address.
        var full = StartServer(o => o.MaxRooms = 2);
        for (var i = 0; i < 2; i++) LingeringRoom(full);
        Until(() => full.Stats.Connections == 0, "the connections gone");
        Assert.Equal(2, full.Stats.Rooms);

        var (other, _) = InRoom(create: true, configure: s => s.Port = full.Port);
        // Still two: the new room took the place of one of the abandoned ones.
        Assert.Equal(2, full.Stats.Rooms);
        // The oldest room went with its inactive player.
        Until(() => full.Stats.Players == 2, "the players counted again");
        Assert.Single(other.Players);
    }

    [Fact]
    public void A_connection_that_joins_no_room_is_closed_after_the_time_out()
    {
        var timed = StartServer(o => o.LobbyTimeoutMs = 1000);
        using var idle = Raw(timed, join: false);
        // This player connects at about the same time as the idle peer but enters a room, so the
        // time-out must pass it by.
        var (player, _) = InRoom(create: true, configure: s => s.Port = timed.Port);
        Until(() => { idle.Poll(); return !idle.Connected; }, "the idle connection closed");
        Settle(60);
        Assert.True(player.InRoom);
        Assert.Contains(ServerLog, l => l.Contains("in no room for 1 s", StringComparison.Ordinal));
    }

    [Fact]
    public void A_room_buffers_a_limited_number_of_calls()
    {
        var capped = StartServer(o => o.MaxBufferedCallsPerRoom = 5);
        var (owner, _) = InRoom(create: true, configure: s => s.Port = capped.Port);
        var (present, _) = InRoom(create: false, configure: s => s.Port = capped.Port);
        var view = owner.Instantiate(TestResources.Crate, default, Quaternion.Identity).GetComponent<NetworkView>()!;
        for (var i = 0; i < 8; i++) view.RPC("Step", RpcTarget.OthersBuffered, i);
        // The cap limits what is stored for later joiners, not delivery: a player already in the
        // room gets all eight calls.
        Until(() => present.GetView(view.ViewId) is { } v && v.SceneObject.GetComponent<RpcProbe>()!.Calls.Count == 8, "every call for the present player");

        var (late, _) = InRoom(create: false, configure: s => s.Port = capped.Port);
        Until(() => late.GetView(view.ViewId) is { } v && v.SceneObject.GetComponent<RpcProbe>()!.Calls.Count >= 5, "the late joiner's buffered calls");
        Settle(20);
        // The first five calls, 0 to 4, are kept and 5 to 7 are not stored; a buffer that pushed
        // out old calls would give Step 3 to Step 7.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => $"Step {i}"), On<RpcProbe>(late, view.ViewId).Calls);
        // Three calls went past the cap, but the log mentions it once.
        Assert.Single(ServerLog, l => l.Contains("buffers no more calls", StringComparison.Ordinal));
    }

    [Fact]
    public void A_member_that_stops_taking_packets_is_dropped_when_its_queue_passes_the_cap()
    {
        var capped = StartServer(o =>
        {
            // A low cap with a long time-out makes sure that the queue, and not the transport's
            // silence check, ends the connection.
            o.MaxSendQueue = 50;
            o.DisconnectTimeoutMs = 30_000;
        });
        var (owner, _) = InRoom(create: true, configure: s => s.Port = capped.Port);
        var view = owner.Instantiate(TestResources.Crate, default, Quaternion.Identity).GetComponent<NetworkView>()!;
        using var silent = Raw(capped);
        Until(() => owner.Players.Count == 2, "both in the room");
        silent.Vanish();

        // The owner keeps calling, as a game would; the silent member's queue grows until the cap
        // drops it, far sooner than the transport's own 30 s time-out would notice.
        var calls = 0;
        Until(() =>
        {
            for (var i = 0; i < 10; i++) view.RPC("Step", RpcTarget.Others, calls++);
            return owner.Players.Count == 1;
        }, "the silent member gone", maxFrames: 4000);
        // The remaining connection is the owner's: the drop hit the silent member and not the one
        // who made the calls.
        Assert.Equal(1, capped.Stats.Connections);
        Assert.Contains(ServerLog, l => l.Contains("more than 50 reliable packets waiting", StringComparison.Ordinal));
    }

    [Fact]
    public void Client_text_cannot_forge_log_lines_and_repeated_refusals_are_counted()
    {
        using var raw = Raw(join: false);
        for (var i = 0; i < 10; i++)
        {
            raw.Send(w =>
            {
                w.PutKind(MessageKind.JoinRandomRoom);
                w.Put((ushort)1);
                // The refusal quotes this key in the log, where an unescaped line break would let
                // the text after it pass for an entry of its own.
                w.PutText("k\n[error] forged", 64, "key");
                w.Put((byte)WireType.Float);
                w.Put(1f);
            });
        }
        Until(() => server.Stats.Malformed == 10, "ten refusals");
        // Disposed before the end of the scope because the total of refusals is logged when the
        // peer leaves.
        raw.Dispose();
        Until(() => server.Stats.Connections == 0, "the peer gone");

        var log = ServerLog;
        Assert.DoesNotContain(log, l => l.Contains('\n') || l.Contains('\r'));
        // The line break appears as a backslash and an n, so the key stays readable within one log
        // line.
        Assert.Contains(log, l => l.Contains("k\\n[error] forged", StringComparison.Ordinal));
        // Ten refusals give three lines of their own; the total of ten appears in the line about
        // leaving.
        Assert.Equal(3, log.Count(l => l.Contains("ignored a malformed", StringComparison.Ordinal)));
        Assert.Contains(log, l => l.Contains("left after 10 refused messages", StringComparison.Ordinal));
    }
}
