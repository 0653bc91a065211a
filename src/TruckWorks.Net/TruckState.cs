using System.Buffers.Binary;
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
    /// the entry does not follow the truck layout. Reads the packet's bytes in place.
    /// </summary>
    public static bool TryRead(StateBatch.Entry entry, out Motion motion)
    {
        motion = default;
        if (entry.ValueCount != ValueCount) return false;
        var bytes = entry.Values.AsSpan();
        Vector3 position = default, velocity = default;
        var resets = 0;
        var at = 0;
        for (var i = 0; i < ValueCount; i++)
        {
            var size = _types[i] switch
            {
                WireType.Vector3 => 12,
                WireType.Quaternion => 16,
                _ => 4,
            };
            if (bytes.Length < at + 1 + size || (WireType)bytes[at] != _types[i]) return false;
            var value = bytes.Slice(at + 1, size);
            if (i == Position) position = ReadVector3(value);
            else if (i == Velocity) velocity = ReadVector3(value);
            else if (i == Resets) resets = BinaryPrimitives.ReadInt32LittleEndian(value);
            at += 1 + size;
        }
        if (at != bytes.Length) return false;
        motion = new Motion(position, velocity, resets);
        return true;
    }

    private static Vector3 ReadVector3(ReadOnlySpan<byte> b) => new(
        BinaryPrimitives.ReadSingleLittleEndian(b),
        BinaryPrimitives.ReadSingleLittleEndian(b[4..]),
        BinaryPrimitives.ReadSingleLittleEndian(b[8..]));
}
