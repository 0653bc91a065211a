/*
 * Checks that the autopilot's own goal list stays in step with the scene, and that a course with
 * random checkpoints repeats exactly. The reference list is rebuilt from a fresh search for every
 * comparison, so it carries no state over from earlier frames. The long test steps a headless
 * host, has the pilot pick its goal from the truck's position, then compares both lists in order.
 * The repeat test instead plays one level twice with a restart in between and compares the
 * outcomes.
 */
using System.Globalization;
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Physics;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Driving;
using TruckWorks.Game.Driving.AutoDrive;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Tests.driving.autopilot;

/// <summary>The autopilot keeps its own list of the course's goals; it must see what a search of the scene sees.</summary>
public class AutopilotGoalsTests : GameTestBase
{
    /// <summary>The goals as a full search of the scene finds them: live checkpoints by number, then distance, then the finish.</summary>
    private static List<Vector3> searched(Vector3 from)
    {
        var found = new List<(int Order, float Distance, Vector3 At)>();
        foreach (var cp in SceneObject.FindObjectsOfType<CheckpointScript>())
        {
            // The pattern fails for a missing collider as well as a disabled one, so both leave
            // the checkpoint out.
            if (cp.passed || cp.SceneObject.GetComponentInChildren<Collider>() is not { Enabled: true }) continue;
            var name = cp.SceneObject.Name;
            // The number is what follows the last space: a name ending in " 12" gives 12. A name
            // without a number gets int.MaxValue - 1 and sorts behind the numbered ones, where
            // distance decides.
            var number = int.TryParse(name.AsSpan(name.LastIndexOf(' ') + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : int.MaxValue - 1;
            found.Add((number, Vector3.Distance(from, cp.Transform.Position), cp.Transform.Position));
        }
        var goals = found.OrderBy(g => g.Order).ThenBy(g => g.Distance).Select(g => g.At).ToList();
        if (SceneObject.FindObjectOfType<FinishPositionScript>() is { } finish) goals.Add(finish.Transform.Position);
        return goals;
    }

    [Fact]
    public void a_random_chain_draws_the_same_checkpoints_on_every_run_of_its_level()
    {
        GameBoot.RegisterContent();
        var first = AutopilotRun.Run("AM General M939", 2);
        restartProcess();
        GameBoot.RegisterContent();
        var second = AutopilotRun.Run("AM General M939", 2);
        // Two identical losses would also match, so the win is checked first.
        Assert.True(first.Won, first.Line);
        // The whole run repeats: the chain's turns, and with them every pose at the end.
        Assert.Equal(first.Time, second.Time);
        Assert.Equal(first.Hash, second.Hash);
    }

    [Fact]
    public void through_a_random_chain_the_goals_follow_each_spawned_passed_hidden_and_shown_checkpoint()
    {
        GameBoot.RegisterContent();
        var level = GameDriver.SelectLevel("AM General M939", 2)!;
        Assert.Contains("Random Checkpoints", level.name);
        Autopilot.engaged = true;
        Autopilot.EngageOnSceneLoads();
        var host = new HeadlessHost(1.0 / 50);
        SceneManager.LoadScene(level.scene);
        host.Step();
        var pilot = SceneObject.FindObjectOfType<Autopilot>()!;
        var truck = SceneObject.FindObjectOfType<GameScript>()!.currentVehicleController!;
        var spawned = new HashSet<CheckpointScript>();
        var checks = 0;

        void compare(string when)
        {
            var at = truck.Transform.Position;
            // The pilot picks from the same point the search measures from, otherwise checkpoints
            // with equal numbers could be ordered differently.
            pilot.pickGoal(at);
            Assert.True(searched(at).SequenceEqual(pilot.goals), $"{when}: the autopilot has {string.Join(" ", pilot.goals)}, the scene {string.Join(" ", searched(at))}");
            checks++;
        }

        for (var frame = 0; frame < 50 * 120 && !GameManager.instance.isGameFinished; frame++)
        {
            host.Step();
            // The set gathers checkpoints over the whole run and counts each once, however many
            // frames it is found in.
            foreach (var cp in SceneObject.FindObjectsOfType<CheckpointScript>()) spawned.Add(cp);
            if (frame % 10 == 0) compare($"frame {frame}");
            if (frame == 1500)
            {
                // A gate switched off and on again (as a parent going inactive would).
                var live = SceneObject.FindObjectsOfType<CheckpointScript>().First(c => !c.passed);
                // No step runs between these switches, so the list must follow each one at once.
                live.SceneObject.SetActive(false);
                compare("a gate hidden");
                live.SceneObject.SetActive(true);
                compare("the gate shown again");
                live.Enabled = false;
                compare("its script switched off");
                live.Enabled = true;
                compare("its script switched on");
            }
        }

        Assert.True(spawned.Count >= 3, $"only {spawned.Count} checkpoints spawned in the run");
        // With the four extra comparisons at frame 1500, passing 300 takes 297 periodic ones, so
        // the run must reach frame 2960, about 59 s.
        Assert.True(checks > 300, $"{checks} comparisons");
    }
}
