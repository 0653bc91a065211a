using TruckWorks.Engine.Core;
using TruckWorks.Game.Play;
using TruckWorks.Game.Services;

namespace TruckWorks.Game.Hud;

/// <summary>Reveals the run's stars on the win panel, one every 25 frames.</summary>
public class StarsManager : Behaviour
{
    /// <summary>The star images in reveal order; as many as the most stars a run can earn (3).</summary>
    public Transform[] stars = [];
    public int currentStar;
    public int frameCounter;

    private const int FramesPerStar = 25;

    protected override void Update()
    {
        var earned = GameManager.gameTypeHandler?.calculateLevelStars() ?? 0;
        if (currentStar >= earned) return;
        frameCounter++;
        if (frameCounter % FramesPerStar == 0) showStars();
    }

    public void showStars()
    {
        if (currentStar < stars.Length) stars[currentStar].SceneObject.SetActive(true);
        var effects = SoundEffects.instance;
        effects?.playSound(effects.buttonClick3);
        currentStar++;
    }
}
