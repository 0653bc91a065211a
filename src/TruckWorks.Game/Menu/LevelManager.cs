using System.Globalization;
using TruckWorks.Engine.Core;
using TruckWorks.Game.Data;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Menu;

/// <summary>
/// Level children by index. On the levels page it has each icon fill itself whenever the page
/// opens; in a game scene it keeps only the current level's child switched on.
/// </summary>
public class LevelManager : Behaviour
{
    public bool isForMenu;
    public bool dontDeactivateTestMode;
    public MissionObjectScript[] levels = [];

    protected override void Awake()
    {
        if (!isForMenu) setupForGame();
    }

    protected override void OnEnable()
    {
        if (isForMenu) setupForMenu();
    }

    public void setupForMenu()
    {
        levels = SceneObject.GetComponentsInChildren<MissionObjectScript>().ToArray();
        foreach (var icon in levels)
            if (Levels.instance.getByIndex(icon.index) != null) icon.setupForMenu();
    }

    public void setupForGame()
    {
        levels = SceneObject.GetComponentsInChildren<MissionObjectScript>(includeInactive: true).ToArray();
        var id = GameManager.instance.getCurrentLevel()?.id ?? 0;
        var idText = id.ToString(CultureInfo.InvariantCulture);
        foreach (var child in levels)
        {
            var n = child.index;
            var open = n == id;
            Log.Info((open ? "unlock " : "lock ") + idText + " - " + n.ToString(CultureInfo.InvariantCulture));
            if (child.SceneObject.ActiveSelf != open) child.SceneObject.SetActive(open);
        }
    }
}
