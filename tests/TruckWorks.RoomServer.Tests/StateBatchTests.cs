/*
 * Pins down the byte layout of state batches by writing them, passing them through the relay step
 * and reading them back. Writing follows a fixed order: Begin or BeginRelay, then the entries,
 * then SetCount. Reading mirrors it with the kind byte, the sender if it is a relay, ReadHeader,
 * one ReadEntry per counted entry and End. The refusal tests build their bytes by hand and expect
 * a ProtocolException. ThroughBatch is also used by the view stream tests.
 */
using LiteNetLib.Utils;
using TruckWorks.Net;

namespace TruckWorks.RoomServer.Tests;

/// <summary>The batch layout that the client writes, the server checks and relays, and the client reads back.</summary>
public sealed class StateBatchTests
{
    /// <summary>Sends one entry through a client batch and returns it as a reader of the batch sees it.</summary>
    internal static StateBatch.Entry ThroughBatch(byte[] values, int count, int viewId = 1001)
    {
        var w = new NetDataWriter();
        StateBatch.Begin(w, tick: 1);
        StateBatch.PutEntry(w, viewId, count, values, 0, values.Length);
        // The count is filled in last, into the header that Begin wrote. The relay flag tells
        // where it lies: after kind and tick it is at offset 5, and at offset 9 when a four-byte
        // sender stands before the tick.
        StateBatch.SetCount(w, 1, relay: false);
        var r = new WireReader(w.CopyData());
        Assert.Equal(MessageKind.State, (MessageKind)r.Byte());
        Assert.Equal((1, 1), StateBatch.ReadHeader(r));
        var entry = StateBatch.ReadEntry(r);
        r.End();
        return entry;
    }

    /// <summary>
    /// Encodes the values one after another without a count, so callers have to give PutEntry the
    /// matching number themselves.
    /// </summary>
    private static byte[] Values(params object?[] values)
    {
        var w = new NetDataWriter();
        foreach (var v in values) w.PutValue(v, Protocol.MaxStreamTextBytes);
        return w.CopyData();
    }

    [Fact]
    public void A_clients_batch_reaches_the_other_clients_as_written_with_its_sender()
    {
        var first = Values(1, 2.5f, "ü");
        var second = Values(new System.Numerics.Vector3(1, 2, 3), null, true);
        var client = new NetDataWriter();
        StateBatch.Begin(client, tick: 77);
        StateBatch.PutEntry(client, 3001, 3, first, 0, first.Length);
        StateBatch.PutEntry(client, 3002, 3, second, 0, second.Length);
        StateBatch.SetCount(client, 2, relay: false);

        // The server's side: read, check, relay with the sender in front.
        var atServer = new WireReader(client.CopyData());
        Assert.Equal(MessageKind.State, (MessageKind)atServer.Byte());
        var (tick, n) = StateBatch.ReadHeader(atServer);
        var relay = new NetDataWriter();
        StateBatch.BeginRelay(relay, sender: 3, tick);
        // Each entry goes from reader to writer as bytes, not as decoded values, which is why the
        // receiving side can be compared with the client's exact bytes.
        for (var i = 0; i < n; i++) StateBatch.PutEntry(relay, StateBatch.ReadEntry(atServer));
        atServer.End();
        StateBatch.SetCount(relay, n, relay: true);

        // The other clients' side.
        var atClient = new WireReader(relay.CopyData());
        Assert.Equal(MessageKind.StateRelay, (MessageKind)atClient.Byte());
        Assert.Equal(3, atClient.Int());
        // ReadHeader fits both kinds of batch, provided that the kind, and here also the sender,
        // has been read before.
        Assert.Equal((77, 2), StateBatch.ReadHeader(atClient));
        var a = StateBatch.ReadEntry(atClient);
        var b = StateBatch.ReadEntry(atClient);
        atClient.End();
        Assert.Equal((3001, 3), (a.ViewId, a.ValueCount));
        Assert.Equal(first, a.Values.ToArray());
        Assert.Equal((3002, 3), (b.ViewId, b.ValueCount));
        Assert.Equal(second, b.Values.ToArray());
    }

    private static byte[] Raw(Action<NetDataWriter> write)
    {
        var w = new NetDataWriter();
        write(w);
        return w.CopyData();
    }

    /// <summary>
    /// The bytes are an entry's values, each led by its type byte, and the last column is the count
    /// claimed for them. An int (2) needs four bytes and gets two. A text (4) announces 5 bytes,
    /// low byte first, and brings one. The pair [0, 0] holds two complete values but claims one,
    /// and [0] claims two but holds one.
    /// </summary>
    public static TheoryData<string, byte[], int> BadEntries => new()
    {
        { "an int cut short", [2, 1, 0], 1 },
        { "unknown type", [9], 1 },
        { "a bool that is neither 0 nor 1", [1, 2], 1 },
        { "a value more than counted", [0, 0], 1 },
        { "fewer values than counted", [0], 2 },
        { "a text longer than its bytes", [4, 5, 0, 65], 1 },
        { "invalid UTF-8", [4, 2, 0, 0xC3, 0x28], 1 },
        { "more values than a view sends", [], Protocol.MaxStreamValues + 1 },
        { "a NaN float", Raw(w => { w.Put((byte)WireType.Float); w.Put(float.NaN); }), 1 },
        { "an infinite vector", Raw(w => { w.Put((byte)WireType.Vector3); w.Put(0f); w.Put(float.PositiveInfinity); w.Put(0f); }), 1 },
        { "a NaN rotation", Raw(w => { w.Put((byte)WireType.Quaternion); w.Put(0f); w.Put(0f); w.Put(0f); w.Put(float.NaN); }), 1 },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_malformed_or_non_finite_entry_is_refused(string what, byte[] values, int count)
    {
        // The entry is written field by field and not through PutEntry, so a refusal can only come
        // from the reader. The cast to byte keeps the count of the too-many-values row only while
        // MaxStreamValues is below 255.
        var w = new NetDataWriter();
        w.Put(1001);
        w.Put((byte)count);
        w.Put((ushort)values.Length);
        w.Put(values);
        Assert.True(Throws(() => StateBatch.ReadEntry(new WireReader(w.CopyData()))), what);
    }

    [Fact]
    public void Lengths_and_counts_past_their_limits_are_refused()
    {
        var tooLong = Raw(w => { w.Put(1001); w.Put((byte)0); w.Put((ushort)(Protocol.MaxViewStateBytes + 1)); });
        // Announces 5 bytes of values but ends after the type byte.
        var pastTheEnd = Raw(w => { w.Put(1001); w.Put((byte)1); w.Put((ushort)5); w.Put((byte)WireType.Int); });
        // Starts at the tick, without a kind byte, because ReadHeader expects the kind to be read
        // already.
        var tooMany = Raw(w => { w.Put(1); w.Put((byte)(Protocol.MaxViewsPerBatch + 1)); });
        Assert.True(Throws(() => StateBatch.ReadEntry(new WireReader(tooLong))));
        Assert.True(Throws(() => StateBatch.ReadEntry(new WireReader(pastTheEnd))));
        Assert.True(Throws(() => StateBatch.ReadHeader(new WireReader(tooMany))));
    }

    /// <summary>
    /// Only a ProtocolException counts as a refusal. Any other exception, such as an index error in
    /// the reader, passes through and fails the test.
    /// </summary>
    private static bool Throws(Action read)
    {
        try
        {
            read();
            return false;
        }
        catch (ProtocolException)
        {
            return true;
        }
    }
}
