/*
 * Sets up the garage scene in one pass: showroom, sound, truck spawner, then the canvas with the
 * coin plate, upgrade menu and shop popup. The `UpgradeSystem` on the canvas is the hub: it gets
 * the price tables, the coin text and the popup, its methods serve as the button actions, and the
 * level and price labels are handed to it once the rows exist. The popup and the menu are hidden
 * only after all the wiring is done.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Content.Interface;
using TruckWorks.Game.Content.Sound;
using TruckWorks.Game.Content.Trucks;
using TruckWorks.Game.Hud;
using TruckWorks.Game.Template.Garage;
using TruckWorks.Game.Template.Menus;
using static TruckWorks.Game.Content.Interface.HudStyle;

namespace TruckWorks.Game.Content.Scenes;

/// <summary>"TemplateGarage": the chosen truck in the showroom and the engine, speed and fuel upgrades bought with coins.</summary>
public static class ClassicGarageScene
{
    public const string Name = "TemplateGarage";

    public static void Build(Scene scene)
    {
        GameLayers.Register();
        var spot = ClassicUi.Showroom(new Color32(60, 66, 80));
        AudioObjects.CreateMusic();
        AudioObjects.CreateSoundEffects();
        var spawner = new SceneObject("Vehicle Spawner");
        // The object stays inactive while the spawner gets its truck prefabs and spawn point, and
        // is switched on only when both are set. Keep that order, or the spawner could start
        // without them.
        spawner.SetActive(false);
        spawner.AddComponent<VehicleSpawner>(v =>
        {
            v.vehicles = ClassicTrucks.Prefabs;
            v.spawnPoint = spot.Transform;
        });
        spawner.SetActive(true);

        var canvas = UiBuilder.Canvas("Canvas");
        ClassicUi.Title(canvas, "Garage");
        var coins = ClassicMenuScene.coinsPlate(canvas);
        var shownName = Label("Truck Name", canvas, TopCenter, new Vector2(0, 120), new Vector2(600, 44), "", 32, HudStyle.Text);
        canvas.AddComponent<ClassicShownName>(n => n.text = shownName);

        // The popup is made before the upgrade system, which needs a reference to it; its OK
        // button only hides it again.
        var (shop, shopCard) = ClassicUi.Popup("Shop", canvas, new Vector2(520, 260));
        Label("Message", shopCard, Center, new Vector2(0, -40), new Vector2(480, 60), "Not enough coins", 34, HudStyle.Text);
        ClassicUi.Button("OK", shopCard, BottomCenter, new Vector2(0, -50), new Vector2(180, 56), "OK", ClassicUi.Grey, () => shop.SetActive(false));

        var menu = Rect("Upgrade Menu", canvas, new Vector2(0f, 0.5f), new Vector2(290, 20), new Vector2(500, 400));
        // The plate itself takes touches, so a press between the rows lands on the menu and not on
        // something behind it.
        UiBuilder.Image(menu, HudStyle.Plate, Rounded).RaycastTarget = true;
        // Must come before the rows: their buy buttons bind to this object's methods, and the
        // labels they return are stored back in its fields.
        var system = canvas.AddComponent<UpgradeSystem>(u =>
        {
            u.maxUpgradeLevel = ClassicTrucks.MaxLevel;
            u.enginePrice = ClassicTrucks.EnginePrices;
            u.speedPrice = ClassicTrucks.SpeedPrices;
            u.fuelPrice = ClassicTrucks.FuelPrices;
            u.ScoreTXT = coins;
            u.Shop = shop;
        });
        (UiText level, UiText price) row(string name, float y, Action upgrade)
        {
            // Each row is 100 high and the callers place them 120 apart, at 80, 200 and 320, which
            // leaves gaps of 20 and fits three rows into the menu's height of 400. Level and price
            // start empty because their text belongs to the upgrade system.
            var r = Rect(name, menu, TopCenter, new Vector2(0, y), new Vector2(470, 100));
            Label("Name", r, new Vector2(0f, 0.5f), new Vector2(70, -18), new Vector2(130, 40), name, 28, HudStyle.Text, TextAlignment.Left);
            var level = Label("Level", r, new Vector2(0f, 0.5f), new Vector2(70, 22), new Vector2(130, 34), "", 24, SubText, TextAlignment.Left);
            var price = Label("Price", r, Center, new Vector2(20, 0), new Vector2(150, 40), "", 26, Accent);
            ClassicUi.Button("Upgrade", r, new Vector2(1f, 0.5f), new Vector2(-70, 0), new Vector2(120, 60), "Buy", ClassicUi.Green, upgrade);
            return (level, price);
        }
        (system.EngineTXT, system.enginePriceText) = row("Engine", 80, system.EngineUpgrade);
        (system.SpeedTXT, system.speedPriceText) = row("Speed", 200, system.SpeedUpgrade);
        (system.FuelTXT, system.fuelPriceText) = row("Fuel", 320, system.FuelUpgrade);

        // Opening and closing goes through the upgrade system instead of switching `menu`
        // directly, so keep the call if the button changes.
        ClassicUi.Button("Upgrades", canvas, BottomCenter, new Vector2(0, -60), new Vector2(240, 64), "Upgrades", ClassicUi.Blue,
            () => system.ToggleUpgradeMenu(menu));
        ClassicUi.Button("Back", canvas, BottomLeft, new Vector2(120, -60), new Vector2(200, 60), "Back", ClassicUi.Grey,
            () => SceneManager.LoadScene(ClassicMenuScene.Name));
        shop.SetActive(false);
        menu.SetActive(false);
        canvas.AddComponent<PanelKeys>(k =>
        {
            // The popup is listed ahead of the canvas that contains it; keep the covering panel
            // first when adding another.
            k.panels = [shop, canvas];
            k.escGoesBack = true;
        });
    }
}
