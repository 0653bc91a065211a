using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;
using TruckWorks.Game.Content.Geometry;
using TruckWorks.Game.Content.WorldBuilding;
using TruckWorks.Game.Data;
using TruckWorks.Game.Menu;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Content.CoursePlans;

/// <summary>
/// Level courses: planned on a world for one level and truck (see <see cref="CoursePlanner"/>), then
/// built as scene objects — the start position at the root, everything else under the
/// "Levels" object's child named by the level id, which its level manager switches on.
/// </summary>
public static class CourseBuilder
{
    /// <summary>Name of the object whose children are the level contents by level id.</summary>
    public const string LevelsName = "Levels";

    /// <summary>The truck whose level is played: the selected one, else the game's default.</summary>
    public static string TruckName()
    {
        var selected = Registry.getSelectedVehicle();
        return selected.Length > 0 ? selected : GameManager.instance.defaultCar;
    }

    /// <summary>
    /// Builds the current level's course into the scene being built. Returns the (inactive)
    /// content object and the start.
    /// </summary>
    public static (SceneObject? Content, Vector3 Start) Build(WorldPlan world)
    {
        var truck = TruckName();
        var level = GameManager.instance.getCurrentLevel();
        // The level's content is the child named by its id; the level manager switches it on.
        var levels = new SceneObject(LevelsName);
        var content = new SceneObject((level?.id ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        content.Transform.SetParent(levels.Transform);
        content.AddComponent<MissionObjectScript>();
        content.SetActive(false);
        levels.AddComponent<LevelManager>(m => m.isForMenu = false);

        if (world.Starts.Count > 1)
        {
            // The arena: every start is a place to appear at; the room picks one.
            foreach (var (p, yaw) in world.Starts) StartPosition(p, yaw);
            return (content, world.Starts[0].Position);
        }

        var plan = CoursePlanner.Plan(world, level, truck);
        StartPosition(plan.Start, plan.StartYaw);
        if (content != null)
        {
            BuildContent(plan, content.Transform);
            BuildSigns(world, plan, content.Transform);
        }
        return (content, plan.Start);
    }

    private static void StartPosition(Vector3 p, float yaw)
    {
        var start = new SceneObject("Start Position") { Tag = Tags.StartPosition };
        start.Transform.Position = p;
        start.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    /// <summary>Creates the course objects of a plan under <paramref name="parent"/>.</summary>
    public static void BuildContent(CoursePlan plan, Transform parent)
    {
        if (plan.Checkpoints.Count > 0)
        {
            var group = Child(parent, "Checkpoints", Vector3.Zero, 0f);
            // Made in route order: the guidance arrow points at the first not yet passed.
            for (var i = 0; i < plan.Checkpoints.Count; i++)
            {
                var cp = CourseProps.CheckpointPrefab.Instantiate(plan.Checkpoints[i] + new Vector3(0, CourseProps.GoalLift, 0),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitY, plan.CheckpointYaws[i]), group.Transform);
                cp.Name = "Checkpoint " + (i + 1);
            }
        }

        if (plan.IsChain) BuildChain(plan, parent);

        if (plan.Finish is { } finish)
        {
            var f = Child(parent, "Finish", finish + new Vector3(0, CourseProps.GoalLift, 0), plan.FinishYaw);
            f.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(plan.FinishWidth, 7f, 8f);
                c.Center = new Vector3(0, 0.5f, 0);
                c.IsTrigger = true;
            });
            f.AddComponent<FinishPositionScript>();
            var arch = Child(f.Transform, "Finish Arch", finish, plan.FinishYaw);
            arch.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = CourseProps.FinishMesh(plan.FinishWidth);
                r.Material = new Material("Finish", Color32.White);
            });
        }

        if (plan.Waypoints.Count > 0)
        {
            var chain = Child(parent, "Waypoints", plan.Start, 0f);
            for (var i = 0; i < plan.Waypoints.Count; i++)
            {
                var w = Child(chain.Transform, "Waypoint " + (i + 1), plan.Waypoints[i] + new Vector3(0, CourseProps.GoalLift, 0), plan.WaypointYaws[i]);
                w.AddComponent<BoxCollider>(c =>
                {
                    c.Size = new Vector3(26f, 8f, 6f);
                    c.IsTrigger = true;
                });
                w.AddComponent<Waypoint>();
            }
            var way = new Polyline();
            foreach (var p in plan.Route) way.Add(p);
            // Each waypoint's place along the way, searched on from the one before.
            var along = new float[plan.Waypoints.Count];
            for (var i = 0; i < along.Length; i++) along[i] = way.NearestDistance(plan.Waypoints[i], i > 0 ? along[i - 1] : 0f, way.Length);
            chain.AddComponent<WaypointController>(c =>
            {
                c.AutoFindArrow = true;
                c.TotalWaypoints = plan.Waypoints.Count;
                c.route = way.Points.Count >= 2 ? way : null;
                c.waypointDistances = along;
            });
        }
    }

    /// <summary>
    /// A course without waypoints shows its way at every junction it passes: an arrow on a post
    /// before the junction, pointing where the course leaves it. The roads it follows go into a
    /// <see cref="CourseRoute"/>.
    /// </summary>
    public static void BuildSigns(WorldPlan world, CoursePlan plan, Transform parent)
    {
        if (plan.Waypoints.Count > 0 || plan.IsChain || plan.Route.Count < 2) return;
        var route = new Polyline();
        foreach (var p in plan.Route) route.Add(p);
        var end = plan.GoalDistances.Count > 0 ? MathF.Min(plan.GoalDistances[^1], route.Length) : route.Length;
        // The roads the signs show the way on; off them the guidance arrow shows it.
        Child(parent, "Course Route", Vector3.Zero, 0f).AddComponent<CourseRoute>(r =>
        {
            r.points = route.Points.ToArray();
            r.halfWidths = route.Points.Select(p => MathF.Max(2f, -world.RoadEdgeAt(p.X, p.Z))).ToArray();
        });
        SceneObject? group = null;
        for (var n = 0; n < world.Nodes.Count; n++)
        {
            var widest = 0f;
            var roads = 0;
            foreach (var r in world.RoadsAt(n))
            {
                widest = MathF.Max(widest, world.Roads[r].Width / 2f);
                roads++;
            }
            if (roads < 3) continue;
            var node = new Vector3(world.Nodes[n].X, 0f, world.Nodes[n].Y);
            foreach (var s in Passes(route, node, 4f))
            {
                if (s < 10f || s > end - 5f) continue;
                if (CoursePlanner.Headings(route, s, 15f) is not { } h) continue;
                var (arrive, leave) = h;
                var right = new Vector3(-arrive.Z, 0f, arrive.X);
                var at = node - arrive * (widest + 3f) + right * (widest + 1.5f);
                at.Y = world.TerrainHeight(at.X, at.Z);
                group ??= Child(parent, "Route Signs", Vector3.Zero, 0f);
                var sign = Child(group.Transform, "Route Sign", at, CoursePlanner.Yaw(leave));
                sign.AddComponent<MeshRenderer>(r =>
                {
                    r.Mesh = CourseProps.SignMesh();
                    r.Material = new Material("Route Sign", new Color32(255, 210, 40)) { Emission = 0.3f };
                });
            }
        }
    }

    /// <summary>Distances along <paramref name="route"/> where it passes within <paramref name="radius"/> of a point, once a pass.</summary>
    private static IEnumerable<float> Passes(Polyline route, Vector3 point, float radius)
    {
        var inside = false;
        var best = (Distance: float.MaxValue, At: 0f);
        for (var i = 0; i < route.Points.Count; i++)
        {
            var d = CoursePlanner.Flat(route.Points[i], point);
            if (d <= radius)
            {
                inside = true;
                if (d < best.Distance) best = (d, route.Distance[i]);
            }
            else if (inside)
            {
                yield return best.At;
                inside = false;
                best = (float.MaxValue, 0f);
            }
        }
        if (inside) yield return best.At;
    }

    private static void BuildChain(CoursePlan plan, Transform parent)
    {
        var group = Child(parent, "Checkpoint Spawns", Vector3.Zero, 0f);
        var spawns = new SceneObject[plan.ChainPoints.Count];
        for (var i = 0; i < spawns.Length; i++)
        {
            var next = i + 1 < plan.ChainPoints.Count ? plan.ChainPoints[i + 1] : plan.ChainPoints[0];
            var dir = next - plan.ChainPoints[i];
            spawns[i] = Child(group.Transform, "Spawn " + (i + 1), plan.ChainPoints[i] + new Vector3(0, CourseProps.GoalLift, 0), MathF.Atan2(-dir.X, -dir.Z));
            spawns[i].AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = CourseProps.MarkerMesh();
                r.Material = new Material("Spawn", new Color32(255, 80, 200));
            });
        }
        // One draw of turns for the whole chain, the same on every run of the level.
        var turns = new Random(CoursePlanner.StableHash("chain/" + plan.Truck + "/" + (plan.Level?.name ?? "")));
        for (var i = 0; i < spawns.Length; i++)
        {
            var near = plan.ChainNeighbours[i].Select(k => (SceneObject?)spawns[k]).ToArray();
            spawns[i].AddComponent<CheckpointBornPositionScript>(s =>
            {
                s.checkpointPrefab = CourseProps.CheckpointPrefab;
                s.nearPositions = near;
                s.random = turns;
            });
        }
        var starter = Child(group.Transform, "Starter", plan.Start + new Vector3(0, CourseProps.GoalLift, 0), plan.StartYaw);
        starter.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = CourseProps.MarkerMesh();
            r.Material = new Material("Spawn", new Color32(255, 80, 200));
        });
        var first = plan.StarterNeighbours.Select(k => (SceneObject?)spawns[k]).ToArray();
        starter.AddComponent<CheckpointBornPositionScript>(s =>
        {
            s.checkpointPrefab = CourseProps.CheckpointPrefab;
            s.nearPositions = first;
            s.isStarter = true;
            s.random = turns;
        });
    }

    private static SceneObject Child(Transform parent, string name, Vector3 position, float yaw)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.Position = position;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        return o;
    }
}
