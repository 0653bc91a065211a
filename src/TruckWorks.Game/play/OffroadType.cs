namespace TruckWorks.Game;

/// <summary>Reach the finish after passing every checkpoint of the scene, before the countdown ends.</summary>
public class OffroadType : AbstractType
{
    public int registeredCheckpointsCount;
    public int passedCheckpointsCount;

    public override void gameStart() { }

    public override void registerCheckpoint()
    {
        registeredCheckpointsCount++;
        showProgress(passedCheckpointsCount, registeredCheckpointsCount);
    }

    public override void enterPositionEvent(string info)
    {
        if (info == "finish")
        {
            checkWin();
        }
        else if (info == "checkpoint")
        {
            passedCheckpointsCount++;
            showProgress(passedCheckpointsCount, registeredCheckpointsCount);
        }
    }

    // Missing checkpoints leave the run open: the player can fetch them and come back.
    public override void checkWin()
    {
        if (passedCheckpointsCount >= registeredCheckpointsCount) game.doWinAction();
    }

    public override void timerFinished() => game.doDeathAction("TIME PASSED");

    public override int calculateLevelStars() => starsForRemainingTime();
}
