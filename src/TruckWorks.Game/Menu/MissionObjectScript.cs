/*
 * Fills a level icon from saved progress and starts its level on a tap. setupForMenu must run
 * first: it finds the level by the object's name and sets isOpen, which the menu focus uses for
 * ranking. A tap, on the icon or passed on by its background, ends in startMission, which checks
 * the lock again before handing the level's id to MenuPageManager.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Game.Data;
using TruckWorks.Game.Services;

namespace TruckWorks.Game.Menu;

/// <summary>
/// One level icon of the levels page, named by the level's index in the group: title,
/// mission-type symbol, lock and stars; a tap starts the level when it is open.
/// </summary>
public class MissionObjectScript : UIElement
{
    public SceneObject[] stars = [];
    public SceneObject? raceIcon;
    public SceneObject? offroadIcon;
    public SceneObject? checkpointsIcon;
    public SceneObject? contractIcon;
    public SceneObject? lockIcon;
    public TextMesh? iconTitle;
    public Level? levelModel;
    public bool alwaysOpen = true;

    /// <summary>The object name as a decimal number; 0 when it is not one.</summary>
    public int index => int.TryParse(SceneObject.Name, System.Globalization.NumberStyles.AllowLeadingSign,
        System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>Shown as open after the last fill.</summary>
    public bool isOpen { get; private set; }

    public void setupForMenu()
    {
        // An exception ends the fill with a log entry; whatever was set before it stays on the
        // icon.
        try
        {
            var i = index;
            levelModel = Levels.instance.getByIndex(i);
            var group = Registry.getSelectedVehicle();
            var previous = Math.Max(i - 1, 0);
            // Level 0 is open from the start; a later one needs at least one star on the level
            // before it, with the selected truck. Icon "3" opens once level 2 has a star, or at
            // once with unlockAll.
            var locked = i != 0 && PlayerModel.instance.getLevelStars(group, previous) <= 0 && !GameSettings.unlockAll;
            isOpen = !locked;
            if (locked)
            {
                if (iconTitle != null) iconTitle.Text = "Locked";
                foreach (var symbol in new[] { raceIcon, offroadIcon, checkpointsIcon, contractIcon }) symbol?.SetActive(false);
                lockIcon?.SetActive(true);
            }
            else
            {
                var type = levelModel?.gameType ?? "";
                if (iconTitle != null) iconTitle.Text = levelModel?.name ?? "";
                lockIcon?.SetActive(false);
                raceIcon?.SetActive(type == "racing");
                offroadIcon?.SetActive(type == "offroad");
                checkpointsIcon?.SetActive(type == "checkpoints");
                contractIcon?.SetActive(type == "contract");
            }

            var earned = PlayerModel.instance.getLevelStars(Registry.getSelectedOrSavedVehicle(), levelModel!.id);
            // Two earned stars light entries 0 and 1 and put out entry 2, so stars needs at least
            // three entries.
            for (var k = 0; k < 3; k++) stars[k].SetActive(k < earned);
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
        }
    }

    public override void Click() => startMission();

    public void startMission()
    {
        if (levelModel == null) return;
        var id = levelModel.id;
        var previous = id <= 0 ? 0 : id - 1;
        var effects = SoundEffects.instance;
        // The lock is worked out afresh instead of read from isOpen, so progress or unlockAll
        // changed since the last fill counts.
        if (id != 0 && PlayerModel.instance.getLevelStars(Registry.getSelectedVehicle(), previous) <= 0 && !GameSettings.unlockAll)
        {
            effects?.playSound(effects.buttonClickFail);
            return;
        }
        effects?.playSound(effects.buttonClick2);
        // This also turns menu input off, which is what makes MenuPageManager open the loading
        // page on its next update.
        MenuPageManager.openGame(id);
    }
}
