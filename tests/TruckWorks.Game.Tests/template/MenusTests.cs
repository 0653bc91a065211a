/*
 * Runs the menu components, and a few level components beside them, each in a tiny scene
 * registered under a name, loaded and stepped by a headless host. Two helpers build the larger
 * screens: levelScreen for LevelSelect and truckScreen for VehicleSelect; the other tests register
 * their own scene. Progress passes through the inherited store, where 3 stands for bought,
 * unlocked or switched on, so tests write keys before loading and read them after a press. Several
 * effects only show after another host.Step, which is why steps stand between a call and its
 * checks.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Template.Menus;
using TruckWorks.Game.Content.Trucks;
using TruckWorks.Game.Data;

namespace TruckWorks.Game.Tests.template;

/// <summary>The classic menu pieces on small scenes of their own.</summary>
public class MenusTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    /// <summary>
    /// Gives panels a known closed state, so an active panel later can only have been opened by the
    /// component under test.
    /// </summary>
    private static SceneObject hidden(string name)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Builds two levels priced 0 and 400. The flag decides whether MainUtility is in the scene;
    /// without it nothing writes the first-run defaults, and the store holds only what the test put
    /// there.
    /// </summary>
    private LevelSelect levelScreen(bool withUtility)
    {
        LevelSelect? select = null;
        SceneManager.Register("TestMenu", _ =>
        {
            // Created ahead of LevelSelect, whose first labels and locks depend on the coins and
            // the Level0 key that the utility stores.
            if (withUtility) new SceneObject("Utility").AddComponent<MainUtility>();
            var o = new SceneObject("Levels");
            select = o.AddComponent<LevelSelect>(l =>
            {
                l.Locks = [new SceneObject("Lock 0"), new SceneObject("Lock 1")];
                l.levelValues = [0, 400];
                l.TotalCoins = new SceneObject("Coins").AddComponent<UiText>();
                l.bestTime = [new SceneObject("Best 0").AddComponent<UiText>(), new SceneObject("Best 1").AddComponent<UiText>()];
                l.Shop = hidden("Shop");
                l.LevelSelectMenu = new SceneObject("LevelSelectMenu");
                l.CarSelectMenu = hidden("CarSelectMenu");
            });
        });
        SceneManager.LoadScene("TestMenu");
        host.Step();
        // The builder ran during loading and assigned select, so it is set here although the
        // compiler cannot tell.
        return select!;
    }

    [Fact]
    public void A_first_run_with_the_utility_opens_level_0_and_truck_0_with_the_starting_coins()
    {
        var select = levelScreen(withUtility: true);
        Assert.Equal(1400, store.GetInt("Coins"));
        // 3 is the mark for open. Level 1 has no such mark yet, so its lock object stays active
        // below.
        Assert.Equal(3, store.GetInt("Level0"));
        Assert.Equal(3, store.GetInt("Truck0"));
        Assert.Equal(430f, store.GetFloat("ViewDistance"));
        Assert.Equal(3, store.GetInt("FirstRun"));
        Assert.False(select.Locks[0]!.ActiveSelf);
        Assert.True(select.Locks[1]!.ActiveSelf);
        Assert.Equal("1400", select.TotalCoins!.Text);

        // The defaults are stored once: spent coins stay spent on the next start.
        store.SetInt("Coins", 10);
        // The store survives the restart, so the second screen finds the first-run keys already
        // written and must leave the 10 coins alone instead of putting 1400 back.
        restartProcess();
        levelScreen(withUtility: true);
        Assert.Equal(10, store.GetInt("Coins"));
    }

    [Fact]
    public void Without_the_utility_every_level_is_locked_and_buying_shows_the_shop()
    {
        var select = levelScreen(withUtility: false);
        // Level 0 is locked even at price 0: the lock follows the stored Level0 mark, not the
        // price.
        Assert.True(select.Locks[0]!.ActiveSelf);
        // No coins are stored, so the price of 400 cannot be met; the purchase is refused and the
        // truck menu stays closed.
        select.SelectLevel(1);
        Assert.True(select.Shop!.ActiveSelf);
        Assert.Equal(0, store.GetInt("Level1"));
        Assert.False(select.CarSelectMenu!.ActiveSelf);
    }

    [Fact]
    public void Buying_a_level_unlocks_it_and_a_second_choice_moves_on_to_the_trucks()
    {
        var select = levelScreen(withUtility: true);
        // The first choice of a locked level only buys it: 1400 - 400 leaves 1000, and the player
        // stays on the level screen.
        select.SelectLevel(1);
        Assert.Equal(1000, store.GetInt("Coins"));
        Assert.Equal("1000", select.TotalCoins!.Text);
        Assert.False(select.Locks[1]!.ActiveSelf);
        Assert.False(select.CarSelectMenu!.ActiveSelf);
        Assert.False(select.Shop!.ActiveSelf);

        // The level is open now, so the same call charges nothing, stores LevelID and swaps the
        // level menu for the truck menu.
        select.SelectLevel(1);
        Assert.Equal(1000, store.GetInt("Coins"));
        Assert.Equal(1, store.GetInt("LevelID"));
        Assert.True(select.CarSelectMenu.ActiveSelf);
        Assert.False(select.LevelSelectMenu!.ActiveSelf);
    }

    /// <summary>
    /// The seconds are cut, not rounded: 5.7 reads 05. A level without a time, stored as 0 and 0,
    /// still shows 00:00.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "Best Time 00:00")]
    [InlineData(2f, 5.7f, "Best Time 02:05")]
    [InlineData(12f, 41f, "Best Time 12:41")]
    public void Best_times_read_as_two_digit_minutes_and_whole_seconds(float minutes, float seconds, string shown)
    {
        store.SetFloat("Minutes1", minutes);
        store.SetFloat("Seconds1", seconds);
        var select = levelScreen(withUtility: false);
        // Index 1 belongs to the keys Minutes1 and Seconds1, so the level index is part of the
        // key.
        Assert.Equal(shown, select.bestTime[1]!.Text);
    }

    [Fact]
    public void The_night_switch_is_saved_after_the_frame_as_3_or_0()
    {
        // Stored before the scene loads, since the toggle has to pick up its state from the store
        // on start.
        store.SetInt("NightMode", 3);
        Toggle? toggle = null;
        SceneManager.Register("TestMenu", _ =>
        {
            toggle = new SceneObject("Night").AddComponent<Toggle>();
            // Only the toggle is handed over; LevelSelect has to start with its remaining
            // references left as they are.
            new SceneObject("Levels").AddComponent<LevelSelect>(l => l.nightMode = toggle);
        });
        SceneManager.LoadScene("TestMenu");
        host.Step();
        Assert.True(toggle!.IsOn);
        toggle.IsOn = false;
        SceneObject.FindObjectOfType<LevelSelect>()!.SetNightMode();
        // Still the old value directly after the call. The write follows during the next step, so
        // code that reads NightMode in the same frame sees the previous setting.
        Assert.Equal(3, store.GetInt("NightMode"));
        host.Step();
        Assert.Equal(0, store.GetInt("NightMode"));
    }

    /// <summary>
    /// Stores the first-run defaults directly, with a coin amount chosen by the test, so truck 0 is
    /// owned and no MainUtility is needed. The three trucks cost 0, 600 and 2500.
    /// </summary>
    private VehicleSelect truckScreen(int coins)
    {
        MainUtility.storeFirstRunDefaults(coins);
        VehicleSelect? select = null;
        SceneManager.Register("TestMenu", _ =>
        {
            // Bare destinations for driving off; the tests tell them apart by the active scene
            // name alone.
            SceneManager.Register("Day", _ => new SceneObject("Day scene"));
            SceneManager.Register("Night", _ => new SceneObject("Night scene"));
            var point = new SceneObject("Point");
            select = new SceneObject("Trucks").AddComponent<VehicleSelect>(v =>
            {
                // The tag is what shownTrucks searches for, so each truck the screen instantiates
                // can be counted by name.
                v.vehicles = Enumerable.Range(0, 3).Select(i => new Prefab("Truck " + i, () => new SceneObject("Truck " + i) { Tag = "Player" })).ToArray();
                v.point = point.Transform;
                v.Values = [0, 600, 2500];
                v.Lock = new SceneObject("Lock");
                v.Buy = new SceneObject("Buy");
                v.Shop = hidden("Shop");
                v.Loading = hidden("Loading");
                v.TotalScore = new SceneObject("Coins").AddComponent<UiText>();
                v.VehicleValue = new SceneObject("Price").AddComponent<UiText>();
                v.LockedNotice = new SceneObject("Drive Notice").AddComponent<UiText>();
                // Hidden from the start, so its later appearance must come from a refused drive.
                v.LockedNotice.SceneObject.SetActive(false);
                v.LevelNameDay = "Day";
                v.LevelNameNight = "Night";
            });
        });
        SceneManager.LoadScene("TestMenu");
        host.Step();
        return select!;
    }

    /// <summary>
    /// Comparing the whole array with a single name checks two things at once: the right truck is
    /// there, and the one before it is gone.
    /// </summary>
    private static string[] shownTrucks() => SceneObject.FindObjectsWithTag("Player").Select(o => o.Name).ToArray();

    [Fact]
    public void Browsing_shows_one_truck_at_a_time_and_stops_at_the_ends()
    {
        var select = truckScreen(1400);
        Assert.Equal(["Truck 0"], shownTrucks());
        Assert.False(select.Lock!.ActiveSelf);
        // Already at the first truck: the ID stays 0 and does not wrap round to the last.
        select.PrevVehicle();
        host.Step();
        Assert.Equal(0, select.ID);
        Assert.Equal(["Truck 0"], shownTrucks());
        // Three presses for three trucks, one more than needed: the ID goes 1, 2 and then stays at
        // 2.
        for (var i = 0; i < 3; i++)
        {
            select.NextVehicle();
            host.Step();
        }
        Assert.Equal(2, select.ID);
        // Browsing alone stores the truck, before any purchase or drive, so TruckID can name a
        // truck that is not owned.
        Assert.Equal(2, store.GetInt("TruckID"));
        Assert.Equal(["Truck 2"], shownTrucks());
        Assert.Equal("2500", select.VehicleValue!.Text);
        Assert.True(select.Lock!.ActiveSelf);
        Assert.True(select.Buy!.ActiveSelf);
    }

    [Fact]
    public void A_truck_not_bought_cannot_be_driven_and_too_few_coins_show_the_shop()
    {
        // Two steps forward lead to truck 2, which costs 2500 against 1400 coins.
        var select = truckScreen(1400);
        select.NextVehicle();
        host.Step();
        select.NextVehicle();
        host.Step();
        select.SelectVehicle();
        host.Step();
        // The drive is refused outright: no scene change and no loading panel, even after a full
        // frame.
        Assert.Equal("TestMenu", SceneManager.ActiveSceneName);
        Assert.False(select.Loading!.ActiveSelf);
        // It says why, for a few seconds.
        Assert.True(select.LockedNotice!.SceneObject.ActiveSelf);
        Assert.Equal("Locked: buy this truck first (2500 coins)", select.LockedNotice.Text);
        // The extra 0.1 seconds carry the clock past the moment of hiding, so the check does not
        // hang on the exact last frame.
        host.StepSeconds(VehicleSelect.NoticeSeconds + 0.1);
        Assert.False(select.LockedNotice.SceneObject.ActiveSelf);

        select.BuyVehicle();
        Assert.True(select.Shop!.ActiveSelf);
        Assert.Equal(1400, store.GetInt("Coins"));
        Assert.Equal(0, store.GetInt("Truck2"));
    }

    [Fact]
    public void A_bought_truck_is_driven_in_the_day_or_the_night_scene()
    {
        var select = truckScreen(1400);
        select.NextVehicle();
        host.Step();
        select.BuyVehicle();
        // 1400 - 600 leaves 800. The label, lock and buy button follow within the call, as no step
        // runs before these checks.
        Assert.Equal(800, store.GetInt("Coins"));
        Assert.Equal(3, store.GetInt("Truck1"));
        Assert.Equal("800", select.TotalScore!.Text);
        Assert.False(select.Lock!.ActiveSelf);
        Assert.False(select.Buy!.ActiveSelf);

        // Written after the screen has started, so the choice between day and night must be read
        // when the truck is selected, not when the menu opens.
        store.SetInt("NightMode", 3);
        select.SelectVehicle();
        // The loading panel has to be up at once, without waiting for a frame.
        Assert.True(select.Loading!.ActiveSelf);
        host.Step();
        Assert.Equal("Night", SceneManager.ActiveSceneName);
        Assert.Equal(1, store.GetInt("TruckID"));
    }

    /// <summary>
    /// 7 and 8 sit on either side of the upper limit, and -1 lies just below the lower one.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(7, true)]
    [InlineData(8, false)]
    [InlineData(-1, false)]
    public void A_stored_colour_outside_0_to_7_leaves_the_body_as_built(int stored, bool painted)
    {
        store.SetInt("TruckColor2", stored);
        var built = new Color32(10, 20, 30);
        // Made outside the scene builder so that the test keeps hold of the very material the
        // loader may repaint.
        var material = new Material("Body", built);
        SceneManager.Register("TestMenu", _ => new SceneObject("Truck").AddComponent<ColorLoader>(c =>
        {
            c.Colors = ClassicTrucks.Colors;
            c.mat = material;
            // Completes the key: "TruckColor" followed by "2" is where the loader finds its
            // number.
            c.CarID = "2";
        }));
        SceneManager.LoadScene("TestMenu");
        host.Step();
        // The conditional indexes Colors only for the valid cases; 8 and -1 never reach the array
        // here.
        Assert.Equal(painted ? ClassicTrucks.Colors[stored] : built, material.Color);
    }

    [Fact]
    public void The_colour_picker_paints_the_truck_on_show_and_stores_the_colour_for_it()
    {
        store.SetInt("TruckID", 2);
        var material = new Material("Body", Color32.White);
        ColorPicker? picker = null;
        SceneManager.Register("TestMenu", _ =>
        {
            var truck = new SceneObject("Truck") { Tag = "Player" };
            var body = new SceneObject("Body");
            // The tag sits on the root and the loader on its child, as the picker has to cope with
            // a truck whose root carries no ColorLoader of its own.
            body.Transform.SetParent(truck.Transform);
            body.AddComponent<ColorLoader>(c =>
            {
                c.Colors = ClassicTrucks.Colors;
                c.mat = material;
                c.CarID = "2";
            });
            picker = new SceneObject("Picker").AddComponent<ColorPicker>(p => p.Colors = ClassicTrucks.Colors);
        });
        SceneManager.LoadScene("TestMenu");
        host.Step();
        // One call must do both jobs: repaint the material on show and store 4 under the key of
        // the chosen truck, 2.
        picker!.SetColor(4);
        Assert.Equal(4, store.GetInt("TruckColor2"));
        Assert.Equal(ClassicTrucks.Colors[4], material.Color);
    }

    /// <summary>
    /// A scene name containing Menu or Garage, in any position, keeps the levels off; the match is
    /// case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("TemplateMenu", false)]
    [InlineData("MyGarageScene", false)]
    [InlineData("MainMenuX", false)]
    [InlineData("MainLevel", true)]
    [InlineData("menu level", true)] // only the capitalised words count
    public void The_level_loader_switches_the_chosen_level_on_except_in_menus_and_garages(string scene, bool switchedOn)
    {
        store.SetInt("LevelID", 1);
        SceneManager.Register(scene, _ =>
        {
            var parent = new SceneObject("Levels");
            var levels = new SceneObject?[3];
            for (var i = 0; i < 3; i++)
            {
                levels[i] = new SceneObject("Level " + i);
                levels[i]!.Transform.SetParent(parent.Transform);
                // Levels begin inactive and under a common parent, so both switching on and
                // detaching can be observed.
                levels[i]!.SetActive(false);
            }
            new SceneObject("Loader").AddComponent<LevelLoader>(l => l.Levels = levels);
        });
        SceneManager.LoadScene(scene);
        host.Step();
        // A plain search could miss the level in the menu cases, where it stays inactive.
        var chosen = SceneObject.FindIncludingInactive("Level 1")!;
        Assert.Equal(switchedOn, chosen.ActiveSelf);
        // Switching on goes together with moving the level to the top of the scene; a level left
        // off keeps its parent.
        Assert.Equal(switchedOn, chosen.Transform.Parent == null);
        Assert.False(SceneObject.FindIncludingInactive("Level 0")!.ActiveSelf);
    }

    [Fact]
    public void The_developer_keys_wipe_and_add_coins_only_when_switched_on()
    {
        var keys = new ScriptedInput();
        // Replaces the input source before the scene starts, so the key presses below are the ones
        // MainUtility reads.
        InputState.Source = keys;
        levelScreen(withUtility: true);
        // Gives the wipe something to remove beyond the defaults, and shows in the first round
        // that nothing was removed.
        store.SetInt("Level1", 3);

        // First round with the switch off: E and H are each pressed for a frame and must change
        // nothing.
        keys.Hold(Key.E);
        host.Step();
        keys.Release(Key.E);
        keys.Hold(Key.H);
        host.Step();
        keys.Release(Key.H);
        host.Step();
        Assert.Equal(1400, store.GetInt("Coins"));
        Assert.Equal(3, store.GetInt("Level1"));

        MainUtility.devKeysEnabled = true;
        keys.Hold(Key.E);
        host.Step();
        // One press of E adds 14000 to the 1400 starting coins.
        Assert.Equal(15400, store.GetInt("Coins"));
        host.Step(); // held, not pressed again
        Assert.Equal(15400, store.GetInt("Coins"));
        keys.Release(Key.E);
        keys.Hold(Key.H);
        host.Step();
        // The keys must be gone altogether; reading a number would not tell a missing key from a
        // stored 0.
        Assert.False(store.HasKey("Level1"));
        Assert.False(store.HasKey("Coins"));
        Assert.Contains(Log.Entries, e => e.Message == "All preferences deleted");
    }

    /// <summary>
    /// Five trucks share four designs: Hummer H2 and Ford F550 both use the fourth.
    /// </summary>
    [Theory]
    [InlineData("Range Rover", 1)]
    [InlineData("Ford Escape", 2)]
    [InlineData("Dodge", 3)]
    [InlineData("Hummer H2", 4)]
    [InlineData("Ford F550", 4)]
    public void The_old_speedometer_shows_one_design_by_truck_name(string truck, int design)
    {
        // Selected before loading, because the script chooses the design by this name once the
        // scene runs.
        Registry.setSelectedVehicle(truck);
        var designs = new SceneObject[4];
        SceneManager.Register("TestLevel", _ =>
        {
            for (var i = 0; i < 4; i++) designs[i] = hidden("Speedometer " + (i + 1));
            new SceneObject("Speedometers").AddComponent<OLDSpeedometerScript>(s =>
            {
                s.speedometer1 = designs[0];
                s.speedometer2 = designs[1];
                s.speedometer3 = designs[2];
                s.speedometer4 = designs[3];
            });
        });
        SceneManager.LoadScene("TestLevel");
        host.Step();
        // Comparing all four states also catches a second design left on: design 2 expects false,
        // true, false, false.
        Assert.Equal(Enumerable.Range(1, 4).Select(i => i == design).ToArray(), designs.Select(d => d.ActiveSelf).ToArray());
    }

    [Fact]
    public void A_light_shaft_fades_in_while_the_camera_is_far_and_out_when_it_comes_close()
    {
        var material = new Material("Shaft", Color32.White);
        // Fully transparent to begin with, so any alpha seen later was produced by the fade.
        material.SetColor(Material.TintColorProperty, new Color32(255, 255, 255, 0));
        LightShaft? shaft = null;
        SceneObject? camera = null;
        SceneManager.Register("TestLevel", _ =>
        {
            camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
            camera.AddComponent<Camera>();
            // 150 units from the shaft, which is left at its default position; the test later
            // reads this same number as the distance.
            camera.Transform.Position = new System.Numerics.Vector3(0, 0, 150);
            shaft = new SceneObject("Shaft").AddComponent<LightShaft>();
        });
        SceneManager.LoadScene("TestLevel");
        host.Step(2);
        Assert.Equal(camera!.Transform, shaft!.target);
        // Seen by a camera only in a window; here the test says it is seen, and hands over the material.
        shaft.mr = null;
        shaft.canCompute = true;
        var renderer = shaft.SceneObject.AddComponent<MeshRenderer>(r => r.Material = material);
        shaft.mr = renderer;
        // Set through reflection, since no window renders here to mark the mesh as seen.
        typeof(MeshRenderer).GetProperty(nameof(MeshRenderer.IsVisible))!.SetValue(renderer, true);
        host.Step(2);
        // A range, because the fade may stop slightly short of full alpha after two steps.
        Assert.InRange(material.GetColor(Material.TintColorProperty).A, 250, 255);
        Assert.Equal(150f, shaft.distance, 3);

        // At 50 units the camera counts as close, and two steps bring the alpha all the way back
        // to 0.
        camera.Transform.Position = new System.Numerics.Vector3(0, 0, 50);
        host.Step(2);
        Assert.Equal(0, material.GetColor(Material.TintColorProperty).A);

        // Out of sight it stands still.
        typeof(MeshRenderer).GetProperty(nameof(MeshRenderer.IsVisible))!.SetValue(renderer, false);
        camera.Transform.Position = new System.Numerics.Vector3(0, 0, 150);
        // The camera is at the distance that faded the shaft in before, so an alpha still at 0 can
        // only be due to the renderer being invisible.
        host.Step(2);
        Assert.Equal(0, material.GetColor(Material.TintColorProperty).A);
    }
}
