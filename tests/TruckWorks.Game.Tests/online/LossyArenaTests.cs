/*
 * Runs the shared lossy arena for twelve seconds and holds its measurements to fixed limits.
 */
namespace TruckWorks.Game.Tests.online;

public class LossyArenaTests : GameTestBase
{
    [Fact]
    public void Ten_players_through_delay_and_loss_stay_in_the_room_move_smoothly_and_count_a_kill_once()
    {
        // Twelve seconds at 12 m/s make 144 m, so the travel limit of six tenths is 86.4 m.
        var r = LossyArenaRun.Run(seconds: 12);
        Assert.Equal(0, r.Disconnected);
        Assert.Equal(9, r.Copies);
        Assert.True(r.Dropped > 0, "the relay lost nothing");
        // The copies really drove their circles (12 m/s), close behind their owners, and never jumped.
        Assert.True(r.ShortestCopyTravel > 12f * 12 * 0.6f, $"a copy moved only {r.ShortestCopyTravel} m");
        Assert.InRange(r.LargestLag, 0f, 8f);
        Assert.InRange(r.LargestFrameJump, 0f, LossyArenaRun.VisibleJump);
        Assert.InRange(r.LargestGapMs, 0, 1000);
        Assert.Equal(1, r.Kills);
    }
}
