using System.Numerics;
using LiteNetLib.Utils;
using TruckWorks.Net;

namespace TruckWorks.Engine.Net;

/// <summary>
/// The ordered state of one view for one update: the owner writes values one after another,
/// the other copies read them back in the same order. Values are bools, ints, floats, texts,
/// vectors and rotations, each carried with its type.
/// </summary>
public sealed class ViewStream
{
    private readonly NetDataWriter _writer = new();
    private readonly NetDataReader _source = new();
    private readonly byte[] _received = new byte[Protocol.MaxViewStateBytes];
    private WireReader? _reader;
    private int _count;

    internal ViewStream() => IsWriting = true;

    public bool IsWriting { get; private set; }

    public bool IsReading => !IsWriting;

    /// <summary>Values written so far, or values left to read.</summary>
    public int Count => _count;

    internal int ByteLength => _writer.Length;

    internal NetDataWriter Buffer => _writer;

    internal void BeginWrite()
    {
        IsWriting = true;
        _writer.Reset();
        _reader = null;
        _count = 0;
    }

    /// <summary>Reads <paramref name="count"/> values from a received update (copied, so the packet may go).</summary>
    internal void BeginRead(ReadOnlySpan<byte> payload, int count)
    {
        if (payload.Length > _received.Length) throw new ArgumentException($"A view state has at most {_received.Length} bytes.");
        payload.CopyTo(_received);
        _source.SetSource(_received, 0, payload.Length);
        IsWriting = false;
        _reader = new WireReader(_source);
        _count = count;
    }

    /// <summary>Appends a value: bool, int, float, string, Vector3, Quaternion or null.</summary>
    public void SendNext(object? value)
    {
        if (!IsWriting) throw new InvalidOperationException("This stream is being read.");
        if (_count >= Protocol.MaxStreamValues)
            throw new InvalidOperationException($"A view sends at most {Protocol.MaxStreamValues} values per update.");
        _writer.PutValue(value, Protocol.MaxStreamTextBytes);
        _count++;
    }

    /// <summary>The next value in the order it was written.</summary>
    public object? ReceiveNext()
    {
        if (IsWriting || _reader == null) throw new InvalidOperationException("This stream is being written.");
        if (_count == 0) throw new InvalidOperationException("The stream has no more values.");
        _count--;
        return _reader.Value.Value(Protocol.MaxStreamTextBytes);
    }

    public void Write(bool value) => SendNext(value);
    public void Write(int value) => SendNext(value);
    public void Write(float value) => SendNext(value);
    public void Write(string value) => SendNext(value);
    public void Write(Vector3 value) => SendNext(value);
    public void Write(Quaternion value) => SendNext(value);

    public bool ReadBool() => Next<bool>();
    public int ReadInt() => Next<int>();
    public float ReadFloat() => Next<float>();
    public string ReadString() => Next<string>();
    public Vector3 ReadVector3() => Next<Vector3>();
    public Quaternion ReadQuaternion() => Next<Quaternion>();

    /// <summary>Writes the value when writing, replaces it with the next value when reading.</summary>
    public void Serialize(ref bool value) { if (IsWriting) Write(value); else value = ReadBool(); }
    public void Serialize(ref int value) { if (IsWriting) Write(value); else value = ReadInt(); }
    public void Serialize(ref float value) { if (IsWriting) Write(value); else value = ReadFloat(); }
    public void Serialize(ref string value) { if (IsWriting) Write(value); else value = ReadString(); }
    public void Serialize(ref Vector3 value) { if (IsWriting) Write(value); else value = ReadVector3(); }
    public void Serialize(ref Quaternion value) { if (IsWriting) Write(value); else value = ReadQuaternion(); }

    private T Next<T>()
    {
        var v = ReceiveNext();
        return v is T t
            ? t
            : throw new InvalidCastException($"The stream's next value is {v?.GetType().Name ?? "null"}, not {typeof(T).Name}.");
    }
}
