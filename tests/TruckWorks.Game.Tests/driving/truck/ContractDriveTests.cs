/*
 * Lets the autopilot drive contract level 1 with two trucks, then reads the static broken-trailer
 * flag and the run's result.
 */
using TruckWorks.Game.Driving.AutoDrive;
using TruckWorks.Game.Driving.Truck;

namespace TruckWorks.Game.Tests.driving;

/// <summary>A careful driver through a contract level with a trailer.</summary>
public class ContractDriveTests : GameTestBase
{
    [Theory]
    [InlineData("Scania R730", 1)]
    [InlineData("Belarus 922", 1)]
    public void a_careful_drive_through_a_contract_level_keeps_the_trailer(string truck, int id)
    {
        GameBoot.RegisterContent();
        var result = AutopilotRun.Run(truck, id);
        // Checked before the win, so a lost trailer is reported as that.
        Assert.False(TrailerController.trailerBroken, result.Line);
        Assert.True(result.Won, result.Line);
    }
}
