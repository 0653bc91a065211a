/*
 * Feeds a real RoomClient hand-built packets from a FakeServer and checks that bad ones leave its
 * state alone while the next good one still works. Each test brings the client to the point where
 * it awaits a room answer, sends raw messages and waits on a condition with Until. Refusals are
 * counted through warnings in the shared engine log, so another matching warning there would upset
 * the exact counts.
 */
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Net;
using TruckWorks.Net;

namespace TruckWorks.RoomServer.Tests;

/// <summary>A client against a broken or hostile server: bad messages are logged and dropped, the client goes on.</summary>
public sealed class ClientMalformedMessageTests : NetTestBase
{
    private readonly FakeServer _fake = new();

    /// <summary>
    /// Writes a room answer in the field order the client expects. Without a callback it lists one
    /// player, the local actor. A callback writes the count as well as the entries, so a test can
    /// make the two disagree.
    /// </summary>
    private static void PutJoinedRoom(NetDataWriter w, int localActor, Action<NetDataWriter>? players = null)
    {
        w.PutKind(MessageKind.JoinedRoom);
        w.PutText("r", Protocol.MaxRoomNameBytes, "room name");
        new RoomOptions { MaxPlayers = 10 }.Write(w);
        w.Put(localActor);
        if (players != null)
        {
            players(w);
            return;
        }
        w.Put((ushort)1);
        PutPlayer(w, localActor, new Dictionary<string, object>());
    }

    private static void PutPlayer(NetDataWriter w, int actor, Dictionary<string, object> props)
    {
        w.Put(actor);
        w.PutText("u" + actor, Protocol.MaxUserIdBytes, "user id");
        w.Put((byte)0);
        w.PutProperties(props);
    }

    /// <summary>
    /// CopyData returns just the bytes written, whereas the writer's own buffer can be longer.
    /// </summary>
    private static byte[] Bytes(Action<NetDataWriter> write)
    {
        var w = new NetDataWriter();
        write(w);
        return w.CopyData();
    }

    /// <summary>
    /// Returns with the request still open: the fake server does not answer CreateRoom by itself,
    /// so the client waits until the test sends something.
    /// </summary>
    private RoomClient Joining()
    {
        var client = NewClient(port: _fake.Port);
        Assert.True(client.ConnectUsingSettings());
        Until(() => client.IsConnectedAndReady, "the fake server's welcome");
        Assert.True(client.CreateRoom());
        return client;
    }

    /// <summary>
    /// Matches on level and message prefix, so rewording the client's warning makes the waits below
    /// time out.
    /// </summary>
    private static int MalformedWarnings() =>
        Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("room client: ignored a malformed", StringComparison.Ordinal));

    /// <summary>
    /// Each entry pairs a label for the wait message with a packet that breaks one rule. From the
    /// third entry on the kind is one the client accepts, so the refusal has to come from the body.
    /// </summary>
    public static TheoryData<string, byte[]> BadAnswers => new()
    {
        { "an unknown kind", [0xEE, 1, 2] },
        { "a client's message", [(byte)MessageKind.Rpc, 0, 0] },
        { "a room answer cut short", Bytes(w => { w.PutKind(MessageKind.JoinedRoom); w.PutText("r", 64, "name"); }) },
        { "bytes after the end", Bytes(w => { PutJoinedRoom(w, 1); w.Put((byte)0); }) },
        { "an actor number of 0", Bytes(w => PutJoinedRoom(w, 0)) },
        { "a player count past the packet", Bytes(w => PutJoinedRoom(w, 1, p => p.Put((ushort)200))) },
        { "a property of the wrong type", Bytes(w => PutJoinedRoom(w, 1, p =>
            {
                // The single player entry is written by hand to end in a float. State values may
                // carry that type, so the bytes themselves are readable; the refusal rests on the
                // type not being allowed in a property.
                p.Put((ushort)1);
                p.Put(1);
                p.PutText("u1", 64, "id");
                p.Put((byte)0);
                p.Put((ushort)1);
                p.PutText("k", 64, "key");
                p.Put((byte)WireType.Float);
                p.Put(1f);
            })) },
        { "a failure text that is not UTF-8", Bytes(w => { w.PutKind(MessageKind.CreateRoomFailed); w.Put(1); w.Put((ushort)1); w.Put((byte)0xFF); }) },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_malformed_answer_is_dropped_and_the_next_good_one_is_taken(string what, byte[] message)
    {
        var client = Joining();
        _fake.Send(message);
        Until(() => MalformedWarnings() == 1, $"the client refusing {what}");
        // The request must still be open after the bad packet, otherwise the good answer below
        // would have nothing to complete.
        Assert.Equal(ClientState.Joining, client.State);

        _fake.Send(w => PutJoinedRoom(w, 1));
        Until(() => client.InRoom, "the good answer");
        Assert.Equal(1, client.LocalPlayer.ActorNumber);
    }

    [Fact]
    public void A_bad_relay_or_creation_changes_no_copy()
    {
        var client = Joining();
        // Actor 2 is listed so that the truck and the states sent below have a known owner.
        _fake.Send(w => PutJoinedRoom(w, 1, p =>
        {
            p.Put((ushort)2);
            PutPlayer(p, 1, new());
            PutPlayer(p, 2, new());
        }));
        Until(() => client.InRoom, "the room");
        // Accepted for owner 2, unlike 3001 further down, which is sent for the same owner.
        const int view = 2001;
        _fake.Send(w =>
        {
            w.PutKind(MessageKind.Instantiated);
            w.Put(2);
            w.Put(view);
            w.PutText(TestResources.Truck, 128, "path");
            w.PutVector3(Vector3.Zero);
            w.PutQuaternion(Quaternion.Identity);
        });
        Until(() => client.GetView(view) != null, "player 2's truck");
        var probe = client.GetView(view)!.SceneObject.GetComponent<StreamProbe>()!;

        // A creation outside its owner's id range, a NaN state, and a state claimed by another sender.
        _fake.Send(w =>
        {
            w.PutKind(MessageKind.Instantiated);
            w.Put(2);
            w.Put(3001);
            w.PutText(TestResources.Truck, 128, "path");
            w.PutVector3(Vector3.Zero);
            w.PutQuaternion(Quaternion.Identity);
        });
        _fake.Send(w => Relay(w, sender: 2, tick: 1, view, 7, float.NaN), DeliveryMethod.ReliableOrdered);
        _fake.Send(w => Relay(w, sender: 3, tick: 2, view, 8, 1f), DeliveryMethod.ReliableOrdered);
        _fake.Send(w => Relay(w, sender: 2, tick: 3, view, 9, 4.5f), DeliveryMethod.ReliableOrdered);
        // The packets share one ordered channel, so once the last state has arrived the three bad
        // ones before it have been dealt with.
        Until(() => probe.Received.Count > 0, "the good state");

        Assert.Equal([9], probe.Received);
        Assert.Null(client.GetView(3001));
        // One of the three bad packets is dropped without this warning, hence two and not three.
        Assert.Equal(2, MalformedWarnings());
        Assert.True(client.InRoom);
    }

    // The values a StreamProbe reads, with the float given (the probe reads it as half the counter).
    private static void Relay(NetDataWriter w, int sender, int tick, int viewId, int counter, float half)
    {
        // Six values in the order the probe reads them, matching the 6 passed to PutEntry. The
        // good state above uses counter 9 with 4.5, half of it; NaN takes that same place in the
        // bad one.
        var values = new NetDataWriter();
        values.PutValue(counter, 256);
        values.PutValue(counter % 2 == 0, 256);
        values.Put((byte)WireType.Float);
        values.Put(half);
        values.PutValue(StreamProbe.Text(counter), 256);
        values.PutValue(StreamProbe.Vector(counter), 256);
        values.PutValue(StreamProbe.Rotation(counter), 256);
        StateBatch.BeginRelay(w, sender, tick);
        StateBatch.PutEntry(w, viewId, 6, values.Data, 0, values.Length);
        StateBatch.SetCount(w, 1, relay: true);
    }

    public override void Dispose()
    {
        // The base goes first, so the fake server outlives whatever the base tears down.
        base.Dispose();
        _fake.Dispose();
    }
}
