/*
 * Runs the truck choice around one index, ID, which picks the prefab, the price and the "Truck"
 * unlock key. Each browse step stores ID under "TruckID", even for a truck not yet owned, then
 * replaces the model on show and refreshes lock, buy button and price. Buying leaves the player on
 * this screen; SelectVehicle loads the drive, where VehicleSpawner reads the stored number.
 */
using System.Globalization;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Storage;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game.Template.Menus;

/// <summary>
/// The classic truck choice: one truck on show at a time, browsed with next and previous, bought
/// with coins, and driven in the day or night scene once it is owned.
/// </summary>
public class VehicleSelect : Behaviour
{
    /// <summary>
    /// Must list the trucks in the same order as Values and as VehicleSpawner's own list, since the
    /// same number indexes all three.
    /// </summary>
    public Prefab?[] vehicles = [];
    public Transform? point;
    public int[] Values = [];
    public SceneObject? Lock;
    public SceneObject? Shop;
    public SceneObject? Buy;
    public int ID;
    public UiText? TotalScore;
    public UiText? VehicleValue;

    /// <summary>Says why "Drive" does not start with a locked truck; shown for <see cref="NoticeSeconds"/>.</summary>
    public UiText? LockedNotice;

    public const float NoticeSeconds = 3f;
    public SceneObject? Loading;
    public string LevelNameDay = "MainLevel";
    public string LevelNameNight = "MainLevel";

    protected override void Start()
    {
        // A stored 7 with five trucks becomes 4. The inner Max keeps the upper bound at 0 for an
        // empty list, because Math.Clamp throws when the maximum is below the minimum.
        ID = Math.Clamp(Preferences.GetInt("TruckID"), 0, Math.Max(0, vehicles.Length - 1));
        show();
        showCoins();
        showState();
    }

    public void NextVehicle()
    {
        if (ID < vehicles.Length - 1) ID++;
        changed();
    }

    public void PrevVehicle()
    {
        if (ID > 0) ID--;
        changed();
    }

    public void SelectVehicle()
    {
        if (!TemplatePrefs.IsOn("Truck" + ID))
        {
            var text = "Locked: buy this truck first (" + (ID < Values.Length ? Values[ID] : 0).ToString(CultureInfo.InvariantCulture) + " coins)";
            Log.Info("classic: " + text);
            if (LockedNotice != null)
            {
                LockedNotice.Text = text;
                LockedNotice.SceneObject.SetActive(true);
                // Drops the pending hide so a repeated press restarts the full time: presses at 0
                // and 2 seconds hide the notice at 5, not at 3.
                CancelInvoke(nameof(hideNotice));
                Invoke(nameof(hideNotice), NoticeSeconds);
            }
            return;
        }
        Preferences.SetInt("TruckID", ID);
        Loading?.SetActive(true);
        SceneManager.LoadScene(TemplatePrefs.IsOn("NightMode") ? LevelNameNight : LevelNameDay);
    }

    public void BuyVehicle()
    {
        var price = ID < Values.Length ? Values[ID] : 0;
        if (TemplatePrefs.Coins < price)
        {
            Shop?.SetActive(true);
            return;
        }
        Preferences.SetInt("Truck" + ID, TemplatePrefs.On);
        TemplatePrefs.Coins -= price;
        Lock?.SetActive(false);
        Buy?.SetActive(false);
        showCoins();
    }

    private void changed()
    {
        Preferences.SetInt("TruckID", ID);
        // The old truck is looked up by tag before show() adds the new one; the other way round,
        // the search could find and destroy the newcomer.
        SceneObject.Destroy(SceneObject.FindWithTag(Tags.Player));
        show();
        showState();
    }

    private void show()
    {
        if (ID >= vehicles.Length || vehicles[ID] is not { } prefab) return;
        prefab.Instantiate(point?.Position ?? Transform.Position, point?.Rotation ?? Transform.Rotation);
    }

    public void hideNotice() => LockedNotice?.SceneObject.SetActive(false);

    private void showState()
    {
        // Clears a notice that names the price of the truck shown before.
        hideNotice();
        var owned = TemplatePrefs.IsOn("Truck" + ID);
        Lock?.SetActive(!owned);
        Buy?.SetActive(!owned);
        if (VehicleValue != null && ID < Values.Length) VehicleValue.Text = Values[ID].ToString(CultureInfo.InvariantCulture);
    }

    private void showCoins()
    {
        if (TotalScore != null) TotalScore.Text = TemplatePrefs.Coins.ToString(CultureInfo.InvariantCulture);
    }
}
