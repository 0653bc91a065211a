/*
 * Leads the player along a chain of triggers, one target at a time. Start fills the waypoint array
 * and makes the first ChangeTarget call; after that, each Waypoint the player enters sends
 * "ChangeTarget" to this object by name, so renaming that method breaks the chain. Update keeps
 * the arrow aimed at the current target.
 */
using System.Globalization;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;

namespace TruckWorks.Game;

/// <summary>
/// A chain of waypoints named "Waypoint 1", "Waypoint 2", … under this object, with an arrow
/// that points at the current one. Reaching the last removes the arrow and the chain.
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
    /// <summary>
    /// Index of the waypoint to target next, one past the current one.
    /// </summary>
    public int nextWP;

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
        // Array.Resize throws on a negative length, hence the clamp.
        var total = Math.Max(TotalWaypoints, 0);
        var list = Waypoints;
        Array.Resize(ref list, total);
        Waypoints = list;
        for (var i = 0; i < total; i++)
        {
            newWaypointName = "Waypoint " + (i + 1).ToString(CultureInfo.InvariantCulture);
            // Slots filled beforehand win over a child found by name.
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
            // Waypoint takes its parent as the controller in its own Start, so the parent has to
            // be set before that runs.
            made.Transform.SetParent(Transform, worldPositionStays: false);
            Waypoints[i] = made.Transform;
            newWaypoint = made;
            Log.Info("Waypoint Controller created a new Waypoint: " + newWaypointName);
        }
    }

    protected override void Update()
    {
        if (WaypointArrow != null && CurrentWaypoint != null && CurrentWaypoint.SceneObject.IsAlive)
            GuidanceArrow.Aim(WaypointArrow, CurrentWaypoint.Position);
    }

    public void ChangeTarget()
    {
        // With three waypoints, the call from Start targets index 0, the next two calls target 1
        // and 2, and the fourth finds n == 3 and destroys the arrow and the chain. With a total of
        // 0, the call from Start already does so.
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
