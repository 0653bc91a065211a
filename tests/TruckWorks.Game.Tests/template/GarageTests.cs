/*
 * Builds a small garage scene around UpgradeSystem, presses its upgrade and menu methods, and
 * compares the labels, the Shop object and the stored numbers with the expected ones. The garage
 * helper writes coins and levels to the inherited store before it loads the scene, and the tests
 * then read that same store back to see what a press changed. The last test leaves the helper out:
 * it stores levels for truck 2 and loads its prefab under several scene names to see where the
 * upgrades reach TruckController.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Template.Garage;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Content.Trucks;
using TruckWorks.Game.Driving.Truck;

namespace TruckWorks.Game.Tests.template;

/// <summary>The garage's upgrade tracks and the truck that takes them into a drive.</summary>
public class GarageTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    /// <summary>
    /// Truck 1 is the chosen truck and counts as bought because Truck1 holds 3. Speed starts one
    /// level short of full and fuel starts full, so the tests reach the end of a track in one press
    /// or none.
    /// </summary>
    private UpgradeSystem garage(int coins, int engineLevel = 0)
    {
        store.SetInt("Coins", coins);
        store.SetInt("TruckID", 1);
        store.SetInt("Truck1", 3);
        store.SetInt("Engine1", engineLevel);
        store.SetInt("Speed1", 9);
        store.SetInt("Fuel1", 10);
        UpgradeSystem? system = null;
        SceneManager.Register("TestGarage", _ =>
        {
            UiText text(string name) => new SceneObject(name).AddComponent<UiText>();
            var shop = new SceneObject("Shop");
            // Starts closed, so finding it active later proves that an upgrade press opened it.
            shop.SetActive(false);
            system = new SceneObject("Garage").AddComponent<UpgradeSystem>(u =>
            {
                // One price per level, indexed by the level already reached: at engine level 3 the
                // next upgrade costs 800.
                u.enginePrice = [500, 600, 700, 800, 900, 1000, 1100, 1200, 1300, 1400];
                u.speedPrice = Enumerable.Repeat(50, 10).ToArray();
                u.fuelPrice = Enumerable.Repeat(50, 10).ToArray();
                u.ScoreTXT = text("Score");
                u.EngineTXT = text("Engine");
                u.SpeedTXT = text("Speed");
                u.FuelTXT = text("Fuel");
                u.enginePriceText = text("Engine Price");
                u.speedPriceText = text("Speed Price");
                u.fuelPriceText = text("Fuel Price");
                u.Shop = shop;
            });
        });
        SceneManager.LoadScene("TestGarage");
        // The scene builder has assigned system by now; the step gives the component a frame to
        // fill its labels before a test reads them.
        host.Step();
        return system!;
    }

    [Fact]
    public void The_garage_opens_with_the_levels_of_the_chosen_truck_and_the_next_prices()
    {
        var g = garage(2000, engineLevel: 3);
        Assert.Equal("3 /10", g.EngineTXT!.Text);
        Assert.Equal("9 /10", g.SpeedTXT!.Text);
        Assert.Equal("10 /10", g.FuelTXT!.Text);
        Assert.Equal("800 $", g.enginePriceText!.Text);
        Assert.Equal("50 $", g.speedPriceText!.Text);
        Assert.Equal("Completed", g.fuelPriceText!.Text);
        Assert.Equal("2000", g.ScoreTXT!.Text);
    }

    [Fact]
    public void An_upgrade_needs_more_coins_than_its_price()
    {
        // Exactly the price of the first engine level. Equality is refused, so the shop opens and
        // neither the coins nor the level move.
        var g = garage(500);
        g.EngineUpgrade();
        Assert.True(g.Shop!.ActiveSelf);
        Assert.Equal(500, store.GetInt("Coins"));
        Assert.Equal(0, store.GetInt("Engine1"));
        Assert.Equal("0 /10", g.EngineTXT!.Text);

        // Closed by hand, otherwise the check after the successful purchase would see the shop
        // left open by the refused one.
        g.Shop.SetActive(false);
        store.SetInt("Coins", 501);
        g.EngineUpgrade();
        Assert.False(g.Shop.ActiveSelf);
        // 501 - 500 leaves 1 coin, and the label moves on to the second price, 600.
        Assert.Equal(1, store.GetInt("Coins"));
        Assert.Equal(1, store.GetInt("Engine1"));
        Assert.Equal("1 /10", g.EngineTXT.Text);
        Assert.Equal("600 $", g.enginePriceText!.Text);
        Assert.Equal("1", g.ScoreTXT!.Text);
        Assert.Contains(Log.Entries, e => e.Message == "0");
    }

    [Fact]
    public void The_last_level_reads_completed_and_a_full_track_ignores_presses()
    {
        var g = garage(1000);
        g.SpeedUpgrade();
        Assert.Equal(10, store.GetInt("Speed1"));
        Assert.Equal("10 /10", g.SpeedTXT!.Text);
        Assert.Equal("Completed", g.speedPriceText!.Text);
        Assert.Equal(950, store.GetInt("Coins"));

        // Both tracks now stand at 10, one past the last index of their ten prices. The presses
        // must cost nothing and must not open the shop either.
        g.SpeedUpgrade();
        g.FuelUpgrade();
        Assert.Equal(950, store.GetInt("Coins"));
        Assert.Equal(10, store.GetInt("Speed1"));
        Assert.False(g.Shop!.ActiveSelf);
    }

    [Fact]
    public void Only_a_bought_truck_opens_the_upgrade_menu()
    {
        var g = garage(1000);
        var menu = new SceneObject("Menu");
        menu.SetActive(false);
        g.ToggleUpgradeMenu(menu);
        Assert.True(menu.ActiveSelf);
        g.ToggleUpgradeMenu(menu);
        Assert.False(menu.ActiveSelf);
        // The menu is closed at this point, so a plain toggle would open it; it stays closed only
        // because the truck no longer counts as bought.
        store.SetInt("Truck1", 0);
        g.ToggleUpgradeMenu(menu);
        Assert.False(menu.ActiveSelf);
    }

    [Theory]
    [InlineData("MainLevel", true)]
    [InlineData("TemplateGarage", false)]
    [InlineData("TemplateMenu", false)]
    public void A_drive_gives_the_real_truck_its_bought_engine_and_speed(string scene, bool applied)
    {
        GameLayers.Register();
        store.SetInt("TruckID", 2);
        store.SetInt("Engine2", 4);
        store.SetInt("Speed2", 10);
        TruckController? truck = null;
        SceneManager.Register(scene, _ => truck = ClassicTrucks.Prefabs[2].Instantiate().GetComponent<TruckController>());
        SceneManager.LoadScene(scene);
        host.Step();
        var row = TruckTable.rows.First(r => r.Name == ClassicTrucks.Names[2]);
        var power = TruckTuning.motorPower(row);
        // Engine level 4 is expected to multiply the power by 1.32 and speed level 10 the top
        // speed by 1.5. In the garage and menu scenes the truck keeps the plain table values
        // although the same levels are stored.
        Assert.Equal(applied ? power * 1.32f : power, truck!.motorPower, 2);
        Assert.Equal(applied ? row.MaxSpeed * 1.5f : row.MaxSpeed, truck.MaxSpeed, 3);
    }
}
