namespace TruckWorks.Game.Play;

/// <summary>Deliver enough of the cargo through every checkpoint to the finish before the countdown ends.</summary>
public class ContractType : ScenePassType
{
    public float itemsPercent = 100f;

    public override void updateContractPercent(float percent)
    {
        itemsPercent = percent;
        if (percent <= 0f) game.doDeathAction("You've lost all items!");
    }

    public override void checkWin()
    {
        if (itemsPercent >= level.minItemPercent && allCheckpointsPassed)
            game.doWinAction();
    }

    public override int calculateLevelStars()
    {
        var minimum = level.minItemPercent;
        if (itemsPercent >= minimum * 3f) return 3;
        if (itemsPercent >= minimum * 2f) return 2;
        return 1;
    }
}
