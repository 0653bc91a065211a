using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Game.Data;
using TruckWorks.Game.Hud;

namespace TruckWorks.Game.Play;

/// <summary>
/// The 3D arrow in front of the camera that points at the current goal: always in a checkpoints
/// level, and in an off-road or contract level whenever the truck is off the roads its route signs
/// cover. The arrow itself is the first child; this object turns. On the course's roads it points
/// a little way down them, the way the course goes, rather than straight at a goal far round a
/// bend across the trees; off them, and near the goal, it points at the goal.
/// </summary>
public class WaypointerScript : Behaviour
{
    public Vector3 localPos;
    public SceneObject? arrow;

    private const float RecheckSeconds = 1f;

    /// <summary>Metres past a signed road's edge the truck must be back within before a shown arrow hides again.</summary>
    public const float BackOnRoad = 1f;

    private CourseRoute? route;
    private RouteProgress? progress;

    /// <summary>How far down the course's road from the truck the arrow points (m).</summary>
    public const float LookAhead = 35f;

    /// <summary>How far from the road's line a goal may lie and still be on the road (m).</summary>
    public const float GoalOnRoad = 15f;

    private static string? gameType => GameManager.instance.getCurrentLevel()?.gameType;

    private static bool isCheckpointsLevel() => gameType == "checkpoints";

    /// <summary>
    /// Whether the arrow points the way for a level of <paramref name="type"/> with the truck at
    /// <paramref name="truck"/>: always in checkpoints levels; in off-road and contract levels only off the
    /// roads <paramref name="route"/> covers (everywhere when there is none), a shown arrow staying until the
    /// truck is back on them; never where other guidance leads (races) or there is no goal.
    /// </summary>
    public static bool guides(string? type, CourseRoute? route, Vector3 truck, bool shown) => type switch
    {
        "checkpoints" => true,
        "offroad" or "contract" => route == null || !route.Covers(truck, shown ? BackOnRoad : CourseRoute.Verge),
        _ => false,
    };

    protected override void Start()
    {
        localPos = Transform.LocalPosition;
        arrow = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject : null;
        arrow?.SetActive(false);
        if (isCheckpointsLevel()) arrow?.SetActive(true);
        updateArrowActivation();
        InvokeRepeating(nameof(updateArrowActivation), RecheckSeconds, RecheckSeconds);
    }

    public void updateArrowActivation()
    {
        if (arrow == null) return;
        var type = gameType;
        if (type is not ("checkpoints" or "offroad" or "contract")) return;
        if (route == null || !route.IsAlive) route = SceneObject.FindObjectOfType<CourseRoute>();
        var wanted = Time.TimeScale != 0f && !PopupMenuScript.isLoadingNewSceen
            && guides(type, route, Registry.vehicleCurrentPosition, arrow.ActiveSelf);
        if (arrow.ActiveSelf != wanted) arrow.SetActive(wanted);
    }

    protected override void Update()
    {
        // The repeating check stands still while the clock is stopped.
        if (Time.TimeScale == 0f) updateArrowActivation();
        if (arrow != null && arrow.ActiveSelf)
            GuidanceArrow.Aim(Transform, aimPoint(Registry.vehicleCurrentPosition, GameManager.instance.goalPosition));
    }

    /// <summary>
    /// Where the arrow points for a truck at <paramref name="truck"/> heading for <paramref name="goal"/>: on the
    /// course's road with the goal further along it, <see cref="LookAhead"/> down the road; else at the goal.
    /// </summary>
    public Vector3 aimPoint(Vector3 truck, Vector3 goal)
    {
        if (route == null || !route.IsAlive) route = SceneObject.FindObjectOfType<CourseRoute>();
        if (route == null || route.points.Length < 2) return goal;
        var line = route.Line;
        if (progress == null || progress.Line != line) progress = new RouteProgress(line, 4f + CourseRoute.Verge + route.halfWidths.DefaultIfEmpty(0f).Max());
        progress.Follow(truck);
        // Near the road too (over the verge, among the trees beside it) the way on is down the road, not across the wood.
        if (!progress.OnRoad) return goal;
        var goalAt = line.NearestDistance(goal, progress.At, line.Length);
        var onLine = line.PointAt(goalAt);
        if (Vector2.Distance(new Vector2(goal.X, goal.Z), new Vector2(onLine.X, onLine.Z)) > GoalOnRoad) return goal;
        if (goalAt - progress.At <= LookAhead) return goal;
        return line.PointAt(progress.At + LookAhead) with { Y = goal.Y };
    }
    /// <summary>Moves the arrow onto another camera at the same spot of the view.</summary>
    public void SwitchCamera(SceneObject camera)
    {
        Transform.SetParent(camera.Transform, worldPositionStays: false);
        Transform.LocalPosition = localPos;
    }

    public void SwitchCamera(Camera camera) => SwitchCamera(camera.SceneObject);
}
