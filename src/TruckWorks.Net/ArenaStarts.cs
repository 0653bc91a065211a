using System.Numerics;

namespace TruckWorks.Net;

/// <summary>
/// Where a truck may first appear in the arena: its ten start places on a ring round the middle,
/// facing in (a game test keeps them equal to the arena's own), a little above the ground, and
/// not on top of another truck. The room server moves a creation that is none of these to a free
/// start place.
/// </summary>
public static class ArenaStarts
{
    public const int Count = 10;

    public const float Radius = 88f;

    /// <summary>Radians from the x axis to the first place; the others follow at even steps.</summary>
    public const float FirstAngle = 0.15f;

    /// <summary>Metres above its start place at which the game creates a truck.</summary>
    public const float Lift = 2f;

    /// <summary>Metres a creation may lie beside its start place, across the ground.</summary>
    public const float Reach = 4f;

    /// <summary>Metres a creation may lie under and over its start place (the ground is not quite flat).</summary>
    public const float Below = 1.5f;

    public const float Above = 6f;

    /// <summary>Metres from any other truck's centre that a new truck needs: trucks are up to 12 m long.</summary>
    public const float Clearance = 9f;

    /// <summary>The start places on the ground (at height 0; the arena's ground lies within a few decimetres of it).</summary>
    public static IReadOnlyList<Vector3> Places { get; } = Enumerable.Range(0, Count).Select(i =>
    {
        var a = i * MathF.Tau / Count + FirstAngle;
        return new Vector3(MathF.Cos(a) * Radius, 0f, MathF.Sin(a) * Radius);
    }).ToArray();

    /// <summary>The rotation of a truck at <paramref name="place"/> facing the middle of the arena.</summary>
    public static Quaternion Facing(Vector3 place)
    {
        var flat = place with { Y = 0 };
        if (flat.LengthSquared() < 1e-6f) return Quaternion.Identity;
        // Forward is -z: the yaw that turns it toward the middle.
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(flat.X, flat.Z));
    }

    /// <summary>Whether <paramref name="at"/> lies at one of <paramref name="places"/>, as a creation there would.</summary>
    public static bool AtPlace(IReadOnlyList<Vector3> places, Vector3 at)
    {
        foreach (var p in places)
        {
            var across = new Vector2(at.X - p.X, at.Z - p.Z).Length();
            if (across <= Reach && at.Y >= p.Y - Below && at.Y <= p.Y + Above) return true;
        }
        return false;
    }
}
