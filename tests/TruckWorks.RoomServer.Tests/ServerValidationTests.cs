/*
 * Feeds the server messages that a normal client would not send and checks that they are counted,
 * logged and kept away from other players. RawPeer sends hand-made bytes, while RoomClient
 * instances from the base class play the honest owner and watcher. Most checks wait on
 * server.Stats.Malformed first, since messages are handled asynchronously, and only then look at
 * the log or at a client's views. The server, its log and the waiting helpers come from
 * NetTestBase.
 */
using LiteNetLib;
using LiteNetLib.Utils;
using TruckWorks.Engine.Net;
using TruckWorks.Net;

namespace TruckWorks.RoomServer.Tests;

public sealed class ServerValidationTests : NetTestBase
{
    private static byte[] Bytes(Action<NetDataWriter> write)
    {
        var w = new NetDataWriter();
        write(w);
        return w.CopyData();
    }

    /// <summary>
    /// Each row is meant to break one rule. The text longer than the packet announces 60000 bytes
    /// and brings one. The 65-letter name is written with a limit of 100, so that the writer lets
    /// through what the server must refuse. In the invalid UTF-8 row, 0xC3 opens a two-byte
    /// character that 0x28 cannot complete.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "unknown kind", [0xEE, 1, 2, 3] },
        { "a server message", [(byte)MessageKind.Welcome] },
        { "cut short", [(byte)MessageKind.JoinRandomRoom] },
        { "text longer than the packet", Bytes(w => { w.PutKind(MessageKind.CreateRoom); w.Put((ushort)60000); w.Put((byte)65); }) },
        { "text over its limit", Bytes(w => { w.PutKind(MessageKind.CreateRoom); w.PutText(new string('r', 65), 100, "name"); }) },
        { "invalid UTF-8", Bytes(w => { w.PutKind(MessageKind.JoinRoom); w.Put((ushort)2); w.Put((byte)0xC3); w.Put((byte)0x28); w.Put((ushort)0); }) },
        { "too many properties", Bytes(w => { w.PutKind(MessageKind.JoinRandomRoom); w.Put((ushort)65535); }) },
        { "a float property", Bytes(w => { w.PutKind(MessageKind.JoinRandomRoom); w.Put((ushort)1); w.PutText("a", 64, "key"); w.Put((byte)WireType.Float); w.Put(1f); }) },
        { "bytes after the end", [(byte)MessageKind.JoinLobby, 0] },
        { "unknown room flags", Bytes(w => { w.PutKind(MessageKind.CreateRoom); w.PutText("", 64, "name"); w.Put((byte)10); w.Put((byte)0xF0); w.Put(0); w.Put(0); w.Put((ushort)0); }) },
        { "a creation outside a room", Bytes(w => { w.PutKind(MessageKind.Instantiate); w.Put(1001); w.PutText("Trucks/X", 128, "path"); w.PutVector3(default); w.PutQuaternion(default); }) },
        { "a state outside a room", Bytes(w => { w.PutKind(MessageKind.State); w.Put(1); w.Put((byte)0); }) },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_message_is_logged_and_ignored_and_the_server_keeps_serving(string what, byte[] payload)
    {
        using var raw = new RawPeer(server.Port);
        // The condition polls the peer on each try, so that its network events are handled while
        // the test waits.
        Until(() => { raw.Poll(); return raw.Received.Contains(MessageKind.Welcome); }, "the raw peer's welcome");

        raw.Send(payload);
        // Waiting for the count proves that the bad message was dealt with before the good one is
        // sent.
        Until(() => server.Stats.Malformed == 1, $"the server refusing {what}");
        // The same connection must still be served. This is the valid form of the row with bytes
        // after the end: the kind alone, without the extra 0.
        raw.Send([(byte)MessageKind.JoinLobby]);
        Until(() => { raw.Poll(); return raw.Received.Contains(MessageKind.JoinedLobby); }, "an answer after the bad message");

        Assert.Contains(ServerLog, l => l.StartsWith("Warning: room server: ignored a malformed", StringComparison.Ordinal));
        Assert.True(server.IsRunning);
        var (client, _) = InRoom(create: true);
        Assert.True(client.InRoom);
    }

    [Fact]
    public void A_player_cannot_write_another_players_view_or_create_in_its_range()
    {
        // The owner enters first and so becomes player 1, the number that the log check at the end
        // expects.
        var (owner, _) = InRoom(create: true);
        var truck = owner.Instantiate(TestResources.Truck, default, System.Numerics.Quaternion.Identity);
        var id = truck.GetComponent<NetworkView>()!.ViewId;

        using var rogue = new RawPeer(server.Port);
        Until(() => { rogue.Poll(); return rogue.Received.Contains(MessageKind.Welcome); }, "the rogue's welcome");
        // The two zero bytes are the property count, a ushort, so the join asks for no particular
        // properties.
        rogue.Send([(byte)MessageKind.JoinRandomRoom, 0, 0]);
        Until(() => { rogue.Poll(); return rogue.Received.Contains(MessageKind.JoinedRoom); }, "the rogue in the room");
        var (watcher, _) = InRoom(create: false);
        Until(() => watcher.GetView(id) != null, "the watcher's copy");
        var copy = watcher.GetView(id)!.SceneObject.GetComponent<StreamProbe>()!;

        // A state for the owner's view with a counter the owner never writes.
        rogue.Send(w =>
        {
            // Written by hand in the batch layout: tick, number of entries, then view id, value
            // count, byte length and values. The length is 5 because an int takes one type byte
            // and four data bytes. No tick can be higher than int.MaxValue, so the state cannot
            // pass for an outdated one.
            w.PutKind(MessageKind.State);
            w.Put(int.MaxValue);
            w.Put((byte)1);
            w.Put(id);
            w.Put((byte)1);
            w.Put((ushort)5);
            w.PutValue(999_999, 16);
        }, DeliveryMethod.Sequenced, 1);
        rogue.Send(w =>
        {
            w.PutKind(MessageKind.Instantiate);
            // The number after the owner's own view lies in the owner's range, and the rogue may
            // not create there.
            w.Put(id + 1);
            w.PutText(TestResources.Truck, 128, "path");
            w.PutVector3(default);
            w.PutQuaternion(System.Numerics.Quaternion.Identity);
        });
        rogue.Send(w =>
        {
            w.PutKind(MessageKind.Destroy);
            w.Put(id);
        });
        // The state, the creation and the destruction count once each. The state travels on
        // another channel, so the test waits for the total and not for an order.
        Until(() => server.Stats.Malformed == 3, "the three refusals");
        // Further updates from the owner give a wrongly relayed state time to arrive; without this
        // wait its absence would prove little.
        Until(() => copy.Received.Count >= 5, "the owner's own updates");

        Assert.DoesNotContain(999_999, copy.Received);
        Assert.Null(watcher.GetView(id + 1));
        Assert.NotNull(watcher.GetView(id));
        Assert.Contains(ServerLog, l => l.Contains($"view {id} belongs to player 1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_client_that_keeps_sending_garbage_is_dropped()
    {
        // With a limit of 3 the fourth bad message causes the drop, which is why the log speaks of
        // 4. Five are sent, so the limit is surely passed.
        var strict = StartServer(o => o.MaxMalformedPerClient = 3);
        try
        {
            using var raw = new RawPeer(strict.Port);
            // The connection has to be seen as up first, or the later wait for a lost connection
            // could succeed before there was one.
            Until(() => { raw.Poll(); return raw.Connected && raw.Received.Contains(MessageKind.Welcome); }, "the welcome");
            for (var i = 0; i < 5; i++) raw.Send([0xEE]);
            Until(() => { raw.Poll(); return !raw.Connected; }, "the drop");
            Assert.Contains(ServerLog, l => l.Contains("after 4 malformed messages", StringComparison.Ordinal));
        }
        finally
        {
            strict.Stop();
        }
    }

    [Fact]
    public void A_state_that_overtakes_its_own_creation_is_left_out_but_a_foreign_view_is_refused()
    {
        var (watcher, _) = InRoom(create: true);
        using var raw = Raw();
        var one = Bytes(w => w.PutValue(1, 16));
        // The watcher is player 1 and the raw peer comes second, so 2001 falls in the peer's own
        // range, where a creation may still be on its way, and 3001 in that of another player.
        foreach (var view in new[] { 2001, 3001 })
        {
            raw.Send(w =>
            {
                // The view number also serves as the tick, which makes the second batch newer than
                // the first.
                StateBatch.Begin(w, view);
                StateBatch.PutEntry(w, view, 1, one, 0, one.Length);
                StateBatch.SetCount(w, 1, relay: false);
            }, DeliveryMethod.ReliableOrdered, 1);
        }
        // Both batches use one reliable ordered channel, so 2001 has been handled by the time 3001
        // is refused. The pause that follows leaves room for an unwanted second refusal to show up
        // in the count.
        Until(() => server.Stats.Malformed == 1, "the refusal of the foreign view");
        Settle(20);
        Assert.Equal(1, server.Stats.Malformed);
        Assert.Contains(ServerLog, l => l.Contains("no view 3001", StringComparison.Ordinal));
        Assert.DoesNotContain(ServerLog, l => l.Contains("no view 2001", StringComparison.Ordinal));
        Assert.True(watcher.InRoom);
    }
}
