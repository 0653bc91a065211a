/*
 * Sells upgrade levels for the truck whose number is stored under "TruckID", keeping one stored
 * level per track and truck. LoadUpgrade copies those levels into the fields and fills the labels;
 * it runs at start and has to run again after the chosen truck changes, or the fields keep the
 * previous truck's levels. The three public upgrade methods hand their own field, key, prices and
 * labels to one shared purchase routine, which writes coins and level straight back to the
 * preferences.
 */
using System.Globalization;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Storage;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Template.Menus;

namespace TruckWorks.Game.Template.Garage;

/// <summary>
/// The garage's three upgrade tracks (engine, speed, fuel) of the chosen truck, bought level by
/// level with coins; the price shown is that of the next level, "Completed" once past level 9.
/// </summary>
public class UpgradeSystem : Behaviour
{
    public int tEngine;
    public int tSpeed;
    public int tFuel;
    public int maxUpgradeLevel = 10;
    public UiText? ScoreTXT;
    public UiText? EngineTXT;
    public UiText? SpeedTXT;
    public UiText? FuelTXT;
    /// <summary>
    /// Indexed by the current level, so entry 0 is the price of going from level 0 to 1.
    /// </summary>
    public int[] enginePrice = [];
    public int[] speedPrice = [];
    public int[] fuelPrice = [];
    public UiText? enginePriceText;
    public UiText? speedPriceText;
    public UiText? fuelPriceText;
    public SceneObject? Shop;

    /// <summary>
    /// Track "Engine" with truck 2 gives "Engine2"; LoadUpgrade builds the same keys by itself, so
    /// both must keep matching.
    /// </summary>
    private static string truckKey(string track) => track + Preferences.GetInt("TruckID");

    protected override void Start() => LoadUpgrade();

    public void LoadUpgrade()
    {
        var v = Preferences.GetInt("TruckID").ToString(CultureInfo.InvariantCulture);
        tEngine = Preferences.GetInt("Engine" + v);
        tSpeed = Preferences.GetInt("Speed" + v);
        tFuel = Preferences.GetInt("Fuel" + v);
        setText(EngineTXT, tEngine + " /" + maxUpgradeLevel);
        setText(SpeedTXT, tSpeed + " /" + maxUpgradeLevel);
        setText(FuelTXT, tFuel + " /" + maxUpgradeLevel);
        setText(ScoreTXT, TemplatePrefs.Coins.ToString(CultureInfo.InvariantCulture));
        setText(enginePriceText, priceText(enginePrice, tEngine));
        setText(speedPriceText, priceText(speedPrice, tSpeed));
        setText(fuelPriceText, priceText(fuelPrice, tFuel));
    }

    public void EngineUpgrade() => upgrade(ref tEngine, "Engine", enginePrice, EngineTXT, enginePriceText, logLevel: true);

    public void SpeedUpgrade() => upgrade(ref tSpeed, "Speed", speedPrice, SpeedTXT, speedPriceText, logLevel: true);

    public void FuelUpgrade() => upgrade(ref tFuel, "Fuel", fuelPrice, FuelTXT, fuelPriceText, logLevel: false);

    /// <summary>Opens or closes <paramref name="target"/>, only for a truck the player owns.</summary>
    public void ToggleUpgradeMenu(SceneObject target)
    {
        if (TemplatePrefs.IsOn("Truck" + Preferences.GetInt("TruckID"))) target.SetActive(!target.ActiveSelf);
    }

    private void upgrade(ref int level, string track, int[] prices, UiText? levelText, UiText? priceLabel, bool logLevel)
    {
        if (level >= maxUpgradeLevel) return;
        if (logLevel) Log.Info(level.ToString(CultureInfo.InvariantCulture));
        // A level without an entry gets a price no balance can exceed, so the press opens Shop
        // instead of indexing past the array.
        var price = level < prices.Length ? prices[level] : int.MaxValue;
        if (TemplatePrefs.Coins > price)
        {
            TemplatePrefs.Coins -= price;
            // Works on the caller's field by reference. The price was read before this step, so
            // the label set below already shows the next one: going from 9 to 10 gives
            // "Completed".
            level++;
            Preferences.SetInt(truckKey(track), level);
            setText(ScoreTXT, TemplatePrefs.Coins.ToString(CultureInfo.InvariantCulture));
            // The same "level /most" as the screen opens with ("10 /7" after the last upgrade read wrong).
            setText(levelText, level + " /" + maxUpgradeLevel);
            setText(priceLabel, priceText(prices, level));
        }
        else
        {
            Shop?.SetActive(true);
        }
    }

    private static string priceText(int[] prices, int level)
    {
        if (level > 9) return "Completed";
        return (level < prices.Length ? prices[level].ToString(CultureInfo.InvariantCulture) : "-") + " $";
    }

    private static void setText(UiText? text, string value)
    {
        if (text != null) text.Text = value;
    }
}
