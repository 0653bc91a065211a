using System.Numerics;
using TruckWorks.Game.Data;

namespace TruckWorks.Game.Content.CoursePlans;

/// <summary>
/// The laid-out course of one level in one world: where the truck starts, its checkpoints (or
/// the spawn points of a random chain), the finish, racing waypoints, and the route it was
/// planned along. Points are on the ground; the built objects stand above them.
/// </summary>
public sealed class CoursePlan
{
    public required string Truck { get; init; }
    public Level? Level { get; init; }

    /// <summary>The pace the course was planned for: what its truck really keeps there (m/s).</summary>
    public float Speed { get; init; }

    public Vector3 Start { get; set; }

    /// <summary>Yaw (radians about +Y) of the start; the truck faces along its forward (−Z) axis.</summary>
    public float StartYaw { get; set; }

    public List<Vector3> Checkpoints { get; } = new();
    public List<float> CheckpointYaws { get; } = new();

    public Vector3? Finish { get; set; }
    public float FinishYaw { get; set; }

    /// <summary>Width across the finish gate (a racing finish spans the road).</summary>
    public float FinishWidth { get; set; } = 14f;

    /// <summary>Spawn points of a random checkpoint chain.</summary>
    public List<Vector3> ChainPoints { get; } = new();

    /// <summary>For each spawn point, the spawn points that may come next.</summary>
    public List<int[]> ChainNeighbours { get; } = new();

    /// <summary>The spawn points the starter (at the start) may spawn first.</summary>
    public int[] StarterNeighbours { get; set; } = [];

    public List<Vector3> Waypoints { get; } = new();
    public List<float> WaypointYaws { get; } = new();

    /// <summary>The route the course was planned along, from the start.</summary>
    public List<Vector3> Route { get; } = new();

    /// <summary>Distance along <see cref="Route"/> of each goal: the checkpoints in order, then the finish.</summary>
    public List<float> GoalDistances { get; } = new();

    public float RouteLength { get; set; }

    /// <summary>Metres a good driver covers by the shortest way through the goals (a random chain: its planned hops).</summary>
    public float RoadLength { get; set; }

    /// <summary>Metres by road the course was laid out to take at <see cref="Speed"/>.</summary>
    public float TargetLength { get; set; }

    public bool IsChain => ChainPoints.Count > 0;
}
