/*
 * Checks that a remote call's arguments survive the trip from PutRpcArguments to
 * WireReader.RpcArguments, and that bad counts or values are refused at both ends. Good calls go
 * through the real writer, while broken messages are put together by hand with Write and given
 * straight to the reader. The reader answers with a ProtocolException that has a message, the
 * writer with an ArgumentException.
 */
using System.Numerics;
using LiteNetLib.Utils;
using TruckWorks.Net;

namespace TruckWorks.RoomServer.Tests;

/// <summary>The arguments of a remote call, written and read by the one pair the server and the games share.</summary>
public sealed class RpcArgumentsTests : NetTestBase
{
    /// <summary>
    /// The last row holds exactly Protocol.MaxRpcArguments values, the largest count allowed; one
    /// more is refused in the tests below.
    /// </summary>
    public static TheoryData<object?[]> Calls => new()
    {
        Array.Empty<object?>(),
        new object?[] { 1001, 2001 },
        new object?[] { true, -7, 0.25f, "text", new Vector3(1, 2, 3), Quaternion.Identity, null },
        Enumerable.Range(0, Protocol.MaxRpcArguments).Select(i => (object?)i).ToArray(),
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Arguments_read_back_as_written(object?[] args)
    {
        var w = new NetDataWriter();
        w.PutRpcArguments(args);
        var r = new WireReader(w.CopyData());
        Assert.Equal(args, r.RpcArguments());
        r.End();
    }

    /// <summary>
    /// Built by hand because PutRpcArguments would itself throw on too many arguments. A count byte
    /// comes first, then the values: the second row announces 3 values and carries 1, so the reader
    /// runs out of bytes.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "one argument too many", Write(w => { w.Put((byte)(Protocol.MaxRpcArguments + 1)); for (var i = 0; i <= Protocol.MaxRpcArguments; i++) w.PutValue(i, 16); }) },
        { "a count past the packet", Write(w => { w.Put((byte)3); w.PutValue(1, 16); }) },
        { "a NaN", Write(w => { w.Put((byte)1); w.Put((byte)WireType.Float); w.Put(float.NaN); }) },
        { "a text over the limit", Write(w => { w.Put((byte)1); w.Put((byte)WireType.String); w.PutText(new string('x', Protocol.MaxStreamTextBytes + 1), 1000, "text"); }) },
    };

    private static byte[] Write(Action<NetDataWriter> write)
    {
        var w = new NetDataWriter();
        write(w);
        return w.CopyData();
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_arguments_are_refused(string what, byte[] message)
    {
        var e = Assert.Throws<ProtocolException>(() => new WireReader(message).RpcArguments());
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    [Fact]
    public void Too_many_arguments_are_refused_by_the_writer_before_they_leave()
    {
        var w = new NetDataWriter();
        // Every element is null, which is a valid argument in Calls, so only the count can cause
        // the refusal.
        Assert.Throws<ArgumentException>(() => w.PutRpcArguments(new object?[Protocol.MaxRpcArguments + 1]));
    }
}
