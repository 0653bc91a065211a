namespace TruckWorks.Game.Play;

/// <summary>
/// A mission over the checkpoints the scene places: each one registers itself, passing one
/// counts, and the finish is won once every one is passed (and whatever else the mission asks).
/// </summary>
public abstract class ScenePassType : AbstractType
{
    public int registeredCheckpointsCount;
    public int passedCheckpointsCount;

    protected bool allCheckpointsPassed => passedCheckpointsCount >= registeredCheckpointsCount;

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

    public override void timerFinished() => game.doDeathAction("TIME PASSED");
}
