/*
 * Drives the graphics settings page the way a player would and checks the three places a choice
 * ends up: the page's labels, the preference store and the engine's static state. Tests that need
 * stored values write them before open(), which shows the page, runs a frame and returns its
 * Settings component. They then set a toggle or slider, or call the handler of a button. Switches
 * reach the store at the end of the frame, while the slider and the quality, resolution and frame
 * cap handlers write at once. A simulated restart shows what survives in the store.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Ui;
using TruckWorks.Engine.Rendering.Quality;
using TruckWorks.Game.UserSettings;
using TruckWorks.Game.Content.Interface;
using TruckWorks.Game.Content.WorldBuilding;

namespace TruckWorks.Game.Tests.settings;

public class GraphicsPageTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    /// <summary>
    /// Runs one frame after showing the page so that its controls hold the stored values. Single
    /// throws unless exactly one object carries Settings, which also catches a page opened twice.
    /// </summary>
    private Settings open()
    {
        GraphicsSettingsPanel.Show();
        host.Step();
        return SceneManager.AllObjects().Select(o => o.GetComponent<Settings>()).Single(s => s != null)!;
    }

    /// <summary>
    /// The order matters: tests compare the switches by position with a list of expected values.
    /// </summary>
    private static Toggle[] toggles(Settings s) => [s.AmbientSound!, s.Overlay!, s.ShowFPS!, s.sunShaft!, s.amplifyColor!, s.fog!];

    [Fact]
    public void a_fresh_install_opens_with_everything_off_the_slider_at_its_minimum_and_720P_stored()
    {
        var s = open();
        Assert.All(toggles(s), t => Assert.False(t.IsOn));
        Assert.Equal(s.viewDistance!.MinValue, s.viewDistance.Value);
        // The level the game runs at, a fresh process's highest.
        Assert.Equal("Fantastic", s.qualityState!.Text);
        Assert.Equal("720P", s.resolutionState!.Text);
        // Opening with no stored resolution writes 720, so from then on the key exists.
        Assert.Equal(720, store.GetInt(GraphicsPreferences.Resolution));
        // Opening wrote nothing else.
        Assert.False(store.HasKey(GraphicsPreferences.Quality));
        Assert.False(store.HasKey(GraphicsPreferences.Fog));
    }

    [Fact]
    public void switches_show_3_as_on_and_anything_else_as_off()
    {
        store.SetInt(GraphicsPreferences.AmbientSound, 3);
        store.SetInt(GraphicsPreferences.Fog, 1);
        store.SetInt(GraphicsPreferences.ShowFPS, 3);
        // -3 proves that the test is for exactly 3, not for non-zero or for size.
        store.SetInt(GraphicsPreferences.Overlay, -3);
        store.SetFloat(GraphicsPreferences.ViewDistance, 640f);
        store.SetInt(GraphicsPreferences.Quality, 3);
        store.SetInt(GraphicsPreferences.Resolution, 1080);
        var s = open();
        // In the order of toggles(): ambient sound on, overlay off, FPS on, sun shafts and colour
        // grading off, fog off because 1 is not 3.
        Assert.Equal([true, false, true, false, false, false], toggles(s).Select(t => t.IsOn));
        Assert.Equal(640f, s.viewDistance!.Value);
        Assert.Equal("Good", s.qualityState!.Text);
        Assert.Equal("1080P", s.resolutionState!.Text);
    }

    [Fact]
    public void a_switch_is_stored_as_3_or_0_at_the_end_of_its_frame_and_the_last_change_wins()
    {
        var s = open();
        s.fog!.IsOn = true;
        // The key must still be missing here: changing the switch does not write by itself.
        Assert.False(store.HasKey(GraphicsPreferences.Fog));
        host.Step();
        Assert.Equal(3, store.GetInt(GraphicsPreferences.Fog));

        s.fog.IsOn = false;
        s.fog.IsOn = true;
        // Three changes within one frame, ending in off, so a single 0 is what the store must hold
        // after the step.
        s.fog.IsOn = false;
        host.Step();
        Assert.Equal(0, store.GetInt(GraphicsPreferences.Fog));

        s.sunShaft!.IsOn = true;
        s.amplifyColor!.IsOn = true;
        host.Step();
        // These two switches must also reach the renderer within the same step, not just the
        // store.
        Assert.True(RenderSettings.SunShafts);
        Assert.True(RenderSettings.ColorGrading);
    }

    [Theory]
    [InlineData(null, 5, "Fantastic")]
    [InlineData(null, 0, "Fastest")]
    [InlineData(null, 4, "Beautiful")] // lowered or set to a level the page does not offer
    [InlineData(3, 5, "Good")] // the player's pick, though the engine is elsewhere for now
    public void the_page_names_the_level_in_force(int? picked, int running, string shown)
    {
        if (picked is { } p) store.SetInt(GraphicsPreferences.Quality, p);
        // The engine's level is set apart from the stored pick so that the two can disagree: in
        // the row (3, 5) the page must say Good although the engine runs at 5.
        QualitySettings.SetQualityLevel(running);
        Assert.Equal(shown, open().qualityState!.Text);
    }

    [Theory]
    [InlineData(0, "Fastest")]
    [InlineData(3, "Good")]
    [InlineData(5, "Fantastic")]
    [InlineData(2, null)]
    public void a_quality_button_stores_the_level_switches_the_engine_and_names_only_offered_levels(int id, string? label)
    {
        var s = open();
        // Level 2 has no name on the page, so its row expects the text from before the call, while
        // the level is still stored and put in force.
        var before = s.qualityState!.Text;
        s.SetQualityLevel(id);
        Assert.Equal(id, store.GetInt(GraphicsPreferences.Quality));
        Assert.Equal(id, QualitySettings.CurrentLevel);
        Assert.Equal(label ?? before, s.qualityState.Text);
    }

    [Theory]
    [InlineData(506, "506", 900, 506)]
    [InlineData(720, "720P", 1280, 720)]
    [InlineData(1080, "1080P", 1600, 900)]
    public void a_resolution_button_stores_its_value_and_sizes_the_window_within_the_monitor(int id, string label, int w, int h)
    {
        // Smaller than 1920 x 1080, so the 1080 row must shrink: the factor 1600 / 1920 is 0.833,
        // which gives 1600 x 900. The other two sizes fit and stay as they are.
        Screen.SetMonitorSize(1600, 900);
        var s = open();
        s.SetResolution(id);
        Assert.Equal(id, store.GetInt(GraphicsPreferences.Resolution));
        Assert.Equal(label, s.resolutionState!.Text);
        Assert.Equal((w, h, false), Screen.PendingResolution);
    }

    [Theory]
    [InlineData(60, "60 FPS", 60)]
    [InlineData(144, "144 FPS", 144)]
    [InlineData(-1, "UNLIMITED", -1)]
    [InlineData(0, "DISPLAY", 0)]
    [InlineData(75, "DISPLAY", 0)]
    public void a_frame_cap_button_stores_the_cap_holds_the_window_to_it_and_the_next_start_keeps_it(int fps, string label, int held)
    {
        var s = open();
        Assert.Equal("DISPLAY", s.frameCapState!.Text);
        s.SetFrameCap(fps);
        // The number is stored as given even when it is not offered: 75 goes into the store but
        // reads DISPLAY and holds the window to 0, the monitor's rate.
        Assert.Equal(fps, store.GetInt(GraphicsPreferences.FrameCap));
        Assert.Equal(label, s.frameCapState.Text);
        Assert.Equal(held, Application.FrameRateCap);

        restartProcess();
        // The restart puts the running cap back to 0 while the store keeps the choice, so the next
        // check can succeed only by reading the store.
        Assert.Equal(0, Application.FrameRateCap);
        GraphicsPreferences.applyAtStart();
        Assert.Equal(held, Application.FrameRateCap);
        // This run's cap goes over the player's; none given leaves the player's.
        Assert.Equal(30, new WindowHost(new WindowOptions { FrameRateCap = 30 }).FrameRateCap);
        Assert.Equal(held, new WindowHost(new WindowOptions()).FrameRateCap);
    }

    /// <summary>
    /// A positive cap wins even above the monitor's rate. A cap of 0 follows the monitor, or 60
    /// when its rate is reported as 0, and -1 gives 0, which means no pacing.
    /// </summary>
    [Theory]
    [InlineData(60, 144, 60)]
    [InlineData(144, 60, 144)]
    [InlineData(0, 144, 144)]
    [InlineData(0, 0, 60)]
    [InlineData(-1, 60, 0)]
    public void the_window_holds_itself_to_the_cap_or_to_the_monitors_rate(int cap, int refresh, int paced) =>
        Assert.Equal(paced, WindowHost.PacedRate(cap, refresh));

    [Fact]
    public void a_resolution_outside_the_offer_is_stored_but_changes_neither_label_nor_window()
    {
        var s = open();
        s.SetResolution(600);
        Assert.Equal(600, store.GetInt(GraphicsPreferences.Resolution));
        Assert.Equal("720P", s.resolutionState!.Text);
        // Null also shows that opening the page, which stores 720, did not ask for a resize.
        Assert.Null(Screen.PendingResolution);
    }

    /// <summary>
    /// A stored distance counts as a choice only above 100, so 0 and 100 both read AUTO, followed
    /// by the world's distance when there is one.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "AUTO")]
    [InlineData(0f, 520f, "AUTO 520 m")]
    [InlineData(100f, 520f, "AUTO 520 m")]
    [InlineData(640f, 520f, "640 m")]
    public void the_view_distance_reads_as_the_choice_or_as_what_the_world_draws(float stored, float world, string shown)
    {
        store.SetFloat(GraphicsPreferences.ViewDistance, stored);
        // The rows with world 0 build no atmosphere, which is the case of a page opened with no
        // world around it.
        if (world > 0f) new SceneObject("Atmosphere").AddComponent<WorldAtmosphere>(a => a.style = new WorldStyle { ViewDistance = world });
        // Lower levels scale the world's distance down; at the highest, 520 is expected to read as
        // 520.
        Engine.Rendering.Quality.QualitySettings.SetQualityLevel(Engine.Rendering.Quality.QualitySettings.Names.Length - 1);
        var s = open();
        host.Step();
        var label = SceneManager.AllObjects().Single(o => o.Name == "ViewValue").GetComponent<UiText>()!;
        Assert.Equal(shown, label.Text);
        var fill = s.viewDistance!.Fill!.FillAmount;
        // The bar is empty only when nothing is chosen and no world says how far it draws.
        Assert.Equal(stored > 100f || world > 0f, fill > 0f);
        // The slider stands at what the world draws without that becoming a choice: for (100, 520)
        // it shows 520 while the store keeps 100.
        if (stored <= 100f && world > 0f) Assert.Equal(world, s.viewDistance.Value);
        // Opening wrote no choice.
        Assert.Equal(stored, store.GetFloat(GraphicsPreferences.ViewDistance));
    }

    [Fact]
    public void the_slider_stores_the_view_distance_at_once_and_back_closes_the_page()
    {
        var closed = 0;
        GraphicsSettingsPanel.Show(() => closed++);
        host.Step();
        var s = SceneManager.AllObjects().Select(o => o.GetComponent<Settings>()).Single(x => x != null)!;
        s.viewDistance!.Value = 812f;
        // Read without a step in between, unlike the switches, which wait for the end of their
        // frame.
        Assert.Equal(812f, store.GetFloat(GraphicsPreferences.ViewDistance));

        var back = SceneManager.AllObjects().Single(o => o.Name == "BackButton").GetComponent<Button>()!;
        back.Click();
        host.Step();
        Assert.Equal(1, closed);
        Assert.False(GraphicsSettingsPanel.IsOpen);
        // A destroyed object may still be listed, so only living ones count as a page left open.
        Assert.DoesNotContain(SceneManager.AllObjects(), o => o.IsAlive && o.Name == GraphicsSettingsPage.CanvasName);
    }

    [Fact]
    public void the_pause_panel_opens_the_page()
    {
        GameHud.Build();
        // The menu is switched on directly and given a frame before its button is pressed.
        SceneManager.AllObjects().Single(o => o.Name == "PauseMenu").SetActive(true);
        host.Step();
        SceneManager.AllObjects().Single(o => o.Name == "GraphicsButton").GetComponent<Button>()!.Click();
        // Checked without a step, so the click itself has to open the page.
        Assert.True(GraphicsSettingsPanel.IsOpen);
    }

    /// <summary>
    /// The smaller of the two ratios decides: for 1366 x 768 they are 0.7115 and 0.7111, so 1920
    /// becomes 1365 and 1080 becomes 768. A size that fits is not enlarged, and a monitor of 0 x 0
    /// counts as unknown and changes nothing.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(1920, 1080, 1366, 768, 1365, 768)]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    public void window_sizes_shrink_to_the_monitor_keeping_their_shape(int w, int h, int mw, int mh, int ew, int eh)
    {
        Assert.Equal((ew, eh), GraphicsPreferences.clampToMonitor(w, h, mw, mh));
    }
}
