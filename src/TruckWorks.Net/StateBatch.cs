using LiteNetLib.Utils;

namespace TruckWorks.Net;

/// <summary>
/// The layout of a batch of view states, the same on both sides: the owner's client sends
/// <see cref="MessageKind.State"/> (tick, entries), the server relays it as
/// <see cref="MessageKind.StateRelay"/> with the sender's actor number in front. Each entry
/// carries a view id, a value count, a byte length and the tagged values.
/// </summary>
public static class StateBatch
{
    /// <summary>Kind, tick and entry count of a batch a client sends.</summary>
    public const int HeaderBytes = 1 + 4 + 1;

    /// <summary>View id, value count and byte length in front of each entry's values.</summary>
    public const int EntryHeaderBytes = 4 + 1 + 2;

    /// <summary>What the relay adds to a batch: the sender's actor number.</summary>
    public const int RelayOverheadBytes = 4;

    private const int CountOffset = HeaderBytes - 1;
    private const int RelayCountOffset = CountOffset + RelayOverheadBytes;

    /// <summary>One view's state inside a received batch, its values still in the packet's buffer.</summary>
    public readonly record struct Entry(int ViewId, int ValueCount, ArraySegment<byte> Values);

    /// <summary>Starts a client's batch; entries follow, then <see cref="SetCount"/>.</summary>
    public static void Begin(NetDataWriter w, int tick)
    {
        w.Reset();
        w.PutKind(MessageKind.State);
        w.Put(tick);
        w.Put((byte)0);
    }

    /// <summary>Starts the server's relay of a batch from <paramref name="sender"/>.</summary>
    public static void BeginRelay(NetDataWriter w, int sender, int tick)
    {
        w.Reset();
        w.PutKind(MessageKind.StateRelay);
        w.Put(sender);
        w.Put(tick);
        w.Put((byte)0);
    }

    public static void PutEntry(NetDataWriter w, int viewId, int valueCount, byte[] values, int offset, int length)
    {
        if (valueCount is < 0 or > Protocol.MaxStreamValues) throw new ArgumentOutOfRangeException(nameof(valueCount));
        if (length is < 0 or > Protocol.MaxViewStateBytes) throw new ArgumentOutOfRangeException(nameof(length));
        w.Put(viewId);
        w.Put((byte)valueCount);
        w.Put((ushort)length);
        w.Put(values, offset, length);
    }

    public static void PutEntry(NetDataWriter w, Entry entry) =>
        PutEntry(w, entry.ViewId, entry.ValueCount, entry.Values.Array!, entry.Values.Offset, entry.Values.Count);

    /// <summary>Writes the number of entries into the header of a batch (or a relay) being built.</summary>
    public static void SetCount(NetDataWriter w, int entries, bool relay)
    {
        if (entries is < 0 or > Protocol.MaxViewsPerBatch) throw new ArgumentOutOfRangeException(nameof(entries));
        w.Data[relay ? RelayCountOffset : CountOffset] = (byte)entries;
    }

    /// <summary>Tick and entry count, read after the kind (and, in a relay, the sender).</summary>
    public static (int Tick, int Count) ReadHeader(WireReader r)
    {
        var tick = r.Int();
        var n = r.Byte();
        if (n > Protocol.MaxViewsPerBatch) throw new ProtocolException($"{n} views exceed {Protocol.MaxViewsPerBatch}");
        return (tick, n);
    }

    /// <summary>
    /// Reads one entry and checks that its values are well formed, finite and fill its length
    /// exactly; nothing is copied.
    /// </summary>
    public static Entry ReadEntry(WireReader r)
    {
        var viewId = r.Int();
        var count = r.Byte();
        if (count > Protocol.MaxStreamValues) throw new ProtocolException($"{count} values exceed {Protocol.MaxStreamValues}");
        var length = r.UShort();
        if (length > Protocol.MaxViewStateBytes) throw new ProtocolException($"a view state of {length} bytes");
        if (r.Remaining < length) throw new ProtocolException($"a view state of {length} bytes with {r.Remaining} left");
        var start = r.Position;
        for (var i = 0; i < count; i++) r.SkipValue(Protocol.MaxStreamTextBytes);
        if (r.Position - start != length)
            throw new ProtocolException($"view {viewId}: {count} values take {r.Position - start} bytes, not {length}");
        return new Entry(viewId, count, new ArraySegment<byte>(r.RawData, start, length));
    }
}
