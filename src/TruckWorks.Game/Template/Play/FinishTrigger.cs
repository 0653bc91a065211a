using System.Collections;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Storage;
using TruckWorks.Game.Template.Menus;

namespace TruckWorks.Game.Template.Play;

/// <summary>The finish of a coin-and-fuel drive: pays the award once, keeps the best time, then stops the truck.</summary>
public class FinishTrigger : Behaviour
{
    public SceneObject? FinishMenu;
    public int AwardedScore = 4300;
    public bool Entered;
    public ItemManager? manager;

    protected override void Start() => manager ??= SceneObject.FindObjectOfType<ItemManager>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (Entered || !(other.CompareTag(Tags.Player) || other.CompareTag(Tags.Item))) return;
        // A truck out of fuel rolling over the line has already lost its drive.
        if (manager is { outOfFuel: true }) return;
        manager?.finishDrive();
        FinishMenu?.SetActive(true);
        Log.Info("run ended: Finish!");
        if (manager != null)
        {
            manager.TotalScore += AwardedScore;
            Preferences.SetInt("AllScore", manager.TotalScore);
            // Paid into the balance now: the drive's regular save may not come before the player leaves.
            TemplatePrefs.Coins = manager.TotalScore;
        }
        Entered = true;
        StartCoroutine(finish());
    }

    private IEnumerator finish()
    {
        if (manager != null)
        {
            manager.SaveBestTime();
            if (manager.bestTime != null) manager.bestTime.Text = manager.ReadBestTime();
            if (manager.currentTime != null) manager.currentTime.Text = manager.ReadCurrentTIme();
        }
        yield return new WaitForSeconds(3f);
        ItemManager.stopTruck();
    }
}
