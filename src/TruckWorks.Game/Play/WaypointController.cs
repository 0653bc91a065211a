using System.Globalization;
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Game.Content.Geometry;
using TruckWorks.Game.Data;
using TruckWorks.Game.Replays;

namespace TruckWorks.Game.Play;

/// <summary>
/// A chain of waypoints named "Waypoint 1", "Waypoint 2", … under this object, with an arrow
/// that points at the current one. Reaching the last removes the arrow and the chain. Given the
/// road the waypoints lie on, the arrow points a little way down that road instead: straight at
/// a waypoint far round a bend it would point across the trees. A waypoint the truck has got
/// past along the road without driving through its gate (round it, over the verge, through the
/// trees) counts as reached, so the arrow never sends the truck back for it.
/// </summary>
public class WaypointController : Behaviour
{
    public Transform? WaypointArrow;
    public bool AutoFindArrow;
    public Transform? CurrentWaypoint;
    public int TotalWaypoints;
    public Transform?[] Waypoints = [];
    public SceneObject? newWaypoint;
    public string newWaypointName = "";
    public int nextWP;

    /// <summary>The way the waypoints lie on, or null; <see cref="waypointDistances"/> says where along it each one is.</summary>
    public Polyline? route;
    public float[] waypointDistances = [];

    /// <summary>How far down the road from the truck the arrow points (m).</summary>
    public const float LookAhead = 35f;

    /// <summary>How far along the road past a waypoint the truck must be for the waypoint to count as reached without its gate (m).</summary>
    public const float PassedBy = 10f;

    /// <summary>Furthest the truck's place along the road is looked for ahead of where it was last (m): a road that bends back near itself is not jumped across.</summary>
    public const float Stride = 15f;

    /// <summary>Where along the road the truck is (m), followed from the start; below 0 before the first look.</summary>
    public float progress = -1f;


    protected override void Start()
    {
        if (AutoFindArrow)
        {
            var found = SceneObject.FindIncludingInactive("Waypoint Arrow");
            if (found != null)
            {
                WaypointArrow = found.Transform;
                found.SetActive(true);
            }
        }
        nextWP = 0;
        CalculateWaypoints();
        ChangeTarget();
    }

    public void CalculateWaypoints()
    {
        var total = Math.Max(TotalWaypoints, 0);
        var list = Waypoints;
        Array.Resize(ref list, total);
        Waypoints = list;
        for (var i = 0; i < total; i++)
        {
            newWaypointName = "Waypoint " + (i + 1).ToString(CultureInfo.InvariantCulture);
            if (Waypoints[i] != null) continue;
            var child = Transform.Find(newWaypointName);
            if (child != null)
            {
                Waypoints[i] = child;
                continue;
            }
            var made = new SceneObject(newWaypointName);
            made.AddComponent<Waypoint>();
            made.AddComponent<BoxCollider>(c => c.IsTrigger = true);
            made.Transform.SetParent(Transform, worldPositionStays: false);
            Waypoints[i] = made.Transform;
            newWaypoint = made;
            Log.Info("Waypoint Controller created a new Waypoint: " + newWaypointName);
        }
    }

    protected override void Update()
    {
        follow(Registry.vehicleCurrentPosition);
        if (WaypointArrow != null && CurrentWaypoint != null && CurrentWaypoint.SceneObject.IsAlive)
            GuidanceArrow.Aim(WaypointArrow, aimPoint(WaypointArrow.Position));
    }

    /// <summary>Where the arrow points from <paramref name="from"/>: down the road towards the current waypoint, or at it.</summary>
    public Vector3 aimPoint(Vector3 from)
    {
        var index = nextWP - 1;
        if (route == null || route.Points.Count < 2 || index < 0 || index >= waypointDistances.Length) return CurrentWaypoint!.Position;
        var current = waypointDistances[index];
        var previous = index > 0 ? waypointDistances[index - 1] : 0f;
        // Near the stretch from the last waypoint to this one (a truck cutting a corner or a
        // little past the waypoint's gate is still on it).
        var at = route.NearestDistance(from, previous - LookAhead, current + LookAhead);
        var ahead = route.PointAt(MathF.Min(at + LookAhead, route.Length));
        return ahead with { Y = CurrentWaypoint!.Position.Y };
    }

    /// <summary>
    /// Follows the truck at <paramref name="at"/> along the road, a little at a time, and moves the target on
    /// past every waypoint it has got <see cref="PassedBy"/> beyond.
    /// </summary>
    public void follow(Vector3 at)
    {
        if (route == null || route.Points.Count < 2 || waypointDistances.Length == 0) return;
        progress = progress < 0f
            ? route.NearestDistance(at, 0f, waypointDistances[0])
            : route.NearestDistance(at, progress - LookAhead, progress + Stride);
        while (CurrentWaypoint != null && nextWP >= 1 && nextWP - 1 < waypointDistances.Length
               && progress > waypointDistances[nextWP - 1] + PassedBy)
            passCurrent();
    }

    /// <summary>The truck entered the gate of <paramref name="waypoint"/>: it and any before it are reached; one already passed changes nothing.</summary>
    public void Reached(Transform waypoint)
    {
        var index = Array.IndexOf(Waypoints, waypoint);
        if (index < 0)
        {
            passCurrent();
            return;
        }
        while (nextWP - 1 <= index && nextWP <= TotalWaypoints && CurrentWaypoint != null) passCurrent();
    }

    // The current waypoint is reached: a gate of the run (the ghost's gap is shown there), and the target moves on.
    private void passCurrent()
    {
        RunRecorder.GatePassed();
        ChangeTarget();
    }

    public void ChangeTarget()
    {
        var n = nextWP;
        if (n < TotalWaypoints)
        {
            CurrentWaypoint = Waypoints[n];
            nextWP = n + 1;
        }
        else if (n == TotalWaypoints)
        {
            if (WaypointArrow != null) SceneObject.Destroy(WaypointArrow.SceneObject);
            CurrentWaypoint = null;
            nextWP = n + 1;
            SceneObject.Destroy(SceneObject);
        }
    }
}
