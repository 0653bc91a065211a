using System.Globalization;
using TruckWorks.Game.Data;

namespace TruckWorks.Game.Play;

/// <summary>Rules of one mission type: when a run is won or lost and how many stars a win earns.</summary>
public abstract class AbstractType
{
    public bool isGoodTime;

    protected AbstractType()
    {
        isGoodTime = true;
    }

    public virtual void gameStart() { }

    public virtual void checkWin() { }

    public virtual void timerFinished() { }

    public virtual void registerCheckpoint() { }

    /// <summary>Remaining cargo share in percent of the items at start.</summary>
    public virtual void updateContractPercent(float percent) { }

    /// <summary>"checkpoint" or "finish" from the course objects.</summary>
    public virtual void enterPositionEvent(string info) { }

    public virtual int calculateLevelStars() => 3;

    protected static GameManager game => GameManager.instance;

    protected static Level level =>
        GameManager.instance.getCurrentLevel() ?? throw new InvalidOperationException("no current level");

    protected static void showProgress(int passed, int target) =>
        game.checkPointInfo = passed.ToString(CultureInfo.InvariantCulture) + "/" + target.ToString(CultureInfo.InvariantCulture);

    /// <summary>Stars from the clock left: the reference time or more for 3, 65 % of it for 2.</summary>
    protected static int starsForRemainingTime()
    {
        var remaining = game.timerTime;
        var good = level.goodFinishTime;
        if (remaining >= good) return 3;
        // Double precision keeps remaining 13 of a 20 s reference at 2 stars.
        if ((double)good * 0.65 <= (double)remaining) return 2;
        return 1;
    }
}
