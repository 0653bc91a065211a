using System.Globalization;
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Game.Content.Geometry;

namespace TruckWorks.Game.Play;

/// <summary>
/// A chain of waypoints named "Waypoint 1", "Waypoint 2", … under this object, with an arrow
/// that points at the current one. Reaching the last removes the arrow and the chain. Given the
/// road the waypoints lie on, the arrow points a little way down that road instead: straight at
/// a waypoint far round a bend it would point across the trees.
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
            SceneObject.Destroy(SceneObject);
        }
    }
}
