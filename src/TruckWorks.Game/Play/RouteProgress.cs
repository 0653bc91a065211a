using System.Numerics;
using TruckWorks.Game.Content.Geometry;

namespace TruckWorks.Game.Play;

/// <summary>
/// Where along a course's road a truck is: followed a little at a time, so that a road passing
/// near itself (a hairpin, a loop) is not jumped across, and found again further on when the truck
/// comes back onto the road after a way of its own.
/// </summary>
public sealed class RouteProgress(Polyline line, float reach)
{
    /// <summary>Furthest the place is looked for ahead of the last one in one look (m).</summary>
    public const float Stride = 15f;

    /// <summary>Furthest it is looked for behind the last one (m): a truck backing up or reset.</summary>
    public const float Back = 35f;

    public Polyline Line { get; } = line;

    /// <summary>Metres from the road's line within which the truck counts as on it.</summary>
    public float Reach { get; } = reach;

    /// <summary>Distance along the road (m); below 0 before the first look.</summary>
    public float At { get; private set; } = -1f;

    /// <summary>Whether the truck was within <see cref="Reach"/> of the road at the last look.</summary>
    public bool OnRoad { get; private set; }

    public void Follow(Vector3 truck)
    {
        if (Line.Points.Count < 2) return;
        if (At < 0f)
        {
            At = Line.NearestDistance(truck, 0f, Math.Min(Line.Length, 2f * Back));
            OnRoad = gap(truck, At) <= Reach;
            return;
        }
        var near = Line.NearestDistance(truck, At - Back, At + Stride);
        if (gap(truck, near) <= Reach)
        {
            (At, OnRoad) = (near, true);
            return;
        }
        // Off the stretch it was on: back on the road somewhere further on, or off it.
        var further = Line.NearestDistance(truck, At - Back, Line.Length);
        OnRoad = gap(truck, further) <= Reach;
        if (OnRoad) At = further;
    }

    private float gap(Vector3 p, float at)
    {
        var q = Line.PointAt(at);
        return Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z));
    }
}
