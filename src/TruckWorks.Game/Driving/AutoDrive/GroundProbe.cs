using System.Numerics;
using TruckWorks.Game.Content.WorldBuilding;

namespace TruckWorks.Game.Driving.AutoDrive;

/// <summary>What the ground ahead of the truck lets the autopilot do: how fast it may go, and whether the nose is about to leave the road.</summary>
internal static class GroundProbe
{
    /// <summary>
    /// The speed the ground ahead allows: steep or broken ground (a bank, a ridge between two
    /// roads, a slope off the road) tips a tall truck or a rig at speeds a flat road takes
    /// easily, so slow for it the way the bends are slowed for: in time, by braking.
    /// </summary>
    public static float SpeedLimit(WorldPlan? world, PathFollower follower, bool hasTrailer, Vector3 position, Vector3 forward, float speed)
    {
        if (world == null) return float.MaxValue;
        var braking = follower.Braking;
        var allowed = float.MaxValue;
        var horizon = speed * speed / (2f * braking) + 12f;
        for (var d = 0f; d <= horizon; d += 3f)
        {
            var p = follower.PointAt(follower.Progress + d);
            allowed = MathF.Min(allowed, MathF.Sqrt(sq(SlopeSpeed(world.Slope(p.X, p.Z), hasTrailer)) + 2f * braking * d));
        }
        // Where the nose points now, which is not the line when the truck is off it.
        var flat = Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z) + new Vector3(1e-5f, 0f, 0f));
        for (var d = 0f; d <= 12f; d += 3f)
        {
            var p = position + flat * d;
            allowed = MathF.Min(allowed, MathF.Sqrt(sq(SlopeSpeed(world.Slope(p.X, p.Z), hasTrailer)) + 2f * braking * d));
        }
        return allowed;

        static float sq(float v) => v * v;
    }

    /// <summary>
    /// Whether the ground just before the nose is off the road while the line goes on along it,
    /// or steep enough to slide down.
    /// </summary>
    public static bool EdgeAhead(WorldPlan? world, PathFollower follower, Vector3 position, Vector3 forward)
    {
        if (world == null) return false;
        var flat = Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z) + new Vector3(1e-5f, 0f, 0f));
        var nose = position + flat * NoseReach;
        if (world.Slope(nose.X, nose.Z) > 25f) return true;
        var line = follower.PointAt(follower.Progress + 8f);
        return world.RoadEdgeAt(line.X, line.Z) < -0.5f && world.RoadEdgeAt(nose.X, nose.Z) > 0.5f;
    }

    /// <summary>How far before the truck's centre the ground is looked at when turning, metres.</summary>
    private const float NoseReach = 7f;

    /// <summary>Speed for ground of the given steepness (degrees): free up to 10°, a crawl from 35°.</summary>
    private static float SlopeSpeed(float degrees, bool hasTrailer)
    {
        if (degrees <= 10f) return 60f;
        var top = hasTrailer ? 16f : 20f;
        return MathF.Max(2.5f, top + (2.5f - top) * MathF.Min(1f, (degrees - 10f) / 25f));
    }
}
