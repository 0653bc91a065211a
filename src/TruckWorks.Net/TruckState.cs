using System.Numerics;

namespace TruckWorks.Net;

/// <summary>
/// What a truck's network view streams, value by value, so that the room server can read the
/// motion out of it: steering, motor and brake input, health, position, rotation, velocity,
/// angular velocity, and how many times the owner has reset the truck (put it back on its
/// wheels). A change of that count announces a reset, which may move the truck a little further
/// than driving could.
/// </summary>
public static class TruckState
{
    public const int Steer = 0;
    public const int Motor = 1;
    public const int Brake = 2;
    public const int Health = 3;
    public const int Position = 4;
    public const int Rotation = 5;
    public const int Velocity = 6;
    public const int AngularVelocity = 7;
    public const int Resets = 8;

    public const int ValueCount = 9;

    private static readonly WireType[] _types =
    [
        WireType.Float, WireType.Float, WireType.Float, WireType.Float,
        WireType.Vector3, WireType.Quaternion, WireType.Vector3, WireType.Vector3, WireType.Int,
    ];

    /// <summary>The type of each value, in stream order.</summary>
    public static ReadOnlySpan<WireType> Types => _types;

    /// <summary>Where a truck is, how fast it goes and how often it has been reset.</summary>
    public readonly record struct Motion(Vector3 Position, Vector3 Velocity, int Resets);

    /// <summary>
    /// The motion in a checked state entry (see <see cref="StateBatch.ReadEntry"/>); false when
    /// the entry does not follow the truck layout.
    /// </summary>
    public static bool TryRead(StateBatch.Entry entry, out Motion motion)
    {
        motion = default;
        if (entry.ValueCount != ValueCount) return false;
        var r = new WireReader(new LiteNetLib.Utils.NetDataReader(entry.Values.Array!, entry.Values.Offset, entry.Values.Offset + entry.Values.Count));
        Vector3 position = default, velocity = default;
        var resets = 0;
        try
        {
            for (var i = 0; i < ValueCount; i++)
            {
                if ((WireType)r.Byte() != _types[i]) return false;
                switch (i)
                {
                    case Position: position = r.Vector3(); break;
                    case Velocity: velocity = r.Vector3(); break;
                    case Resets: resets = r.Int(); break;
                    case Rotation: r.Quaternion(); break;
                    case AngularVelocity: r.Vector3(); break;
                    default: r.Float(); break;
                }
            }
        }
        catch (ProtocolException)
        {
            return false;
        }
        motion = new Motion(position, velocity, resets);
        return true;
    }
}
