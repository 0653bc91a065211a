/*
 * Loads worlds headless and checks that their levels can be driven. The main test loads a scene
 * once, plans a course for each level that uses it, probes the start and goals with rays, measures
 * the course by road against its clock, and builds its objects to compare them with the plan. The
 * other tests cover worlds without table levels, staged loading, the cameras and driver hook, the
 * first checkpoint as goal, and the seating of rocks. They rely on the shared load helper or
 * register the scenes themselves, and they step the host where queued work has to happen first.
 */
using System.Diagnostics;
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;
using TruckWorks.Game.Tests.play;
using Xunit.Abstractions;
using TruckWorks.Game.Content.CoursePlans;
using TruckWorks.Game.Content.WorldBuilding;
using TruckWorks.Game.Data;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Content.WorldBuilding.Props;
using TruckWorks.Game.Menu;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Tests.content;

/// <summary>
/// Every level of the table in its world: the world builds headless with real physics, and each
/// course stands on driveable ground and takes most, but not all, of its clock at the pace its truck keeps.
/// One world is built per case and shared by all its levels.
/// </summary>
public class WorldsContentTests(ITestOutputHelper output) : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    public static TheoryData<string> LevelScenes => new(Worlds.LevelScenes);

    public static TheoryData<string> AdHocScenes => new(Worlds.AdHocScenes);

    /// <summary>
    /// A level group's key is the truck's name, so each level is returned with the truck that
    /// drives it. The order is that of the table, and the first pair decides which level the scene
    /// is loaded with.
    /// </summary>
    private static List<(string Truck, Level Level)> levelsOf(string scene) =>
        Levels.instance.levelGroups.SelectMany(g => g.Value.Values.Select(l => (g.Key, l))).Where(x => x.l.scene == scene).ToList();

    /// <summary>Loads the scene with the level current and runs one frame so the physics world holds everything.</summary>
    private (WorldPlan World, string Seconds) load(string scene, string truck, Level? level)
    {
        // Layers and scenes are registered, and the truck and level chosen, before LoadScene,
        // because building the scene reads them. A null level leaves the manager's current level
        // as it is.
        GameLayers.Register();
        GameScenes.Register();
        Registry.setSelectedVehicle(truck);
        Levels.instance.setGroup(truck);
        if (level != null) GameManager.instance.setCurrentLevel(level);
        var clock = Stopwatch.StartNew();
        SceneManager.LoadScene(scene);
        var built = clock.Elapsed.TotalSeconds;
        // The colliders join the physics world before its first step or query.
        host.Step();
        // The hit is not used; the query is made so that its cost falls within the measured time.
        PhysicsApi.Raycast(Vector3.UnitY * 500f, -Vector3.UnitY, 1000f);
        var attached = clock.Elapsed.TotalSeconds - built;
        return (Worlds.Get(scene), $"built in {built:F2} s (plan, meshes, objects), colliders into the physics world in {attached:F2} s");
    }

    private void report(string scene, string seconds)
    {
        // Only renderers that would draw are counted: enabled, with a mesh, and active through
        // their whole parent chain. The figures go to the test output and decide nothing.
        var renderers = Registered<MeshRenderer>.All.Where(r => r.Enabled && r.Mesh != null && r.SceneObject.ActiveInHierarchy).ToList();
        var triangles = renderers.Sum(r => (long)r.Mesh!.IndexCount / 3);
        var colliders = SceneObject.FindObjectsOfType<Collider>().Count;
        var lights = Registered<Light>.All.Count;
        output.WriteLine($"{scene}: {seconds}; {renderers.Count} mesh renderers (draw calls before culling), " +
            $"{triangles:N0} triangles, {colliders:N0} colliders, {lights} lights");
    }

    /// <summary>The first thing a ray from high above meets at (x, z): the ground the wheels would touch, or what stands on it.</summary>
    private static RaycastHit groundHit(float x, float z)
    {
        // Off the grid lines: a ray straight down a shared triangle edge can slip between the two.
        x += 0.0137f;
        z += 0.0071f;
        // The ray starts at 400 m and runs 800 m down, so it finds surfaces between 400 and −400
        // m. Finding nothing fails the test at once, so callers always get a real hit.
        Assert.True(PhysicsApi.Raycast(new Vector3(x, 400f, z), -Vector3.UnitY, out var hit, 800f), $"nothing under ({x:F0}, {z:F0})");
        return hit;
    }

    /// <summary>
    /// Terrain, asphalt and objects named as surfaces or ramps count as ground. Whatever else the
    /// ray meets first, such as a tree or a building, means the spot is blocked.
    /// </summary>
    private static bool isGround(Collider c) =>
        c is TerrainCollider || c.SceneObject.Layer == GameLayers.Index(GameLayers.Asphalt) || c.SceneObject.Name is "Surface" or "Ramp";

    /// <summary>A goal stands on open ground: every probe round it meets ground near its height, gently sloped, above any water.</summary>
    private static void assertOnGround(WorldPlan world, Vector3 p, string what, float maxSlope = 18f)
    {
        var heights = new List<float>();
        // The order matters: after the centre come the pair along x and then the pair along z, and
        // the slope below reads them by index.
        foreach (var (dx, dz) in new[] { (0f, 0f), (2f, 0f), (-2f, 0f), (0f, 2f), (0f, -2f) })
        {
            var hit = groundHit(p.X + dx, p.Z + dz);
            Assert.True(isGround(hit.Collider), $"{what} at {p} is blocked by '{hit.Collider.SceneObject.Name}' " +
                $"on layer '{Layers.LayerToName(hit.Collider.SceneObject.Layer)}'");
            heights.Add(hit.Point.Y);
        }
        // Allows the planned height to differ from the surface hit by at most 0.8 m, up or down.
        Assert.InRange(heights[0] - p.Y, -0.8f, 0.8f);
        // The probes of a pair are 4 m apart. A difference of 0.8 m gives atan(0.2), about 11.3
        // degrees, which is fine for a goal (18) but too steep for a start (5).
        var slope = MathF.Atan(MathF.Max(MathF.Abs(heights[1] - heights[2]), MathF.Abs(heights[3] - heights[4])) / 4f) * 180f / MathF.PI;
        Assert.True(slope <= maxSlope, $"{what} at {p} stands on a {slope:F1} degree slope");
        if (world.HasWater) Assert.True(heights[0] > world.WaterLevel + 0.5f, $"{what} at {p} is in the water");
    }

    /// <summary>
    /// Distance in the ground plane; a difference in height does not count.
    /// </summary>
    private static float flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>
    /// Checks the course against its clock at the pace its truck really keeps, by the shortest
    /// way along the roads (as a good driver goes), and returns the share of its three-star time
    /// (a contract: of its time limit) the whole course takes.
    /// </summary>
    private static float assertFair(WorldPlan world, CoursePlan plan, Level level, string name)
    {
        // The truck's speed on this level, scaled by its fit. Dividing a road distance by v gives
        // seconds.
        var v = CourseSpeeds.Of(plan.Truck, world.Name, level) * CourseFit.Of(plan.Truck, level);
        var router = new RoadRouter(world);
        // At yaw 0 the truck faces along −Z; the yaw is in radians. Only the leg from the start is
        // given this heading and the turn cost, and later legs are plain road distances.
        var heading = new Vector3(-MathF.Sin(plan.StartYaw), 0f, -MathF.Cos(plan.StartYaw));
        var turnCost = level.hasTrailer ? CoursePlanner.TrailerTurnCost : CoursePlanner.TurnCost;
        var starTime = CoursePlanner.StarTime(level);
        switch (level.gameType)
        {
            case "checkpoints" when plan.IsChain:
                // StarterNeighbours and ChainNeighbours hold indices into ChainPoints. The worst
                // first leg and the worst hop must each fit in 95% of the time the clock gives,
                // since any of them may come up in a run.
                var first = plan.StarterNeighbours.Select(k => router.Distance(plan.Start, plan.ChainPoints[k], heading, turnCost) / v).ToList();
                var hops = plan.ChainPoints.SelectMany((p, i) => plan.ChainNeighbours[i].Select(k => router.Distance(p, plan.ChainPoints[k]) / v)).ToList();
                Assert.True(first.Max() <= 0.95f * level.gameTimeLimit, $"{name}: a first checkpoint is {first.Max():F0} s away, the clock gives {level.gameTimeLimit} s");
                Assert.True(hops.Max() <= 0.95f * level.checkPointTimeToAdd, $"{name}: a hop of the chain takes {hops.Max():F0} s of {level.checkPointTimeToAdd} s");
                // Guards against hops too short for their time. The last factor lowers the limit
                // as the good finish time grows: a star time of 120 s with a good finish time of
                // 40 s makes it 120 / 160 = 0.75.
                Assert.True(hops.Min() >= 0.6f * CoursePlanner.ChainHopMin * CoursePlanner.TargetShare * level.checkPointTimeToAdd * starTime / (starTime + level.goodFinishTime),
                    $"{name}: a hop of the chain takes only {hops.Min():F0} s");
                // The route through a chain is not fixed, so averages stand in for it. Five needed
                // checkpoints mean one first leg and four hops.
                return (first.Average() + hops.Average() * (level.neededCheckpointsCount - 1)) / starTime;
            case "checkpoints":
                var along = 0f;
                var at = plan.Start;
                for (var k = 0; k < plan.Checkpoints.Count; k++)
                {
                    along += router.Distance(at, plan.Checkpoints[k], k == 0 ? heading : default, k == 0 ? turnCost : 0f);
                    at = plan.Checkpoints[k];
                    // Each checkpoint passed adds time, so the deadline grows along the way. With
                    // a limit of 60 s and 30 s added each time, the third checkpoint (k = 2) has
                    // 120 s and must be reached within 114.
                    var clock = level.gameTimeLimit + k * level.checkPointTimeToAdd;
                    Assert.True(along / v <= 0.95f * clock, $"{name}: checkpoint {k + 1} is {along / v:F0} s away by road, the clock gives {clock:F0} s");
                }
                return along / v / starTime;
            case "offroad":
            case "contract":
                // The finish counts as the last goal. It is read without a null check, so
                // assertCounts has to run first to report a missing finish clearly.
                var goals = plan.Checkpoints.Append(plan.Finish!.Value).ToList();
                var length = 0f;
                var from = plan.Start;
                for (var k = 0; k < goals.Count; k++)
                {
                    length += router.Distance(from, goals[k], k == 0 ? heading : default, k == 0 ? turnCost : 0f);
                    from = goals[k];
                }
                Assert.True(length / v <= 0.95f * starTime, $"{name}: takes {length / v:F0} s by road, {starTime} s for three stars");
                return length / v / starTime;
            case "racing":
                var way = router.Distance(plan.Start, plan.Finish!.Value, heading, turnCost);
                Assert.True(way / v <= 0.95f * level.goodFinishTime, $"{name}: the shortest way to the finish takes {way / v:F0} s, good time {level.goodFinishTime} s");
                // The planned waypoints must follow nearly the shortest way, within 5% and 5 m: a
                // 1000 m route may differ by 55 m.
                Assert.True(MathF.Abs(way - plan.RouteLength) <= 0.05f * way + 5f, $"{name}: the waypoints' road is {plan.RouteLength:F0} m, the shortest way {way:F0} m");
                return way / v / starTime;
        }
        // Level types not handled above are not measured against a clock, and their share is 0.
        return 0f;
    }

    private static void assertCounts(CoursePlan plan, Level level, string name)
    {
        switch (level.gameType)
        {
            // The random chain is matched before the fixed kind. Its goals are in ChainPoints, so
            // Checkpoints must stay empty, and each point needs a neighbour or the run would come
            // to a dead end.
            case "checkpoints" when CoursePlanner.IsRandomChain(level):
                Assert.True(plan.IsChain, name);
                Assert.Empty(plan.Checkpoints);
                Assert.NotEmpty(plan.StarterNeighbours);
                Assert.All(plan.ChainNeighbours, n => Assert.NotEmpty(n));
                break;
            case "checkpoints":
                Assert.Equal(level.neededCheckpointsCount, plan.Checkpoints.Count);
                Assert.Null(plan.Finish);
                break;
            case "offroad":
            case "contract":
                Assert.NotEmpty(plan.Checkpoints);
                Assert.NotNull(plan.Finish);
                break;
            case "racing":
                Assert.Empty(plan.Checkpoints);
                Assert.NotNull(plan.Finish);
                break;
            // Other types, such as free driving, must have no goals at all.
            default:
                Assert.Empty(plan.Checkpoints);
                Assert.Null(plan.Finish);
                break;
        }
    }

    /// <summary>Builds the plan's objects beside the scene's own and checks them against the plan.</summary>
    private static void assertBuilt(CoursePlan plan)
    {
        // A separate parent keeps these objects apart from the content the scene already holds, so
        // the searches below find only this plan's.
        var parent = new SceneObject("Probe Content");
        CourseBuilder.BuildContent(plan, parent.Transform);
        var checkpoints = parent.GetComponentsInChildren<CheckpointScript>(true);
        Assert.Equal(plan.Checkpoints.Count, checkpoints.Count);
        // Goals are built GoalLift above their planned point, so the same lift is added before
        // comparing.
        foreach (var c in checkpoints)
            Assert.Contains(plan.Checkpoints, p => Vector3.Distance(p + new Vector3(0, CourseProps.GoalLift, 0), c.Transform.Position) < 0.01f);
        Assert.Equal(plan.Finish == null ? 0 : 1, parent.GetComponentsInChildren<FinishPositionScript>(true).Count);
        var spawns = parent.GetComponentsInChildren<CheckpointBornPositionScript>(true);
        // A chain has one spawn for each point and one more as the starter: 12 points give 13
        // spawns.
        Assert.Equal(plan.IsChain ? plan.ChainPoints.Count + 1 : 0, spawns.Count);
        Assert.Equal(plan.IsChain ? 1 : 0, spawns.Count(s => s.isStarter));
        Assert.All(spawns, s => Assert.NotNull(s.checkpointPrefab));
        // Destroyed at once rather than later, so that the objects do not pile up while the
        // caller's loop goes on to the next level.
        SceneObject.DestroyImmediate(parent);
    }

    [Theory]
    [MemberData(nameof(LevelScenes))]
    public void every_level_of_the_world_gets_a_fair_course_on_open_ground(string scene)
    {
        var levels = levelsOf(scene);
        Assert.NotEmpty(levels);
        // The scene is loaded once, with the first level. The rest are planned against the same
        // world, which saves building it again for each.
        var (firstTruck, firstLevel) = levels[0];
        var (world, seconds) = load(scene, firstTruck, firstLevel);
        report(scene, seconds);

        // The scene itself: one start, the level's content as the "Levels" child named by its id.
        var starts = SceneObject.FindObjectsWithTag(Tags.StartPosition);
        Assert.Single(starts);
        var levelsObject = SceneObject.FindIncludingInactive(CourseBuilder.LevelsName)!;
        Assert.NotNull(levelsObject.GetComponent<LevelManager>());
        var content = levelsObject.Transform.Find(firstLevel.id.ToString(System.Globalization.CultureInfo.InvariantCulture))!.SceneObject;
        // Planning the same level a second time must give the start and checkpoint count the scene
        // was built with, so the planner has to be repeatable.
        var planned = CoursePlanner.Plan(world, firstLevel, firstTruck);
        Assert.Equal(planned.Start, starts[0].Transform.Position);
        Assert.Equal(planned.Checkpoints.Count, content.GetComponentsInChildren<CheckpointScript>(true).Count);

        var clock = Stopwatch.StartNew();
        // The tightest timed course so far, for the closing line of the report. The name stays
        // empty if no share rises above 0.
        var worst = (Share: 0f, Name: "");
        foreach (var (truck, level) in levels)
        {
            var name = $"{truck} '{level.name}' ({level.gameType})";
            var plan = CoursePlanner.Plan(world, level, truck);
            // A truck left standing at the start must not roll away.
            assertOnGround(world, plan.Start, name + " start", maxSlope: 5f);
            // Comes before the goals are read and the times measured, so a plan with the wrong
            // kinds of goal fails with a plain message.
            assertCounts(plan, level, name);
            var goals = plan.Checkpoints.Concat(plan.ChainPoints).ToList();
            if (plan.Finish is { } f) goals.Add(f);
            foreach (var g in goals) assertOnGround(world, g, name + " goal");
            foreach (var g in goals) Assert.True(flat(g, plan.Start) >= 20f, $"{name}: a goal is at the start");
            // Compares each pair once. The finish, if there is one, was added last and so has the
            // highest index in the message.
            for (var i = 0; i < goals.Count; i++)
                for (var k = i + 1; k < goals.Count; k++)
                    Assert.True(flat(goals[i], goals[k]) >= 20f, $"{name}: goals {i} and {k} overlap");
            var share = assertFair(world, plan, level, name);
            output.WriteLine($"{name}: {share:P0} of its three-star time at the pace its truck keeps");
            // A course far shorter than its clock leaves the stars to a slow drive (a race may be
            // longer than its world holds: reported, not failed).
            if (level.gameType is not ("racing" or "free" or "online")) Assert.True(share >= 0.6f, $"{name}: only {share:P0} of its three-star time");
            if (level.gameType != "racing" && share > worst.Share) worst = (share, name);
            assertBuilt(plan);
        }
        output.WriteLine($"{scene}: {levels.Count} courses planned and checked in {clock.Elapsed.TotalSeconds:F2} s; " + (worst.Name.Length == 0
            ? "no course with a time limit"
            : $"the tightest timed course needs {worst.Share:P0} of its three-star time: {worst.Name}"));
    }

    [Theory]
    [MemberData(nameof(AdHocScenes))]
    public void the_menus_own_worlds_build_with_their_start_positions_on_the_ground(string scene)
    {
        // These scenes have no level in the table, so one is made up here, with the type the arena
        // or a free drive needs.
        var level = new Level(6, scene, scene == "arena" ? "online" : "free", scene);
        var (world, seconds) = load(scene, "Ford F550", level);
        report(scene, seconds);
        var starts = SceneObject.FindObjectsWithTag(Tags.StartPosition);
        Assert.Equal(scene == "arena" ? 10 : 1, starts.Count);
        foreach (var s in starts) assertOnGround(world, s.Transform.Position, scene + " start");
        if (scene != "arena") return;
        // What an arena truck can hit is on the layers its damage is told by.
        var layers = SceneObject.FindObjectsOfType<Engine.Physics.Collider>().Select(c => Layers.LayerToName(c.SceneObject.Layer)).ToHashSet();
        // The three layers are the least that must be there; others may occur as well.
        Assert.Superset(new HashSet<string> { GameLayers.Tree, GameLayers.Terrain, "Default" }, layers);
    }

    [Fact]
    public void a_world_loads_in_stages_with_rising_progress()
    {
        GameLayers.Register();
        GameScenes.Register();
        var seen = new List<float>();
        var load = SceneManager.LoadSceneAsync("special");
        // The limit of 200 steps ends a load that never finishes, and the check after the loop
        // then fails instead of the test hanging.
        while (!load.IsDone && seen.Count < 200)
        {
            host.Step();
            seen.Add(load.Progress);
        }
        Assert.True(load.IsDone);
        Assert.Equal("special", SceneManager.ActiveSceneName);
        // Terrain rows and props report as they go: many distinct steps, never going back.
        Assert.True(seen.Distinct().Count() >= 10, string.Join(", ", seen));
        // The list must equal its own sorted copy, which allows repeated values but no step back.
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.NotNull(SceneObject.FindWithTag(Tags.StartPosition));
    }

    [Fact]
    public void without_a_driver_the_course_shows_under_an_overview_camera()
    {
        // Passing no level leaves the current one in place, and no driver hook is set here, so the
        // scene has to supply its own camera.
        load("special", "Mack DM600", null);
        var camera = SceneObject.FindWithTag(Tags.MainCamera);
        Assert.NotNull(camera);
        Assert.Equal("Overview Camera", camera.Name);
        Assert.True(levelContent().ActiveSelf);
    }

    /// <summary>The current level's content: the "Levels" child named by its id.</summary>
    private static SceneObject levelContent() =>
        SceneObject.FindIncludingInactive(CourseBuilder.LevelsName)!.Transform
            .Find(GameManager.instance.getCurrentLevel()!.id.ToString(System.Globalization.CultureInfo.InvariantCulture))!.SceneObject;

    [Fact]
    public void the_driver_hook_adds_its_objects_after_the_course_and_its_camera_replaces_the_overview()
    {
        var hooked = new List<string>();
        // Set before the load, because the scene calls it while it is being built. Each call adds
        // an entry to the list, so the comparison below also shows that it ran exactly once.
        GameScenes.AddDriver = scene =>
        {
            // The course is in place when the driver comes.
            hooked.Add(scene.Name + (scene.AllObjects().Any(o => o.Tag == Tags.StartPosition) ? " with start" : ""));
            var rig = new SceneObject("GameScript");
            var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
            camera.Transform.SetParent(rig.Transform);
            camera.AddComponent<Camera>();
            // The camera is left switched off, so the test shows that even an inactive one keeps
            // the overview camera from being made.
            camera.SetActive(false);
        };
        load("special", "Mack DM600", null);
        Assert.Equal(["special with start"], hooked);
        Assert.Null(SceneObject.FindIncludingInactive("Overview Camera"));
        // The level manager switches the current level's content on, with or without a driver.
        Assert.True(levelContent().ActiveSelf);
    }

    [Fact]
    public void fixed_checkpoints_make_the_first_one_on_the_route_the_goal()
    {
        var world = Worlds.Get("winter");
        Levels.instance.setGroup("Ford F550");
        var level = Levels.instance.getByIndex(2)!;
        // The run is started before the content is built, and no scene is loaded: the checkpoints
        // have only the current run to report to.
        Runs.start(level);
        var plan = CoursePlanner.Plan(world, level, "Ford F550");
        Assert.Equal(4, plan.Checkpoints.Count);
        var parent = new SceneObject("Content");
        CourseBuilder.BuildContent(plan, parent.Transform);
        // One step lets the new objects run before the counter and the goal position are read.
        host.Step();
        Assert.Equal("0/4", GameManager.instance.checkPointInfo);
        Assert.True(Vector3.Distance(plan.Checkpoints[0], GameManager.instance.goalPosition) < 0.01f);
    }

    public static TheoryData<string> worldsWithRocks => new() { "mountains", "desert", "islands", "special", "winter" };

    [Theory]
    [MemberData(nameof(worldsWithRocks))]
    public void no_rock_hangs_over_the_ground_around_it(string scene)
    {
        var world = Worlds.Get(scene);
        var rocks = world.Props.Where(p => p.Kind == PropKind.Rock).ToList();
        Assert.NotEmpty(rocks);
        foreach (var rock in rocks)
        {
            // Half the larger horizontal size serves as the radius in every direction, so the test
            // does not need to know which way the rock is turned.
            var reach = 0.5f * MathF.Max(rock.Size.X, rock.Size.Z);
            for (var i = 0; i < 40; i++)
            {
                // Forty samples are spread round the circle, one every 9 degrees.
                var a = i * MathF.Tau / 40f;
                var (x, z) = (rock.Position.X + reach * MathF.Cos(a), rock.Position.Z + reach * MathF.Sin(a));
                // The lump reaches 0.2 of its height below its base point.
                var gap = rock.Position.Y - 0.2f * rock.Size.Y - world.TerrainHeight(x, z);
                Assert.True(gap < 0.05f, $"rock at {rock.Position} hangs {gap:F2} m over the ground");
            }
        }
    }
}
