/*
 * Button names reach notifyClickOnButton, which switches page, calls a hook or changes a setting;
 * back turns Esc or B into such names and sends them the same way or to the page manager. Page
 * changes made here go through switchTo, which covers this object's pages and three of the page
 * manager's, so that opening one closes the rest. The option tables tie button names to setting
 * values and serve both the clicks and the colouring in showChoices. The services page is plain
 * text that fillServices builds just before the page is shown.
 */
using System.Globalization;
using System.Text;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Game.Data;
using TruckWorks.Game.Online;
using TruckWorks.Game.Services;
using TruckWorks.Game.UserSettings;

namespace TruckWorks.Game.Menu;

/// <summary>
/// The desktop's own menu pages beside the four of the page manager: settings, the local
/// leaderboard and achievements, and the "Quit?" question; and what Esc / B means on each page.
/// </summary>
public class MenuDesktopPages : UIElement
{
    public MenuPageManager? pageManager;
    public SceneObject? settingsPage;
    public SceneObject? servicesPage;
    public SceneObject? quitPage;
    public TextMesh? servicesTitle;
    public TextMesh[] servicesColumns = [];

    /// <summary>The count of computer trucks kept in the arena, between its two buttons.</summary>
    public TextMesh? botsText;
    public const string BotsLess = "BotsLess";
    public const string BotsMore = "BotsMore";

    /// <summary>Face materials of the settings' option buttons by button name.</summary>
    public Dictionary<string, Material> optionFaces = new(StringComparer.Ordinal);
    public Color32 optionColor = new(52, 58, 70);
    public Color32 chosenColor = new(255, 180, 0);

    /// <summary>Buttons shown only while their screen is available.</summary>
    public SceneObject? controlsButton;
    public SceneObject? graphicsButton;
    public SceneObject? classicButton;

    /// <summary>
    /// One row per button: a click on the name stores the value, and showChoices highlights the row
    /// that equals the stored value. A new row also needs an entry in optionFaces, or its button is
    /// never coloured.
    /// </summary>
    public static readonly (string Button, GameSettings.controlType Value)[] ControlOptions =
    [
        ("ControlGyro", GameSettings.controlType.Gyro),
        ("ControlLRButtons", GameSettings.controlType.LRButtons),
        ("ControlSWheel", GameSettings.controlType.SWheel),
    ];

    public static readonly (string Button, GameSettings.speedUnits Value)[] UnitOptions =
    [
        ("UnitsKMH", GameSettings.speedUnits.KMH),
        ("UnitsMPH", GameSettings.speedUnits.MPH),
    ];

    protected override void Start()
    {
        settingsPage?.SetActive(false);
        servicesPage?.SetActive(false);
        quitPage?.SetActive(false);
        // The hooks are checked once, here; a hook set later does not bring its button back.
        controlsButton?.SetActive(MenuHooks.openControls != null);
        graphicsButton?.SetActive(MenuHooks.openGraphics != null);
        classicButton?.SetActive(MenuHooks.openClassic != null);
    }

    public override void notifyClickOnButton(string buttonName)
    {
        switch (buttonName)
        {
            case "Settings":
                click();
                switchTo(settingsPage);
                // Refreshed on each opening, so the colours and the truck count match the values
                // held now and not those of the last visit.
                showChoices();
                return;
            case "Leaderboard" or "Achievements":
                // The service object handles the click first, so anything it changes in the store
                // is there when the text is built.
                PlayServiceUtilScript.instance?.notifyClickOnButton(buttonName);
                fillServices(buttonName);
                switchTo(servicesPage);
                return;
            case "Quit":
                click();
                switchTo(quitPage);
                return;
            case "QuitYes":
                click();
                Log.Info("quit from the menu");
                Application.Quit();
                return;
            case "QuitNo" or "Back":
                click();
                // Without a page manager the target is null, and switchTo then closes this
                // object's pages and opens none.
                switchTo(pageManager?.carsPage);
                return;
            case "Controls":
                click();
                MenuHooks.openControls?.Invoke();
                return;
            case "Graphics":
                click();
                MenuHooks.openGraphics?.Invoke();
                return;
            case "Sound":
                click();
                SoundSettingsPanel.Show();
                return;
            case "Classic":
                click();
                MenuHooks.openClassic?.Invoke();
                return;
            case BotsLess or BotsMore:
                // One step from the current count. showChoices reads the count back, so the label
                // shows what ArenaBots holds and not what was asked for.
                ArenaBots.setWanted(ArenaBots.wanted() + (buttonName == BotsMore ? 1 : -1));
                click2();
                showChoices();
                return;
        }
        // Names the switch does not know are tried as options; a name in neither table does
        // nothing and makes no sound.
        foreach (var (button, value) in ControlOptions)
        {
            if (button != buttonName) continue;
            GameSettings.setControlType(value);
            NativeController.trackEvent("Set " + value);
            click2();
            showChoices();
            return;
        }
        foreach (var (button, value) in UnitOptions)
        {
            if (button != buttonName) continue;
            GameSettings.setSpeedUnits(value);
            NativeController.trackEvent("Set " + value);
            click2();
            showChoices();
            return;
        }
    }

    /// <summary>Esc / B: one page back; on the cars page the "Quit?" question.</summary>
    public void back()
    {
        if (MenuInputManager.disableEvents) return;
        // Esc on the "Quit?" question counts as no, because "Back" shares the branch of "QuitNo".
        // The cars page comes last, and with none of these pages open the press is ignored.
        if (isOpen(quitPage) || isOpen(settingsPage) || isOpen(servicesPage)) notifyClickOnButton("Back");
        else if (pageManager != null && (isOpen(pageManager.levelsPage) || isOpen(pageManager.freeModePage))) pageManager.notifyClickOnButton("BackToCars");
        else if (pageManager != null && isOpen(pageManager.carsPage)) notifyClickOnButton("Quit");
    }

    private static bool isOpen(SceneObject? page) => page != null && page.ActiveSelf;

    private void switchTo(SceneObject? page)
    {
        // The other pages go off before the target goes on. The target itself is left out, so
        // reopening an open page does not switch it off and on again.
        foreach (var p in new[] { pageManager?.carsPage, pageManager?.levelsPage, pageManager?.freeModePage, settingsPage, servicesPage, quitPage })
            if (p != null && !ReferenceEquals(p, page) && p.ActiveSelf) p.SetActive(false);
        page?.SetActive(true);
    }

    /// <summary>Colours the chosen control type and speed unit.</summary>
    public void showChoices()
    {
        var control = GameSettings.getControlType();
        var units = GameSettings.getSpeedUnits();
        // Options that are not chosen are painted too, which returns the previous choice to the
        // plain colour.
        foreach (var (button, value) in ControlOptions) paint(button, value == control);
        foreach (var (button, value) in UnitOptions) paint(button, value == units);
        if (botsText != null) botsText.Text = ArenaBots.wanted().ToString(CultureInfo.InvariantCulture);
    }

    private void paint(string button, bool chosen)
    {
        // A button without a registered face is skipped.
        if (optionFaces.TryGetValue(button, out var face)) face.Color = chosen ? chosenColor : optionColor;
    }

    /// <summary>The locally kept best score, or the achievements, in the services panel.</summary>
    public void fillServices(string which)
    {
        // At least one builder exists even when the scene has no text columns, so columns[0] can
        // be written; the copy at the end then has nothing to fill.
        var columns = new StringBuilder[Math.Max(servicesColumns.Length, 1)];
        for (var i = 0; i < columns.Length; i++) columns[i] = new StringBuilder();
        if (which == "Leaderboard")
        {
            if (servicesTitle != null) servicesTitle.Text = "Leaderboard";
            // A missing score is null and gets its own line, while a stored score of 0 is shown as
            // 0 points.
            var best = PlayServiceStore.GetBestScore(PlayServiceUtilScript.LEADERBOARD_NAME);
            columns[0].AppendLine(best is { } b ? "Your best: " + b.ToString(CultureInfo.InvariantCulture) + " points" : "No score yet: win a level!");
            columns[0].AppendLine("Stars now: " + PlayerModel.instance.getTotalStars().ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            // Trucks without an achievement name are left out of both the list and the total in
            // the title.
            var trucks = Vehicles.instance.getVehicleNames().Select(n => Vehicles.instance.getByName(n)!)
                .Where(v => !string.IsNullOrEmpty(v.achievementName)).ToList();
            var unlocked = trucks.Count(v => PlayServiceStore.IsAchievementUnlocked(v.achievementName!));
            if (servicesTitle != null)
                servicesTitle.Text = "Achievements " + unlocked.ToString(CultureInfo.InvariantCulture) + " / " + trucks.Count.ToString(CultureInfo.InvariantCulture);
            // Rounded up so that the rows fit: 10 trucks in 3 columns give (10 + 2) / 3 = 4 per
            // column, filled as 4, 4 and 2.
            var perColumn = (trucks.Count + columns.Length - 1) / columns.Length;
            for (var i = 0; i < trucks.Count; i++)
            {
                var v = trucks[i];
                var mark = PlayServiceStore.IsAchievementUnlocked(v.achievementName!) ? "[x] " : "[  ] ";
                // Integer division picks the column, filling each from the top before the next: of
                // those ten, index 3 goes to column 0, index 4 to column 1 and index 9 to column
                // 2.
                columns[Math.Min(i / Math.Max(perColumn, 1), columns.Length - 1)].AppendLine(mark + v.name);
            }
        }
        // Columns that got no rows are written as well, which clears what the other list left in
        // them; TrimEnd drops the last line break.
        for (var i = 0; i < servicesColumns.Length; i++) servicesColumns[i].Text = columns[i].ToString().TrimEnd();
    }

    /// <summary>
    /// Silent when there is no SoundEffects object; click2 differs only in the sound it plays, used
    /// for changed settings.
    /// </summary>
    private static void click()
    {
        var effects = SoundEffects.instance;
        effects?.playSound(effects.buttonClick);
    }

    private static void click2()
    {
        var effects = SoundEffects.instance;
        effects?.playSound(effects.buttonClick2);
    }
}
