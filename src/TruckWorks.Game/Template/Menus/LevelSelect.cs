/*
 * Fills the level list from the stored preferences and handles presses on it. Start hides the
 * locks of bought levels and writes times and coins; SelectLevel then opens the truck choice, buys
 * the level or shows Shop. The chosen number is kept under "LevelID", which LevelLoader reads when
 * the playable scene starts.
 */
using System.Collections;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Storage;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game.Template.Menus;

/// <summary>
/// The classic level list: a lock per level until it is bought, each level's best time, the coin
/// balance and the night-mode switch. Choosing an unlocked level moves on to the truck choice.
/// </summary>
public class LevelSelect : Behaviour
{
    public SceneObject?[] Locks = [];
    public UiText? TotalCoins;
    public int[] levelValues = [];
    public SceneObject? Shop;
    public SceneObject? LevelSelectMenu;
    public SceneObject? CarSelectMenu;
    public Toggle? nightMode;
    public UiText?[] bestTime = [];

    protected override void Start()
    {
        showCoins();
        for (var i = 0; i < Locks.Length; i++)
        {
            if (TemplatePrefs.IsOn("Level" + i)) Locks[i]?.SetActive(false);
            // Minutes 1 and seconds 7.8 read "Best Time 01:07", because TwoDigits rounds down.
            var m = TemplatePrefs.TwoDigits(Preferences.GetFloat("Minutes" + i));
            var s = TemplatePrefs.TwoDigits(Preferences.GetFloat("Seconds" + i));
            if (i < bestTime.Length && bestTime[i] != null) bestTime[i]!.Text = "Best Time " + m + ":" + s;
        }
        // Set without notifying, so showing the stored state does not set off the toggle's change
        // handler.
        nightMode?.SetIsOnWithoutNotify(TemplatePrefs.IsOn("NightMode"));
    }

    public void SelectLevel(int id)
    {
        if (TemplatePrefs.IsOn("Level" + id))
        {
            CarSelectMenu?.SetActive(true);
            Preferences.SetInt("LevelID", id);
            LevelSelectMenu?.SetActive(false);
        }
        else if (id < levelValues.Length && TemplatePrefs.Coins >= levelValues[id])
        {
            // Buying only unlocks: the list stays open, and a second press on the level selects
            // it.
            if (id < Locks.Length) Locks[id]?.SetActive(false);
            TemplatePrefs.Coins -= levelValues[id];
            showCoins();
            Preferences.SetInt("Level" + id, TemplatePrefs.On);
        }
        else
        {
            Shop?.SetActive(true);
        }
    }

    public void SetNightMode() => StartCoroutine(SaveNightMode());

    private IEnumerator SaveNightMode()
    {
        // Waits for the end of the frame so that the toggle has taken its new state before it is
        // read.
        yield return new WaitForEndOfFrame();
        Preferences.SetInt("NightMode", nightMode is { IsOn: true } ? TemplatePrefs.On : 0);
    }

    private void showCoins()
    {
        if (TotalCoins != null) TotalCoins.Text = TemplatePrefs.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
