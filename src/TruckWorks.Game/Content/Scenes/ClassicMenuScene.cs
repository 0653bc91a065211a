/*
 * Builds the classic main menu on one canvas: pages and popups are made first, then filled, wired
 * to their logic components and finally hidden except the main page. Buttons move between pages by
 * switching them on and off, or call MainMenu, LevelSelect, VehicleSelect, ColorPicker and
 * ControllSelection. The usual path runs from the main page to the level list, where a card calls
 * LevelSelect, and on to the truck page, where Drive calls VehicleSelect with the scene names and
 * loading screen it was given. The shop popup is shared by level and truck selection.
 */
using System.Globalization;
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Content.Interface;
using TruckWorks.Game.Content.Sound;
using TruckWorks.Game.Content.Trucks;
using TruckWorks.Game.Content.WorldBuilding;
using TruckWorks.Game.Driving.Controls;
using TruckWorks.Game.Hud;
using TruckWorks.Game.Template.Menus;
using static TruckWorks.Game.Content.Interface.HudStyle;

namespace TruckWorks.Game.Content.Scenes;

/// <summary>
/// "TemplateMenu": the classic main menu, its level list with locks, prices, best times and the
/// night switch, the truck choice with buying and painting, the control choice, the shop notice
/// and the loading screen, in front of a showroom with the chosen truck.
/// </summary>
public static class ClassicMenuScene
{
    public const string Name = "TemplateMenu";

    /// <summary>Names of the classic levels, by level index.</summary>
    public static readonly string[] LevelNames = ["Country Run", "Long Haul", "Swamp Road", "Grand Loop"];

    /// <summary>Prices of the levels; the first is open from the start.</summary>
    public static readonly int[] LevelPrices = [0, 400, 1500, 3000];

    public static void Build(Scene scene)
    {
        GameLayers.Register();
        // The returned spot is handed to VehicleSelect below as the point for the chosen truck.
        var spot = ClassicUi.Showroom(new Color32(92, 150, 214));
        AudioObjects.CreateMusic();
        AudioObjects.CreateSoundEffects();

        // Serves the buttons that open the control popup and close the shop notice.
        var utility = new SceneObject("Main Utility").AddComponent<MainUtility>();

        var canvas = UiBuilder.Canvas("Canvas");
        var mainMenuObject = new SceneObject("Main Menu Logic");
        mainMenuObject.Transform.SetParent(canvas.Transform, false);
        var mainMenu = mainMenuObject.AddComponent<MainMenu>();

        // All panels are created before any is filled, because button handlers and logic
        // components refer to pages other than their own.
        var menuPage = UiBuilder.Panel("MainMenu", canvas);
        var levelPage = UiBuilder.Panel("LevelSelectMenu", canvas);
        var carPage = UiBuilder.Panel("CarSelectMenu", canvas);
        var (controls, controlsCard) = ClassicUi.Popup("Controls", canvas, new Vector2(560, 340));
        var (shop, shopCard) = ClassicUi.Popup("Shop", canvas, new Vector2(520, 260));
        var loading = UiBuilder.Panel("Loading", canvas);

        // Main page.
        ClassicUi.Title(menuPage, "Classic Trucks");
        // Offsets count downward on the screen: Play at -150 is the top button and Exit at 170 the
        // lowest. Items anchored to the bottom therefore use negative offsets.
        var column = Rect("Buttons", menuPage, new Vector2(0.18f, 0.5f), new Vector2(0, 40), new Vector2(300, 420));
        ClassicUi.Button("Play", column, Center, new Vector2(0, -150), new Vector2(280, 64), "Play", ClassicUi.Green, () =>
        {
            menuPage.SetActive(false);
            levelPage.SetActive(true);
        });
        ClassicUi.Button("Garage", column, Center, new Vector2(0, -70), new Vector2(280, 64), "Garage", ClassicUi.Blue,
            () => mainMenu.LoadLevel(ClassicGarageScene.Name));
        ClassicUi.Button("Controls Button", column, Center, new Vector2(0, 10), new Vector2(280, 64), "Controls", ClassicUi.Grey,
            () => utility.SetTrue(controls));
        ClassicUi.Button("Back", column, Center, new Vector2(0, 90), new Vector2(280, 64), "Main Menu", ClassicUi.Grey,
            () =>
            {
                // Called before the load is requested, while this menu is still the running scene.
                MainUtility.restoreWindow();
                mainMenu.LoadLevel(GameBoot.FirstScene);
            });
        ClassicUi.Button("Exit", column, Center, new Vector2(0, 170), new Vector2(280, 64), "Exit", ClassicUi.Red, mainMenu.Exit);

        // Level list.
        ClassicUi.Title(levelPage, "Choose a Level");
        // Added before the cards because their click handlers call it. Its fields are filled after
        // the loop, once the locks, times and toggle exist.
        var levelSelect = levelPage.AddComponent<LevelSelect>();
        // Locks and best times share the level index with LevelNames, LevelPrices and
        // ClassicWorld.CourseLengths. The loop runs over the names, so the other tables need at
        // least as many entries.
        var locks = new SceneObject?[LevelNames.Length];
        var bestTimes = new UiText?[LevelNames.Length];
        for (var i = 0; i < LevelNames.Length; i++)
        {
            // A separate copy for the click handler. The loop variable is shared by all handlers
            // and would be 4 for each card once the loop has ended.
            var id = i;
            // Centres the row for any number of levels. Four cards land at -435, -145, 145 and
            // 435, which leaves 30 between cards 260 wide.
            var x = (i - (LevelNames.Length - 1) / 2f) * 290f;
            var card = Rect("Level " + i, levelPage, Center, new Vector2(x, -10), new Vector2(260, 300));
            UiBuilder.Image(card, Card, Rounded).RaycastTarget = true;
            card.AddComponent<Button>().Clicked += () => levelSelect.SelectLevel(id);
            Label("Name", card, TopCenter, new Vector2(0, 40), new Vector2(240, 40), LevelNames[i], 28, HudStyle.Text);
            // Metres become kilometres with one decimal, so 2400 shows as "2.4 km". The invariant
            // culture keeps the point on systems that write a comma.
            Label("Length", card, TopCenter, new Vector2(0, 80), new Vector2(240, 30),
                (ClassicWorld.CourseLengths[i] / 1000f).ToString("0.0", CultureInfo.InvariantCulture) + " km", 22, SubText);
            bestTimes[i] = Label("Best Time", card, TopCenter, new Vector2(0, 150), new Vector2(240, 34), "", 24, HudStyle.Text);
            var lockObject = Rect("Lock", card, Center, Vector2.Zero, new Vector2(260, 300));
            // The dark cover takes no clicks, so pressing a locked card still reaches the card's
            // button and LevelSelect can answer it.
            UiBuilder.Image(lockObject, new Color32(0, 0, 0, 170), Rounded).RaycastTarget = false;
            Label("Locked", lockObject, Center, new Vector2(0, 40), new Vector2(240, 40), "LOCKED", 30, Accent);
            Label("Price", lockObject, Center, new Vector2(0, 90), new Vector2(240, 36), LevelPrices[i] + " coins", 26, HudStyle.Text);
            locks[i] = lockObject;
        }
        var coins = coinsPlate(levelPage);
        var nightToggleObject = Rect("Night Mode", levelPage, BottomCenter, new Vector2(0, -150), new Vector2(260, 56));
        UiBuilder.Image(nightToggleObject, HudStyle.Plate, Rounded);
        Label("Caption", nightToggleObject, Center, new Vector2(30, 0), new Vector2(200, 50), "Night", 28, HudStyle.Text);
        var box = Box("Box", nightToggleObject, new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(40, 40), ClassicUi.Grey, Rounded);
        var check = Box("Check", box, Center, Vector2.Zero, new Vector2(26, 26), Accent, Rounded);
        var nightToggle = nightToggleObject.AddComponent<Toggle>(t => t.Checkmark = check);
        // The night switch starts unticked. The handler is attached after this and ignores the
        // value it is sent, as LevelSelect holds the toggle itself in nightMode.
        check.SetActive(false);
        nightToggle.ValueChanged += _ => levelSelect.SetNightMode();
        ClassicUi.Button("Back", levelPage, BottomLeft, new Vector2(120, -60), new Vector2(200, 60), "Back", ClassicUi.Grey, () =>
        {
            levelPage.SetActive(false);
            menuPage.SetActive(true);
        });
        levelSelect.Locks = locks;
        levelSelect.TotalCoins = coins;
        levelSelect.levelValues = LevelPrices;
        levelSelect.Shop = shop;
        levelSelect.LevelSelectMenu = levelPage;
        levelSelect.CarSelectMenu = carPage;
        levelSelect.nightMode = nightToggle;
        levelSelect.bestTime = bestTimes;

        // Truck choice: the showroom truck is on show behind every page.
        ClassicUi.Title(carPage, "Choose a Truck");
        var vehicleSelectObject = new SceneObject("Vehicle Select");
        // Created before the page's widgets because Buy, Previous, Next and Drive use its methods
        // as handlers. The widgets it controls are assigned further down, when they exist.
        var vehicleSelect = vehicleSelectObject.AddComponent<VehicleSelect>();
        // Uses the same colour array as the swatches below, so a swatch's index is also the index
        // SetColor expects.
        var picker = vehicleSelectObject.AddComponent<ColorPicker>(p => p.Colors = ClassicTrucks.Colors);
        var truckCoins = coinsPlate(carPage);
        // This label goes to ClassicBalance here and to VehicleSelect as TotalScore below, so a
        // change to it touches both.
        carPage.AddComponent<ClassicBalance>(b => b.text = truckCoins);
        var shownName = Label("Truck Name", carPage, TopCenter, new Vector2(0, 120), new Vector2(600, 44), "", 32, HudStyle.Text);
        carPage.AddComponent<ClassicShownName>(n => n.text = shownName);
        var lockBadge = Rect("Lock", carPage, BottomCenter, new Vector2(0, -200), new Vector2(300, 120));
        UiBuilder.Image(lockBadge, new Color32(0, 0, 0, 170), Rounded);
        Label("Locked", lockBadge, TopCenter, new Vector2(0, 24), new Vector2(300, 40), "LOCKED", 30, Accent);
        var price = Label("Price", lockBadge, TopCenter, new Vector2(0, 62), new Vector2(280, 34), "", 28, HudStyle.Text);
        Label("Price Unit", lockBadge, TopCenter, new Vector2(0, 94), new Vector2(280, 22), "COINS", 16, SubText);
        var buy = ClassicUi.Button("Buy", carPage, BottomCenter, new Vector2(0, -105), new Vector2(240, 64), "Buy", ClassicUi.Blue, vehicleSelect.BuyVehicle);
        ClassicUi.Button("Previous", carPage, new Vector2(0f, 0.5f), new Vector2(90, 0), new Vector2(110, 110), "<", ClassicUi.Grey,
            vehicleSelect.PrevVehicle, 56);
        ClassicUi.Button("Next", carPage, new Vector2(1f, 0.5f), new Vector2(-90, 0), new Vector2(110, 110), ">", ClassicUi.Grey,
            vehicleSelect.NextVehicle, 56);
        ClassicUi.Button("Drive", carPage, BottomRight, new Vector2(-140, -60), new Vector2(240, 70), "Drive", ClassicUi.Green,
            vehicleSelect.SelectVehicle, 32);
        ClassicUi.Button("Garage", carPage, BottomRight, new Vector2(-140, -145), new Vector2(240, 60), "Garage", ClassicUi.Blue,
            () => mainMenu.LoadLevel(ClassicGarageScene.Name));
        ClassicUi.Button("Back", carPage, BottomLeft, new Vector2(120, -60), new Vector2(200, 60), "Back", ClassicUi.Grey, () =>
        {
            carPage.SetActive(false);
            levelPage.SetActive(true);
        });
        // Between the "<" button above and the back button below, clear of both.
        var swatches = Rect("Colors", carPage, new Vector2(0f, 0.5f), new Vector2(90, 163), new Vector2(120, 200));
        for (var i = 0; i < ClassicTrucks.Colors.Length; i++)
        {
            var id = i;
            // Two columns, with i / 2 as a whole-number row. Colour 5 falls in the right column
            // (+25) and row 2 (+24). The 1.5 centres four rows, so more than eight colours would
            // hang below the middle.
            var s = Box("Color " + i, swatches, Center, new Vector2((i % 2 - 0.5f) * 50, (i / 2 - 1.5f) * 48), new Vector2(40, 40),
                ClassicTrucks.Colors[i], HudStyle.Circle, touchable: true);
            s.AddComponent<Button>().Clicked += () => picker.SetColor(id);
        }
        // Prefabs and Prices are parallel lists: a truck added to one needs its price at the same
        // place in the other.
        vehicleSelect.vehicles = ClassicTrucks.Prefabs;
        vehicleSelect.point = spot.Transform;
        vehicleSelect.Values = ClassicTrucks.Prices;
        vehicleSelect.Lock = lockBadge;
        vehicleSelect.Shop = shop;
        vehicleSelect.Buy = buy.SceneObject;
        vehicleSelect.TotalScore = truckCoins;
        vehicleSelect.VehicleValue = price;
        // Why "Drive" does nothing on a truck not bought yet.
        vehicleSelect.LockedNotice = Label("Drive Notice", carPage, BottomCenter, new Vector2(0, -285), new Vector2(640, 40), "", 26, Accent);
        // Hidden until VehicleSelect has something to say, since it holds the only reference
        // passed on.
        vehicleSelect.LockedNotice.SceneObject.SetActive(false);
        vehicleSelect.Loading = loading;
        // Both names are given because the day or night choice is made at run time on the level
        // page.
        vehicleSelect.LevelNameDay = ClassicLevelScene.DayName;
        vehicleSelect.LevelNameNight = ClassicLevelScene.NightName;

        // Control choice.
        var selection = controls.AddComponent<ControllSelection>();
        Label("Title", controlsCard, TopCenter, new Vector2(0, 40), new Vector2(500, 50), "Steering", 34, Accent);
        // The position in this list is the number passed to SelectControl: 0 for Arrows, 1 for
        // Wheel, 2 for Tilt. Reordering the names changes what each button selects. The same index
        // places the buttons at -170, 0 and 170.
        string[] modes = ["Arrows", "Wheel", "Tilt"];
        for (var i = 0; i < modes.Length; i++)
        {
            var id = i;
            ClassicUi.Button(modes[i], controlsCard, Center, new Vector2((i - 1) * 170, 0), new Vector2(150, 64), modes[i], ClassicUi.Blue,
                () =>
                {
                    // The choice is made before the popup closes, because the selection component
                    // sits on the very popup being switched off.
                    selection.SelectControl(id);
                    selection.SetFalse(controls);
                });
        }
        ClassicUi.Button("Close", controlsCard, BottomCenter, new Vector2(0, -50), new Vector2(180, 56), "Close", ClassicUi.Grey,
            () => selection.SetFalse(controls));

        // Not enough coins.
        Label("Message", shopCard, Center, new Vector2(0, -40), new Vector2(480, 60), "Not enough coins", 34, HudStyle.Text);
        ClassicUi.Button("OK", shopCard, BottomCenter, new Vector2(0, -50), new Vector2(180, 56), "OK", ClassicUi.Grey, () => utility.SetFalse(shop));

        UiBuilder.Image(loading, new Color32(10, 12, 18));
        Label("Text", loading, Center, Vector2.Zero, new Vector2(600, 80), "Loading...", 44, HudStyle.Text);

        // Runs after all the wiring, so everything is built on active objects. The main page is
        // left out and is what the player sees first.
        foreach (var hidden in new[] { levelPage, carPage, controls, shop, loading }) hidden.SetActive(false);
        canvas.AddComponent<PanelKeys>(k =>
        {
            // Popups are listed before the pages they open over, and the main page comes last. The
            // loading screen is left out, so PanelKeys is not given it to close.
            k.panels = [shop, controls, levelPage, carPage, menuPage];
            k.escGoesBack = true;
        });
    }

    /// <summary>The balance in the top right corner of a page.</summary>
    internal static UiText coinsPlate(SceneObject page)
    {
        // Both the level page and the truck page call this. The plate starts empty, and the caller
        // must pass the returned text to a component that fills in the balance.
        Label("Coins Caption", page, TopRight, new Vector2(-130, 92), new Vector2(220, 26), "COINS", 18, SubText);
        return ClassicUi.Plate("Coins", page, TopRight, new Vector2(-130, 50), new Vector2(220, 54), "");
    }
}
