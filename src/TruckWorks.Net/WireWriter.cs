/*
 * Extension methods append values to a NetDataWriter in the byte order WireReader expects, so a
 * change to a layout here has to be made there too. PutValue writes a type tag and then the
 * payload, building on PutText, PutVector3 and PutQuaternion; PutRpcArguments puts a count in
 * front of a run of such values. Property tables take two steps: ValidateProperties checks one,
 * and PutProperties writes it without repeating the count or type checks. The class keeps no state
 * and sends nothing, and after an exception, bytes already put stay in the writer.
 */
using System.Numerics;
using System.Text;
using LiteNetLib.Utils;

namespace TruckWorks.Net;

/// <summary>Writes protocol values in the layout <see cref="WireReader"/> reads.</summary>
public static class WireWriter
{
    public static void PutKind(this NetDataWriter w, MessageKind kind) => w.Put((byte)kind);

    /// <summary>
    /// Writes a two-byte length, then the UTF-8 bytes. The limit counts bytes, not characters: "é"
    /// counts as 2 and takes 4 bytes with its prefix. Keep maxBytes within 65535, or the cast to
    /// ushort could cut the length short.
    /// </summary>
    public static void PutText(this NetDataWriter w, string text, int maxBytes, string what)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > maxBytes) throw new ArgumentException($"{what} is {bytes.Length} bytes long; the limit is {maxBytes}.");
        w.Put((ushort)bytes.Length);
        w.Put(bytes);
    }

    public static void PutVector3(this NetDataWriter w, Vector3 v)
    {
        w.Put(v.X);
        w.Put(v.Y);
        w.Put(v.Z);
    }

    /// <summary>
    /// X, Y, Z, W is also the order in which WireReader passes the floats to the Quaternion
    /// constructor.
    /// </summary>
    public static void PutQuaternion(this NetDataWriter w, Quaternion q)
    {
        w.Put(q.X);
        w.Put(q.Y);
        w.Put(q.Z);
        w.Put(q.W);
    }

    /// <summary>True for the value types a stream or a remote call carries.</summary>
    /// <summary>The arguments of a remote call, as <see cref="WireReader.RpcArguments"/> reads them.</summary>
    public static void PutRpcArguments(this NetDataWriter w, IReadOnlyList<object?> args)
    {
        if (args.Count > Protocol.MaxRpcArguments)
            throw new ArgumentException($"A remote call takes at most {Protocol.MaxRpcArguments} arguments.", nameof(args));
        // The count is a single byte here, while a property table uses two; the reader relies on
        // that difference.
        w.Put((byte)args.Count);
        foreach (var a in args) w.PutValue(a, Protocol.MaxStreamTextBytes);
    }

    /// <summary>
    /// Accepts the same types as the switch in PutValue, null included, so extend both together.
    /// Only the type is tested: NaN passes here and still makes PutValue throw.
    /// </summary>
    public static bool IsStreamable(object? value) =>
        value is null or bool or int or float or string or Vector3 or Quaternion;

    public static void PutValue(this NetDataWriter w, object? value, int maxTextBytes)
    {
        switch (value)
        {
            case null:
                w.Put((byte)WireType.Null);
                break;
            case bool b:
                w.Put((byte)WireType.Bool);
                // WireReader.Bool refuses any byte other than 0 and 1.
                w.Put((byte)(b ? 1 : 0));
                break;
            case int i:
                w.Put((byte)WireType.Int);
                w.Put(i);
                break;
            case float f:
                // Checked before the tag is put, so a refused number adds nothing to the message.
                RequireFinite(float.IsFinite(f));
                w.Put((byte)WireType.Float);
                w.Put(f);
                break;
            case string s:
                w.Put((byte)WireType.String);
                w.PutText(s, maxTextBytes, "text value");
                break;
            case Vector3 v:
                RequireFinite(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z));
                w.Put((byte)WireType.Vector3);
                w.PutVector3(v);
                break;
            case Quaternion q:
                RequireFinite(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W));
                w.Put((byte)WireType.Quaternion);
                w.PutQuaternion(q);
                break;
            default:
                throw new ArgumentException(
                    $"A value of type {value.GetType().Name} cannot be sent; use bool, int, float, string, Vector3 or Quaternion.");
        }
    }

    // The server drops a message carrying NaN or infinity, so it is refused here already.
    private static void RequireFinite(bool finite)
    {
        if (!finite) throw new ArgumentException("NaN and infinite numbers cannot be sent.");
    }

    /// <summary>Checks a property table before anything is sent or stored.</summary>
    public static void ValidateProperties(IReadOnlyDictionary<string, object> table)
    {
        if (table.Count > Protocol.MaxPropertiesPerPlayer)
            throw new ArgumentException($"A player has at most {Protocol.MaxPropertiesPerPlayer} properties.");
        foreach (var (key, value) in table)
        {
            // Measured in encoded bytes, as PutText and the reader do.
            if (string.IsNullOrEmpty(key) || Encoding.UTF8.GetByteCount(key) > Protocol.MaxPropertyKeyBytes)
                throw new ArgumentException($"Property key '{key}' is empty or longer than {Protocol.MaxPropertyKeyBytes} bytes.");
            if (value is string s && Encoding.UTF8.GetByteCount(s) > Protocol.MaxPropertyTextBytes)
                throw new ArgumentException($"Property '{key}' is longer than {Protocol.MaxPropertyTextBytes} bytes.");
            // Also catches a null value, which the message then reports as "null".
            if (value is not (int or string))
                throw new ArgumentException($"Property '{key}' must be an int or a text, not {value?.GetType().Name ?? "null"}.");
        }
    }

    /// <summary>
    /// Each entry is a key without a tag, then a tagged value. Anything but an int is cast to
    /// string, so another type throws InvalidCastException midway.
    /// </summary>
    public static void PutProperties(this NetDataWriter w, IReadOnlyDictionary<string, object> table)
    {
        w.Put((ushort)table.Count);
        foreach (var (key, value) in table)
        {
            w.PutText(key, Protocol.MaxPropertyKeyBytes, "property key");
            if (value is int i)
            {
                w.Put((byte)WireType.Int);
                w.Put(i);
            }
            else
            {
                w.Put((byte)WireType.String);
                w.PutText((string)value, Protocol.MaxPropertyTextBytes, "property text");
            }
        }
    }
}
