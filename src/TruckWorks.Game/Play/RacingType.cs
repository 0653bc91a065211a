using TruckWorks.Engine.Core;

namespace TruckWorks.Game.Play;

/// <summary>Reach the finish; the stars come from the time taken since the run started.</summary>
public class RacingType : AbstractType
{
    public override void gameStart() { }

    public override void checkWin() { }

    public override void enterPositionEvent(string info)
    {
        if (info == "finish") game.doWinAction();
    }

    public override void timerFinished() => game.doDeathAction("TIME PASSED");

    public override int calculateLevelStars()
    {
        var elapsed = Time.GameTime - game.gameStartTime;
        var good = level.goodFinishTime;
        if (elapsed <= good) return 3;
        if (elapsed <= good * 1.25f) return 2;
        return 1;
    }
}
