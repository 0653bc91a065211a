namespace TruckWorks.Game.Play;

/// <summary>Reach the finish after passing every checkpoint of the scene, before the countdown ends.</summary>
public class OffroadType : ScenePassType
{
    // Missing checkpoints leave the run open: the player can fetch them and come back.
    public override void checkWin()
    {
        if (allCheckpointsPassed) game.doWinAction();
    }

    public override int calculateLevelStars() => starsForRemainingTime();
}
