/*
 * Plays single levels with the autopilot at the wheel and checks the outcome, the recovery from a
 * rollover and the rhythm of the keys. One test leaves the whole run to AutopilotRun; the others
 * engage the autopilot through its static settings, load the scene and step a headless host
 * themselves, so they can disturb or watch the truck midway. What the driver presses is seen by
 * small behaviours added to scene objects, which read InputManager in their updates.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Data;
using TruckWorks.Game.Driving;
using TruckWorks.Game.Driving.AutoDrive;
using TruckWorks.Game.Driving.Controls;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Tests.driving.autopilot;

/// <summary>Single autopilot runs in this process, on the headless host with real physics.</summary>
public class AutopilotRunTests : GameTestBase
{
    [Fact]
    public void a_trailer_contract_is_won_with_at_least_the_minimum_cargo_and_no_player_input()
    {
        GameBoot.RegisterContent();
        var result = AutopilotRun.Run("Belarus 922", 1);
        Assert.True(result.Won, result.Line);
        // The handler and level are read from static state that still holds the finished run.
        var contract = Assert.IsType<ContractType>(GameManager.gameTypeHandler);
        var level = GameManager.instance.getCurrentLevel()!;
        Assert.True(level.hasTrailer);
        Assert.True(contract.itemsPercent >= level.minItemPercent, $"{contract.itemsPercent} % of the cargo kept, {level.minItemPercent} % needed");
        Assert.False(TrailerController.trailerBroken);
        Assert.Equal(result.Stars, PlayerModel.instance.getLevelStars("Belarus 922", 1));
        // Nothing is held once the run is over.
        Assert.False(InputManager.gasPedal || InputManager.reversePedal || InputManager.leftButton || InputManager.rightButton);
    }

    [Fact]
    public void a_truck_on_its_roof_is_put_back_on_its_wheels_by_the_reset_button()
    {
        GameBoot.RegisterContent();
        var level = GameDriver.SelectLevel("Ford F550", 0)!;
        Autopilot.engaged = true;
        Autopilot.EngageOnSceneLoads();
        var host = new HeadlessHost(1.0 / 50);
        SceneManager.LoadScene(level.scene);
        host.StepSeconds(3);
        var truck = SceneObject.FindObjectOfType<GameScript>()!.currentVehicleController!;
        var resets = 0;
        truck.SceneObject.AddComponent<ResetCounter>().counted = () => resets++;
        // Lifted first, so that the roof has room to swing under the truck.
        truck.Transform.Position += Vector3.UnitY * 2f;
        // Forward is a world-space axis, so the half turn is multiplied on the left, to apply
        // after the present rotation.
        truck.Transform.Rotation = Quaternion.CreateFromAxisAngle(truck.Transform.Forward, MathF.PI) * truck.Transform.Rotation;
        host.StepSeconds(1);
        // Up.Y below -0.5 means tipped more than 120 degrees; the check after the reset asks for
        // within about 26 degrees of upright.
        Assert.True(truck.Transform.Up.Y < -0.5f, "the truck lies on its roof");

        host.StepSeconds(5);
        Assert.True(resets >= 1, "the scene driver saw the reset button");
        Assert.True(truck.Transform.Up.Y > 0.9f, $"up {truck.Transform.Up.Y}");
    }

    [Fact]
    public void with_a_players_hands_it_wins_a_real_level_changing_the_keys_at_most_four_times_a_second()
    {
        GameBoot.RegisterContent();
        var level = GameDriver.SelectLevel("Belarus 922", 0)!;
        Autopilot.engaged = true;
        // The style is set before the scene loads, along with the engagement.
        Autopilot.style = AutopilotStyle.Human;
        Autopilot.EngageOnSceneLoads();
        var host = new HeadlessHost(1.0 / 50);
        SceneManager.LoadScene(level.scene);
        host.Step();
        var probe = SceneObject.FindObjectOfType<GameScript>()!.SceneObject.AddComponent<KeyProbe>();
        var gm = GameManager.instance;
        // The limit is 15000 steps, 300 s of game time; a run that hits it fails the next
        // assertion as unfinished.
        host.RunUntil(() => gm.isGameFinished, 50 * 300);

        Assert.True(gm.isGameFinished && gm.isWin, gm.failureReason);
        // Without enough changes the spacing loop below would pass with nothing to compare.
        Assert.True(probe.changes.Count > 10, $"{probe.changes.Count} key changes");
        for (var i = 1; i < probe.changes.Count; i++)
            Assert.True(probe.changes[i] - probe.changes[i - 1] >= AutopilotHands.DecisionInterval - 1e-3f,
                $"keys changed {probe.changes[i] - probe.changes[i - 1]:F2} s apart at {probe.changes[i]:F2} s");
    }

    /// <summary>Notes the game times at which the driving keys the scene driver reads change.</summary>
    private sealed class KeyProbe : Behaviour
    {
        public readonly List<float> changes = new();
        /// <summary>
        /// Starts with every key up, so the first press counts as a change.
        /// </summary>
        private (bool, bool, float, bool, bool) _last;

        protected override void Update()
        {
            // Letting go of the keys at the end is no decision and could follow the last one too
            // closely, so recording stops with the game.
            if (GameManager.instance.isGameFinished) return;
            var keys = (InputManager.gasPedal, InputManager.reversePedal, InputManager.handBrake, InputManager.leftButton, InputManager.rightButton);
            // The keys are compared as one tuple: gas released and brake pressed in the same frame
            // make one change.
            if (keys != _last) changes.Add(Time.GameTime);
            _last = keys;
        }
    }

    /// <summary>Counts the frames whose updates find the reset button pressed, as the scene driver reads it.</summary>
    private sealed class ResetCounter : Behaviour
    {
        /// <summary>
        /// Does nothing until a test assigns it, so an update can call it without a null check.
        /// </summary>
        public Action counted = () => { };

        protected override void Update()
        {
            // A button held for three frames counts three times, so tests should ask for at least
            // one, not an exact number.
            if (InputManager.refresh) counted();
        }
    }
}
