/*
 * Checks that values written to a ViewStream come back equal and in order, and that misuse throws.
 * A stream is put into one direction by BeginWrite or BeginRead, and the reader needs both the
 * bytes and the number of values. RoundTrip also sends them through a state batch, while the
 * Serialize test hands the buffer over directly.
 */
using System.Numerics;
using TruckWorks.Engine.Net;

namespace TruckWorks.RoomServer.Tests;

public sealed class ViewStreamTests
{
    private static ViewStream RoundTrip(Action<ViewStream> write)
    {
        var w = new ViewStream();
        w.BeginWrite();
        write(w);
        var entry = StateBatchTests.ThroughBatch(w.Buffer.CopyData(), w.Count);
        var r = new ViewStream();
        r.BeginRead(entry.Values, entry.ValueCount);
        return r;
    }

    /// <summary>
    /// Covers the ends of the int range, the largest float, negative zero, empty and non-ASCII
    /// text, and null.
    /// </summary>
    public static TheoryData<object?> Values => new()
    {
        true, false, 0, int.MinValue, int.MaxValue, 0.1f, float.MaxValue, -0f, "", "Ford F550 ü", null,
        new Vector3(1.5f, -2, 1e9f), Quaternion.CreateFromYawPitchRoll(0.3f, -1, 2),
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_comes_back_as_written(object? value)
    {
        var r = RoundTrip(w => w.SendNext(value));
        Assert.Equal(value, r.ReceiveNext());
        // On a reading stream Count is what is left to read, so 0 shows that the one value was
        // used up.
        Assert.Equal(0, r.Count);
    }

    [Fact]
    public void Serialize_writes_on_the_owner_and_reads_on_the_others()
    {
        float steer = 0.75f;
        var position = new Vector3(4, 5, 6);
        var w = new ViewStream();
        // The direction set here decides what Serialize does with its ref argument: it is read
        // from on this stream and assigned on the reading one. Both sides must make the same calls
        // in the same order.
        w.BeginWrite();
        w.Serialize(ref steer);
        w.Serialize(ref position);

        var r = new ViewStream();
        r.BeginRead(w.Buffer.CopyData(), w.Count);
        float steerIn = 0;
        var positionIn = Vector3.Zero;
        r.Serialize(ref steerIn);
        r.Serialize(ref positionIn);
        Assert.Equal((0.75f, new Vector3(4, 5, 6)), (steerIn, positionIn));
    }

    [Fact]
    public void Reading_the_wrong_type_or_past_the_end_fails_loudly()
    {
        var r = RoundTrip(w => w.Write(3));
        // The failed read still uses up the only value, so the ReadInt after it finds nothing
        // left, although an int was written. SendNext then fails because this stream is reading.
        Assert.Throws<InvalidCastException>(() => r.ReadFloat());
        Assert.Throws<InvalidOperationException>(() => r.ReadInt());
        Assert.Throws<InvalidOperationException>(() => r.SendNext(1));
    }

    [Fact]
    public void Unsupported_values_are_refused_when_written()
    {
        var w = new ViewStream();
        w.BeginWrite();
        // 1.0 is a double, and only float is carried. The other values are of supported types but
        // too long or not finite.
        Assert.Throws<ArgumentException>(() => w.SendNext(1.0));
        Assert.Throws<ArgumentException>(() => w.SendNext(new string('x', 300)));
        Assert.Throws<ArgumentException>(() => w.SendNext(float.NaN));
        Assert.Throws<ArgumentException>(() => w.SendNext(new Vector3(0, float.PositiveInfinity, 0)));
        Assert.Throws<ArgumentException>(() => w.SendNext(new Quaternion(0, 0, 0, float.NegativeInfinity)));
        // A refused value must not be counted, or the reader would expect more values than the
        // buffer holds.
        Assert.Equal(0, w.Count);
    }
}
