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
        var contract = Assert.IsType<ContractType>(GameManager.gameTypeHandler);
        var level = GameManager.instance.getCurrentLevel()!;
        Assert.True(level.hasTrailer);
        Assert.True(contract.itemsPercent >= level.minItemPercent, $"{contract.itemsPercent} % of the cargo kept, {level.minItemPercent} % needed");
        Assert.False(TrailerController.trailerBroken);
        Assert.Equal(result.Stars, PlayerModel.instance.getLevelStars("Belarus 922", 1));
        // Nothing is held once the run is over.
        Assert.False(InputManager.gasPedal || InputManager.reversePedal || InputManager.leftButton || InputManager.rightButton);
    }
}
