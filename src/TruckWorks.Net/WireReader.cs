using System.Numerics;
using System.Text;
using LiteNetLib.Utils;

namespace TruckWorks.Net;

/// <summary>
/// Reads protocol values from a received packet and refuses anything out of bounds: every
/// read checks the bytes left first, texts are length-limited strict UTF-8, counts are capped.
/// </summary>
public readonly struct WireReader(NetDataReader reader)
{
    private static readonly UTF8Encoding _strictUtf8 = new(false, true);

    public WireReader(byte[] data) : this(new NetDataReader(data)) { }

    public int Remaining => reader.AvailableBytes;

    public bool AtEnd => reader.AvailableBytes == 0;

    /// <summary>Where the next read starts in <see cref="RawData"/>.</summary>
    public int Position => reader.Position;

    /// <summary>The packet's whole buffer (the message starts somewhere inside it).</summary>
    public byte[] RawData => reader.RawData;

    private void Need(int bytes)
    {
        if (reader.AvailableBytes < bytes)
            throw new ProtocolException($"message ends early: {bytes} more bytes needed, {reader.AvailableBytes} left");
    }

    public byte Byte()
    {
        Need(1);
        return reader.GetByte();
    }

    public bool Bool()
    {
        var b = Byte();
        return b switch
        {
            0 => false,
            1 => true,
            _ => throw new ProtocolException($"flag byte {b} is neither 0 nor 1"),
        };
    }

    public ushort UShort()
    {
        Need(2);
        return reader.GetUShort();
    }

    public int Int()
    {
        Need(4);
        return reader.GetInt();
    }

    /// <summary>An int within [min, max].</summary>
    public int Int(int min, int max, string what)
    {
        var v = Int();
        if (v < min || v > max) throw new ProtocolException($"{what} {v} is outside {min}..{max}");
        return v;
    }

    public float Float()
    {
        Need(4);
        return reader.GetFloat();
    }

    public float FiniteFloat(string what)
    {
        var v = Float();
        if (!float.IsFinite(v)) throw new ProtocolException($"{what} is not a finite number");
        return v;
    }

    public Vector3 Vector3() => new(Float(), Float(), Float());

    public Quaternion Quaternion() => new(Float(), Float(), Float(), Float());

    public Vector3 FiniteVector3(string what) => new(FiniteFloat(what), FiniteFloat(what), FiniteFloat(what));

    public Quaternion FiniteQuaternion(string what) =>
        new(FiniteFloat(what), FiniteFloat(what), FiniteFloat(what), FiniteFloat(what));

    /// <summary>A text of at most <paramref name="maxBytes"/> UTF-8 bytes.</summary>
    public string Text(int maxBytes, string what)
    {
        var length = UShort();
        if (length > maxBytes) throw new ProtocolException($"{what} is {length} bytes long, the limit is {maxBytes}");
        Need(length);
        var segment = reader.GetBytesSegment(length);
        try
        {
            return _strictUtf8.GetString(segment.AsSpan());
        }
        catch (DecoderFallbackException)
        {
            throw new ProtocolException($"{what} is not valid UTF-8");
        }
    }

    /// <summary>A text that must not be empty.</summary>
    public string NonEmptyText(int maxBytes, string what)
    {
        var s = Text(maxBytes, what);
        if (s.Length == 0) throw new ProtocolException($"{what} is empty");
        return s;
    }

    public byte[] Bytes(int count)
    {
        Need(count);
        var bytes = new byte[count];
        reader.GetBytes(bytes, count);
        return bytes;
    }

    /// <summary>The next <paramref name="count"/> bytes as a view into the packet, without copying.</summary>
    public ArraySegment<byte> Segment(int count)
    {
        Need(count);
        return reader.GetBytesSegment(count);
    }

    /// <summary>Checks one tagged value as <see cref="Value"/> does and steps over it without building it.</summary>
    public void SkipValue(int maxTextBytes)
    {
        var tag = (WireType)Byte();
        switch (tag)
        {
            case WireType.Null: break;
            case WireType.Bool: Bool(); break;
            case WireType.Int: Need(4); reader.SkipBytes(4); break;
            case WireType.Float: SkipFloats(1); break;
            case WireType.String:
                var length = UShort();
                if (length > maxTextBytes) throw new ProtocolException($"text value is {length} bytes long, the limit is {maxTextBytes}");
                if (!System.Text.Unicode.Utf8.IsValid(Segment(length))) throw new ProtocolException("text value is not valid UTF-8");
                break;
            case WireType.Vector3: SkipFloats(3); break;
            case WireType.Quaternion: SkipFloats(4); break;
            default: throw new ProtocolException($"unknown value type {(byte)tag}");
        }
    }

    private void SkipFloats(int n)
    {
        Need(4 * n);
        for (var i = 0; i < n; i++)
        {
            var v = reader.GetFloat();
            if (!float.IsFinite(v)) throw new ProtocolException("a value is not a finite number");
        }
    }

    /// <summary>A count of at most <paramref name="max"/> items.</summary>
    public int Count(int max, string what)
    {
        var n = UShort();
        if (n > max) throw new ProtocolException($"{n} {what} exceed the limit of {max}");
        return n;
    }

    /// <summary>One tagged value of a stream or a remote call; NaN and infinity are refused.</summary>
    public object? Value(int maxTextBytes)
    {
        var tag = (WireType)Byte();
        return tag switch
        {
            WireType.Null => null,
            WireType.Bool => Bool(),
            WireType.Int => Int(),
            WireType.Float => FiniteFloat("a value"),
            WireType.String => Text(maxTextBytes, "text value"),
            WireType.Vector3 => FiniteVector3("a value"),
            WireType.Quaternion => FiniteQuaternion("a value"),
            _ => throw new ProtocolException($"unknown value type {(byte)tag}"),
        };
    }

    /// <summary>The arguments of a remote call: a count of at most <see cref="Protocol.MaxRpcArguments"/>, then each value.</summary>
    public object?[] RpcArguments()
    {
        var n = Byte();
        if (n > Protocol.MaxRpcArguments) throw new ProtocolException($"{n} arguments exceed {Protocol.MaxRpcArguments}");
        var args = n == 0 ? [] : new object?[n];
        for (var i = 0; i < n; i++) args[i] = Value(Protocol.MaxStreamTextBytes);
        return args;
    }

    /// <summary>A table of player properties: text keys to int or text values.</summary>
    public Dictionary<string, object> Properties()
    {
        var n = Count(Protocol.MaxPropertiesPerPlayer, "properties");
        var table = new Dictionary<string, object>(n, StringComparer.Ordinal);
        for (var i = 0; i < n; i++)
        {
            var key = NonEmptyText(Protocol.MaxPropertyKeyBytes, "property key");
            var tag = (WireType)Byte();
            object value = tag switch
            {
                WireType.Int => Int(),
                WireType.String => Text(Protocol.MaxPropertyTextBytes, "property text"),
                _ => throw new ProtocolException($"property '{key}' has type {(byte)tag}; only int and text are allowed"),
            };
            table[key] = value;
        }
        return table;
    }

    /// <summary>Fails when bytes are left over: a message of a known kind has an exact length.</summary>
    public void End()
    {
        if (reader.AvailableBytes != 0) throw new ProtocolException($"{reader.AvailableBytes} unexpected bytes at the end");
    }
}
