/*
 * Ends a run in which cargo has to survive the trip. Checkpoints add themselves to a total,
 * position events count the ones passed, and the latest cargo percentage is kept for the win test
 * and the stars.
 */
namespace TruckWorks.Game;

/// <summary>Deliver enough of the cargo through every checkpoint to the finish before the countdown ends.</summary>
public class ContractType : AbstractType
{
    public float itemsPercent = 100f;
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

    public override void updateContractPercent(float percent)
    {
        itemsPercent = percent;
        if (percent <= 0f) game.doDeathAction("You've lost all items!");
    }

    public override void checkWin()
    {
        // Arriving too early or with too little cargo does nothing, so the run stays open for
        // another "finish" event. With no checkpoints registered, 0 >= 0 holds.
        if (itemsPercent >= level.minItemPercent && passedCheckpointsCount >= registeredCheckpointsCount)
            game.doWinAction();
    }

    public override void timerFinished() => game.doDeathAction("TIME PASSED");

    public override int calculateLevelStars()
    {
        var minimum = level.minItemPercent;
        // With a minimum of 30, 90 percent gives 3 stars and 60 gives 2.
        if (itemsPercent >= minimum * 3f) return 3;
        if (itemsPercent >= minimum * 2f) return 2;
        return 1;
    }
}
