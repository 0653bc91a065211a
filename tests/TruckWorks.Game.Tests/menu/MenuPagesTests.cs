/*
 * Runs the menu scene on a headless host and works its pages by scripted touches, keys and
 * gamepad, then checks which page is open, which level became current and what was stored or
 * reported. Order matters within a test: the last truck and level, the stars and the screen size
 * are set before openMenu, because the menu settles its first page and texts as it loads. Level 6,
 * the free-driving one, is a common starting point since it brings up the cars page. Starting a
 * level sets MenuInputManager.disableEvents and GameManager.instance.currentLevel, so those two
 * tell whether a start went through.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Rendering;
using TruckWorks.Game.Content.Interface;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Data;
using TruckWorks.Game.Driving.AutoDrive;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Engine.Physics;
using TruckWorks.Game.Menu;
using TruckWorks.Game.Online;
using TruckWorks.Game.Play;
using TruckWorks.Game.Services;
using TruckWorks.Game.UserSettings;

namespace TruckWorks.Game.Tests.menu;

public class MenuPagesTests : MenuTestScene
{
    /// <summary>
    /// Level 2 is a regular level and level 6 the free one. Opening on the levels page brings one
    /// advertisement request, opening on the cars page none.
    /// </summary>
    [Theory]
    [InlineData(2, "LevelsPage", 1)]
    [InlineData(6, "CarsPage", 0)]
    public void the_menu_opens_on_the_levels_page_after_a_regular_level_and_on_the_cars_page_after_free_driving(int lastLevel, string page, int ads)
    {
        GameDriver.SelectLevel("Ford F550", lastLevel);

        openMenu();

        Assert.Equal([page], openPages());
        Assert.Equal(ads, adRequests());
    }

    // Browsing selects a locked truck too; the next start must not open its levels.
    [Theory]
    [InlineData(10, "CarsPage")]
    [InlineData(25, "LevelsPage")]
    public void a_selected_truck_still_locked_opens_the_cars_page_not_its_levels(int stars, string page)
    {
        // The truck opens somewhere above 10 and at most at 25 stars, so the two rows stand on
        // either side of its threshold. The selection survives in both cases; only the opening
        // page differs.
        PlayerModel.instance.setTotalStars(stars);
        GameDriver.SelectLevel("Cargostar 1710", 2);

        openMenu();

        Assert.Equal([page], openPages());
        Assert.Equal("Cargostar 1710", Registry.getSelectedVehicle());
    }

    // The pages' shade lies 0.3 behind the interface plane; the floor and the stage must lie behind it everywhere on screen.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(900, 506)]
    [InlineData(1024, 768)]
    [InlineData(1280, 1024)]
    public void the_floor_and_the_stage_lie_behind_the_pages_at_every_edge_of_the_view(int w, int h)
    {
        // The size is set before the scene loads, so that whatever the menu lays out from it is
        // built for this shape of screen.
        Screen.SetSize(w, h, 96f);
        openMenu();
        host.Step();
        var camera = Camera.Main!;
        var forward = camera.Transform.Forward;
        var shade = MenuWidgets.PlaneDistance + 0.3f;
        // Integer steps give nine columns: 1280 / 8 = 160 lands exactly on the right edge, while
        // 900 / 8 = 112 ends at 896, four pixels short of it.
        for (var x = 0; x <= w; x += w / 8)
        foreach (var y in new[] { h / 2, h * 3 / 4, h })
        {
            var (origin, dir) = camera.ScreenPointToRay(new System.Numerics.Vector2(x, y));
            foreach (var height in new[] { 0f, MenuScene.StagePosition.Y })
            {
                // A level or rising ray does not meet a horizontal surface below the camera, and a
                // zero dir.Y would divide by zero in the next step.
                if (dir.Y >= 0) continue;
                // Solves origin.Y + t * dir.Y = height. From a camera 3 high with dir.Y = -0.5,
                // the floor at height 0 is met at t = 6.
                var t = (height - origin.Y) / dir.Y;
                var hit = origin + dir * t;
                // The stage top is a disc; the floor is everywhere.
                if (height > 0 && new System.Numerics.Vector2(hit.X, hit.Z).Length() > 6.3f) continue;
                // The distance is measured along the view axis, not along the ray, because the
                // shade is a plane facing the camera: a slanted ray travels farther than the depth
                // it reaches.
                var depth = t * System.Numerics.Vector3.Dot(dir, forward);
                Assert.True(depth > shade, $"at ({x}, {y}) of {w}x{h} the surface at height {height} is {depth:0.00} from the camera, the shade {shade:0.00}");
            }
        }
    }

    [Fact]
    public void one_interstitial_per_visit_whichever_page_opens_first()
    {
        // Starting from the free level opens the cars page, which asks for no advertisement, so
        // the single request counted at the end comes from the walk through the pages. Visiting
        // the levels page and going back must not add a second one.
        GameDriver.SelectLevel("Ford F550", 6);
        openMenu();

        tap("CarsPage", "NextToLevels");
        tap("LevelsPage", "BackToCars");
        tap("CarsPage", "FreeModeStart");

        Assert.Equal(["FreeModePage"], openPages());
        Assert.Equal(1, adRequests());
    }

    [Fact]
    public void total_stars_read_as_points()
    {
        // The stars are stored before the menu loads, and the text is read without touching
        // anything.
        PlayerModel.instance.setTotalStars(17);
        openMenu();

        Assert.Equal("17 points", pages.totalStarsText!.Text);
    }

    [Fact]
    public void a_chosen_level_stops_taps_shows_loading_at_once_and_replaces_the_menu_after_the_delay_built_behind_the_loading_page()
    {
        // With no level selected beforehand the menu opens on the levels page, so the first icon
        // can be touched straight away.
        openMenu();
        var icon = onPage("LevelsPage", "0");
        touch(screenOf(icon));
        // Read after the touch has run its two frames, so it may differ by a frame from the moment
        // the page opened; the range checked below allows one and a half frames either way.
        var opened = Time.UnscaledTime;

        Assert.True(MenuInputManager.disableEvents);
        // Contains rather than Equal, because the levels page stays active beneath the loading
        // page.
        Assert.Contains("LoadingPage", openPages());
        Assert.Equal("1 - City drive", GameManager.instance.currentLevel!.name);

        // Further taps do nothing: the back button stays unpressed.
        tap("LevelsPage", "BackToCars");
        Assert.Contains("LevelsPage", openPages());

        // The level's scene is built during the wait, the loading bar following its progress; the menu stays until the wait ends.
        var bar = SceneObject.FindObjectOfType<LoadingMenuScript>()!.progressBar!;
        var seen = new List<float>();
        var lastMenuFrame = 0f;
        AsyncOperation? load = null;
        Assert.True(host.RunUntil(() =>
        {
            // The scene is checked first: the page manager and the bar belong to the menu and must
            // not be read once the level has replaced it.
            if (SceneManager.ActiveSceneName != MenuScene.Name) return true;
            // Keeps the first load operation the manager offers, so that it can still be examined
            // after the manager has gone with its scene.
            load ??= pages.async;
            lastMenuFrame = Time.UnscaledTime;
            // The bar's width as a percentage of its full width: a scale of 1.8 with a maxScale of
            // 2 reads as 90.
            seen.Add(bar.Transform.LocalScale.X / bar.maxScale * 100f);
            return false;
        }, 3000));
        Assert.NotNull(load);
        Assert.Equal("city", load!.SceneName);
        Assert.True(load.IsDone);
        // The level takes over in the frame that ends the wait (counted from the page's opening, a frame either way).
        const float frame = 0.02f;
        // The last frame seen in the menu plus one frame is the moment of the takeover. With a
        // 0.02 s frame the tolerance is 0.03 s on both sides of SceneLoadDelay.
        Assert.InRange(lastMenuFrame + frame - opened, MenuPageManager.SceneLoadDelay - frame * 1.5f, MenuPageManager.SceneLoadDelay + frame * 1.5f);
        // The bar must be seen partly filled, and comparing the readings with their sorted copy
        // shows that it does not run backwards.
        Assert.Contains(seen, p => p > 0f && p < 100f);
        Assert.Equal(seen.OrderBy(p => p), seen);
        // Built well before the wait ended: the bar stood at the build's end (90 %) for the rest of it.
        Assert.True(seen.Count(p => Math.Abs(p - 90f) < 0.01f) > seen.Count / 2, string.Join(" ", seen.Select(p => p.ToString("F0"))));
    }

    [Fact]
    public void a_level_built_during_the_menus_wait_drives_on_as_one_loaded_after_it()
    {
        // Set before the menu opens, so that the autopilot drives in both loads of the city.
        Autopilot.engaged = true;
        Autopilot.EngageOnSceneLoads();
        openMenu();
        touch(screenOf(onPage("LevelsPage", "0")));
        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == "city", 500));
        // This frame and the 149 after it make 150, the same number the second run gets after its
        // load. The counts must stay equal or the two states cannot match.
        host.Step();
        var start = SceneObject.FindObjectOfType<TruckController>()!.Transform.Position;
        host.Step(149);
        // The hash covers the physics state and the position gives a readable difference when the
        // comparison fails. Both are compared exactly, without tolerance.
        var viaWait = (PhysicsWorld.StateHash(), SceneObject.FindObjectOfType<TruckController>()!.Transform.Position);

        // As the menu loaded before: the same level's scene started once the menu had waited, built over frames.
        SceneManager.LoadScene(MenuScene.Name);
        host.Step(2);
        // Loads the level directly instead of through an icon, so the menu's wait plays no part in
        // this run.
        var load = SceneManager.LoadSceneAsync("city");
        Assert.True(host.RunUntil(() => load.IsDone, 500));
        host.Step(150);
        var afterWait = (PhysicsWorld.StateHash(), SceneObject.FindObjectOfType<TruckController>()!.Transform.Position);

        Assert.Equal(afterWait, viaWait);
        // The autopilot drove off, so the two runs are compared on the move.
        Assert.True(Vector3.Distance(start, viaWait.Position) > 5f, $"{Vector3.Distance(start, viaWait.Position):F1} m driven");
    }

    [Fact]
    public void a_free_world_icon_sends_its_events_and_runs_the_free_level_in_its_world()
    {
        GameDriver.SelectLevel("Ford F550", 6);
        openMenu();
        tap("CarsPage", "FreeModeStart");
        // Drops the events sent by opening the menu and its page, so the list below can be
        // compared exactly and in order.
        analytics.Clear();

        tap("FreeModePage", "desert");

        Assert.Equal(["Free Mode Ford F550", "Free World desert"], analytics.Names);
        var level = GameManager.instance.currentLevel!;
        Assert.Equal((6, "free", "desert"), (level.id, level.gameType, level.scene));
        // The very object held in the level list is started, so the chosen world is found on that
        // shared level too.
        Assert.Same(Levels.instance.getByIndex(6), level);
    }

    [Fact]
    public void a_touch_that_ends_on_another_object_taps_the_one_under_its_end()
    {
        GameDriver.SelectLevel("Ford F550", 6);
        openMenu();

        // The finger goes down on the free-mode button, slides and lifts on the levels button.
        // Only the levels page opening shows that the end of the touch decides.
        touch(screenOf(onPage("CarsPage", "FreeModeStart")), screenOf(onPage("CarsPage", "NextToLevels")));

        Assert.Equal(["LevelsPage"], openPages());
    }

    [Fact]
    public void the_arena_and_freestyle_buttons_start_their_own_levels()
    {
        GameDriver.SelectLevel("Ford F550", 6);
        openMenu();
        tap("CarsPage", "OnlineStart");
        var arena = GameManager.instance.currentLevel!;
        // Both special levels carry id 6, like the free level, and are told apart by name, type
        // and scene.
        Assert.Equal((6, "Online Arena", "online", "arena", -1, 100000f), (arena.id, arena.name, arena.gameType, arena.scene, arena.itemIndex, arena.goodFinishTime));
        Assert.Equal("Online Destroy Arena", arena.description);

        // The arena start has switched menu events off, which would swallow a second start. They
        // are switched on by hand, and the next button is reported straight to the manager instead
        // of being touched.
        MenuInputManager.disableEvents = false;
        pages.notifyClickOnButton("FreestyleStart");
        var freestyle = GameManager.instance.currentLevel!;
        Assert.Equal((6, "Freestyle", "free", "freestyle", true), (freestyle.id, freestyle.name, freestyle.gameType, freestyle.scene, freestyle.hasTrailer));
    }

    [Fact]
    public void keyboard_enter_twice_from_the_cars_page_starts_the_first_level_of_the_shown_truck()
    {
        GameDriver.SelectLevel("Ford F550", 6);
        openMenu();
        // The levels button has the focus when the cars page opens, which is why Enter alone is
        // enough to go on.
        Assert.Equal("NextToLevels", focused!.SceneObject.Name);

        press(Key.Enter);
        Assert.Equal("0", focused!.SceneObject.Name);
        // The frame sits around the focused icon.
        var frame = screenOf(focused.highlight!);
        var icon = screenOf(onPage("LevelsPage", "0").Transform.Find("Background")!.SceneObject);
        // Frame and icon are compared as screen points, and five pixels of difference are allowed.
        Assert.True(System.Numerics.Vector2.Distance(frame, icon) < 5f, $"frame at {frame}, icon at {icon}");
        press(Key.Enter);

        Assert.True(MenuInputManager.disableEvents);
        Assert.Same(Levels.instance.getByIndex(0), GameManager.instance.currentLevel);
    }

    [Fact]
    public void escape_on_the_graphics_page_closes_only_that_page()
    {
        GameDriver.SelectLevel("Ford F550", 6);
        openMenu();
        tap("CarsPage", "Settings");
        tap("SettingsPage", "Graphics");
        Assert.True(GraphicsSettingsPanel.IsOpen);

        // The key stays down for eight frames, 0.16 s, and must still count as one press. If a
        // held key repeated, the settings page behind would close as well.
        input.Hold(Key.Escape);
        host.Step(8);
        input.Release(Key.Escape);
        host.Step(2);

        Assert.False(GraphicsSettingsPanel.IsOpen);
        Assert.Equal(["SettingsPage"], openPages());
    }

    [Fact]
    public void the_settings_page_opens_the_sound_page_and_escape_closes_only_that_page()
    {
        GameDriver.SelectLevel("Ford F550", 6);
        openMenu();
        tap("CarsPage", "Settings");
        tap("SettingsPage", "Sound");
        Assert.True(SoundSettingsPanel.IsOpen);
        Assert.NotNull(SceneObject.Find(SoundSettingsPage.CanvasName));

        // Held over eight frames for the same reason as on the graphics page: one long press may
        // close one page only.
        input.Hold(Key.Escape);
        host.Step(8);
        input.Release(Key.Escape);
        host.Step(2);

        Assert.False(SoundSettingsPanel.IsOpen);
        Assert.Equal(["SettingsPage"], openPages());
    }

    [Fact]
    public void escape_goes_back_a_page_and_asks_before_quitting_from_the_cars_page()
    {
        openMenu();
        Assert.Equal(["LevelsPage"], openPages());

        press(Key.Escape);
        Assert.Equal(["CarsPage"], openPages());
        press(Key.Escape);
        Assert.Equal(["QuitPage"], openPages());
        // The focus starts on the refusal, and Escape acts as a refusal too: it returns to the
        // cars page without a quit request.
        Assert.Equal("QuitNo", focused!.SceneObject.Name);
        press(Key.Escape);
        Assert.Equal(["CarsPage"], openPages());
        Assert.False(Application.QuitRequested);

        press(Key.Escape);
        tap("QuitPage", "QuitYes");
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void arrows_move_the_focus_to_the_neighbour_on_screen()
    {
        GameDriver.SelectLevel("Ford F550", 6);
        openMenu();

        // On screen the levels button lies between the other two, so one step right needs two
        // steps left to reach the free-mode button.
        press(Key.RightArrow);
        Assert.Equal("OnlineStart", focused!.SceneObject.Name);
        press(Key.LeftArrow);
        press(Key.LeftArrow);
        Assert.Equal("FreeModeStart", focused!.SceneObject.Name);
        Assert.True(focused.highlight!.ActiveSelf);
        // The frame must go out on the button that had the focus at the start, not just light up
        // on the new one.
        Assert.False(onPage("CarsPage", "NextToLevels").GetComponent<MenuFocusable>()!.highlight!.ActiveSelf);
    }

    [Fact]
    public void a_gamepad_moves_presses_and_goes_back()
    {
        GameDriver.SelectLevel("Ford F550", 6);
        openMenu();
        // Down for one frame and up for the next, the gamepad's counterpart of press.
        void button(Engine.Input.GamepadButton b)
        {
            input.Hold(b);
            host.Step();
            input.Release(b);
            host.Step();
        }

        // The stick is held left for three frames, then centred for one before a button is used,
        // so that no tilt is left to move the focus again.
        input.SetAxis(Engine.Input.GamepadAxis.LeftX, -1f);
        host.Step(3);
        input.SetAxis(Engine.Input.GamepadAxis.LeftX, 0f);
        host.Step();
        Assert.Equal("FreeModeStart", focused!.SceneObject.Name);
        button(Engine.Input.GamepadButton.South);
        Assert.Equal(["FreeModePage"], openPages());
        button(Engine.Input.GamepadButton.East);
        Assert.Equal(["CarsPage"], openPages());
    }

    [Fact]
    public void settings_store_the_control_type_and_speed_units()
    {
        GameDriver.SelectLevel("Ford F550", 6);
        openMenu();
        tap("CarsPage", "Settings");
        Assert.Equal(["SettingsPage"], openPages());

        tap("SettingsPage", "ControlSWheel");
        tap("SettingsPage", "UnitsMPH");

        Assert.Equal(GameSettings.controlType.SWheel, GameSettings.getControlType());
        Assert.Equal(GameSettings.speedUnits.MPH, GameSettings.getSpeedUnits());
        Assert.Contains("Set SWheel", analytics.Names);
        // The chosen unit is marked by its colour, so this checks the display as well as the
        // stored value.
        Assert.Equal(MenuWidgets.Accent, onPage("SettingsPage", "UnitsMPH").GetComponent<Engine.Rendering.MeshRenderer>()!.Material!.Color);

        // The key bindings open over the menu; taps meant for them do not reach the buttons behind.
        tap("SettingsPage", "Controls");
        Assert.True(ControlsPanel.IsOpen);
        // The touch lands where the km/h button is, but the open bindings panel must take it, so
        // the unit stays at MPH.
        tap("SettingsPage", "UnitsKMH");
        Assert.Equal(GameSettings.speedUnits.MPH, GameSettings.getSpeedUnits());
    }

    [Fact]
    public void settings_keep_the_arena_computer_trucks_between_none_and_nine()
    {
        GameDriver.SelectLevel("Ford F550", 6);
        openMenu();
        tap("CarsPage", "Settings");
        var count = SceneObject.FindObjectOfType<MenuDesktopPages>()!.botsText!;
        // Nothing has been stored yet, so the text shows the default of three.
        Assert.Equal("3", count.Text);
        tap("SettingsPage", MenuDesktopPages.BotsMore);
        Assert.Equal("4", count.Text);
        Assert.Equal(4, ArenaBots.wanted());
        // Four and eight more would be twelve, yet the count stops at nine; twelve steps down from
        // nine stop at zero.
        for (var i = 0; i < 8; i++) tap("SettingsPage", MenuDesktopPages.BotsMore);
        Assert.Equal(9, ArenaBots.wanted());
        for (var i = 0; i < 12; i++) tap("SettingsPage", MenuDesktopPages.BotsLess);
        Assert.Equal("0", count.Text);
        // Zero is a choice of its own and must be written as such, not fall back to the default.
        Assert.Equal(0, engineStoreInt(ArenaBots.BotsKey));
    }

    /// <summary>
    /// Answers -1 for a key that was not stored, which keeps a missing value apart from a stored 0.
    /// </summary>
    private static int engineStoreInt(string key) => Engine.Storage.Preferences.GetInt(key, -1);

    [Fact]
    public void the_leaderboard_panel_shows_the_locally_kept_best()
    {
        // The score is submitted before the menu opens, so the panel has to read it back from what
        // is kept locally.
        PlayServiceStore.SubmitScore(PlayServiceUtilScript.LEADERBOARD_NAME, 12);
        GameDriver.SelectLevel("Ford F550", 6);
        openMenu();

        tap("CarsPage", "Leaderboard");

        Assert.Equal(["ServicesPage"], openPages());
        Assert.Contains("12 points", SceneObject.FindObjectOfType<MenuDesktopPages>()!.servicesColumns[0].Text);
        Assert.Contains("play_services_clicked_button_leaderboard", analytics.Names);
    }
}
