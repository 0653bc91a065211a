using System.Numerics;
using TruckWorks.Game.Content.Geometry;

namespace TruckWorks.Game.Content.WorldBuilding;

/// <summary>
/// One road between two junctions of a world: planar control points, then (once the world is
/// shaped) a dense centre line with heights, about every 4 m.
/// </summary>
public sealed class Road(int from, int to, RoadKind kind, float width, List<Vector2> control)
{
    public int From { get; } = from;
    public int To { get; } = to;
    public RoadKind Kind { get; } = kind;
    public float Width { get; } = width;

    /// <summary>Control points from the first junction to the second.</summary>
    public List<Vector2> Control { get; } = control;

    /// <summary>Steepest grade the road's profile may have (rise per metre).</summary>
    public float MaxGrade { get; init; } = 0.14f;

    /// <summary>Curves through the control points instead of straight lines between them.</summary>
    public bool Smooth { get; init; } = true;

    /// <summary>Centre line with heights.</summary>
    public Polyline Line { get; internal set; } = new();

    public List<Vector3> Points => Line.Points;

    /// <summary>Distance along the road at each point.</summary>
    public List<float> Distance => Line.Distance;

    public float Length => Line.Length;

    /// <summary>The centre point <paramref name="s"/> metres from the start (clamped).</summary>
    public Vector3 PointAt(float s) => Line.PointAt(s);

    /// <summary>The horizontal direction of travel at <paramref name="s"/>.</summary>
    public Vector3 DirectionAt(float s) => Line.DirectionAt(s);
}
