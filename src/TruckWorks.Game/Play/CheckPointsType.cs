/*
 * Counts checkpoint events passed on by GameManager and writes the new progress text before
 * testing for a win, so the label is current when the run ends.
 */
namespace TruckWorks.Game.Play;

/// <summary>Pass the level's number of checkpoints before the countdown ends; no finish needed.</summary>
public class CheckPointsType : AbstractType
{
    public int passedCheckpointsCount;

    public override void gameStart() => showProgress(0, level.neededCheckpointsCount);

    public override void enterPositionEvent(string info)
    {
        if (info != "checkpoint") return;
        passedCheckpointsCount++;
        showProgress(passedCheckpointsCount, level.neededCheckpointsCount);
        checkWin();
    }

    public override void checkWin()
    {
        if (passedCheckpointsCount >= level.neededCheckpointsCount) game.doWinAction();
    }

    public override void timerFinished() => game.doDeathAction("TIME PASSED");

    /// <summary>
    /// The winning gate's own time bonus does not count here, because CheckpointScript adds it only
    /// after the event returns.
    /// </summary>
    public override int calculateLevelStars() => starsForRemainingTime();
}
