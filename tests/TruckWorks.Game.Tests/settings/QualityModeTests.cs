/*
 * Checks how the measured frame rate chooses a quality mode and when that mode is applied to the
 * engine. PerformanceUtilScript averages the frame rate, reports it to analytics under a bucket
 * name and passes the matching mode to QualityManager, which stores it and changes QualitySettings
 * only when needed. Several tests alter an engine setting by hand between two calls: if the
 * altered value is still there afterwards, the mode was not applied again. A level chosen by the
 * player takes precedence over the modes.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Rendering;
using static TruckWorks.Game.QualityManager;

namespace TruckWorks.Game.Tests.settings;

public class QualityModeTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    /// <summary>
    /// Starts from the richest picture so that a mode's reductions become visible. The check makes
    /// sure that shadows really are on; otherwise finding them off later would prove nothing.
    /// </summary>
    private static void fullPicture()
    {
        QualitySettings.SetQualityLevel(5);
        Assert.Equal(ShadowQuality.All, QualitySettings.Shadows);
    }

    [Fact]
    public void the_first_start_reports_and_applies_HIGH_once()
    {
        fullPicture();
        // Nothing is stored yet, so the call without an argument falls back to HIGH.
        setQualitySettings();
        Assert.Equal(["quality HIGH"], analytics.Names);
        Assert.Equal(0, QualitySettings.AntiAliasing);
        Assert.Equal(AnisotropicFiltering.ForceEnable, QualitySettings.AnisotropicFiltering);
        Assert.Equal(ShadowQuality.Disable, QualitySettings.Shadows);
        Assert.Equal("HIGH", store.GetString(PrefKey));

        // A later scene of the same run finds HIGH applied and leaves the engine alone.
        QualitySettings.Shadows = ShadowQuality.All;
        setQualitySettings();
        Assert.Equal(ShadowQuality.All, QualitySettings.Shadows);
        // The event is sent on each call, even when the engine is left alone.
        Assert.Equal(["quality HIGH", "quality HIGH"], analytics.Names);

        // A new process applies the stored mode again.
        restartProcess();
        store.SetString(PrefKey, "LOW");
        fullPicture();
        setQualitySettings();
        // The two earlier events are gone: the restart also begins a new analytics record.
        Assert.Equal(["quality LOW"], analytics.Names);
        Assert.Equal(AnisotropicFiltering.Disable, QualitySettings.AnisotropicFiltering);
        Assert.Equal(ShadowQuality.Disable, QualitySettings.Shadows);
    }

    /// <summary>
    /// Lower bounds are inclusive: 24.99 is LOW and 25 is NORMAL. There are more buckets than
    /// modes, so 30 changes the reported name but not the mode. Each bucket text starts with a
    /// space because it is joined directly to the scene name.
    /// </summary>
    [Theory]
    [InlineData(24.99f, " 0-25", QualityMode.LOW)]
    [InlineData(25f, " 25-30", QualityMode.NORMAL)]
    [InlineData(30f, " 30-35", QualityMode.NORMAL)]
    [InlineData(35f, " 35-40", QualityMode.HIGH)]
    [InlineData(39.99f, " 35-40", QualityMode.HIGH)]
    [InlineData(40f, " 40+", QualityMode.VERY_HIGH)]
    public void a_report_names_the_bucket_and_stores_its_mode(float average, string bucket, QualityMode mode)
    {
        SceneManager.Register("arena", _ => { });
        SceneManager.LoadScene("arena");
        var script = new SceneObject("Perf").AddComponent<PerformanceUtilScript>();
        // Sets the shared static average directly, so that no frames have to be sampled.
        PerformanceUtilScript.avgFPS = average;
        script.sendAnalytics();
        Assert.Equal(["FPS arena" + bucket], analytics.Names);
        Assert.Equal(mode, currentMode);
        // Sending clears the average, and 0 then means that there is no sample.
        Assert.Equal(0f, PerformanceUtilScript.avgFPS);
    }

    [Fact]
    public void two_reports_in_one_bucket_change_the_engine_once_and_no_sample_sends_nothing()
    {
        var script = new SceneObject("Perf").AddComponent<PerformanceUtilScript>();
        fullPicture();
        PerformanceUtilScript.avgFPS = 20f;
        script.sendAnalytics();
        Assert.Equal(AnisotropicFiltering.Disable, QualitySettings.AnisotropicFiltering);

        // Altered by hand as a marker: 21 falls in the same bucket as 20, so LOW is already in
        // force and must not reset it.
        QualitySettings.AnisotropicFiltering = AnisotropicFiltering.ForceEnable;
        PerformanceUtilScript.avgFPS = 21f;
        script.sendAnalytics();
        Assert.Equal(AnisotropicFiltering.ForceEnable, QualitySettings.AnisotropicFiltering);
        Assert.Equal(2, analytics.Names.Count);

        // The average is 0 after the previous report. It must be skipped and not counted as a rate
        // in the 0-25 bucket.
        script.sendAnalytics();
        Assert.Equal(2, analytics.Names.Count);
        Assert.Equal(QualityMode.LOW, currentMode);
    }

    [Fact]
    public void the_scene_component_reports_after_5_s_and_then_every_10_s_of_game_time()
    {
        SceneManager.Register("city", _ => new SceneObject("Perf").AddComponent<PerformanceUtilScript>());
        SceneManager.LoadScene("city");
        // Just short of the first report at 5 s; the single event so far comes from the quality
        // setup at scene start. The next 0.2 s crosses the mark.
        host.StepSeconds(4.9);
        Assert.Equal(["quality HIGH"], analytics.Names);
        host.StepSeconds(0.2);
        // 50 frames a second.
        Assert.Equal(["quality HIGH", "FPS city 40+"], analytics.Names);
        Assert.Equal(QualityMode.VERY_HIGH, currentMode);

        // Paused: neither the clock of the reports nor the samples move.
        Time.TimeScale = 0f;
        host.StepSeconds(30);
        Assert.Equal(2, analytics.Names.Count);
        Time.TimeScale = 1f;
        // Game time stood still at about 5.1 s and now reaches about 15.2 s, which passes the
        // report due at 15 s and no other.
        host.StepSeconds(10.1);
        Assert.Equal(["quality HIGH", "FPS city 40+", "FPS city 40+"], analytics.Names);
    }

    [Fact]
    public void the_box_shows_the_rate_with_two_decimals_when_asked_for()
    {
        var script = new SceneObject("Perf").AddComponent<PerformanceUtilScript>(p => p.showGUI = true);
        // Replaces the 0.02 s given to the constructor: 1 / 0.04 is 25 frames a second.
        host.FrameDuration = 0.04;
        host.Step(3);
        Assert.Equal("FPS: 25.00", script.FPSstring);
        Assert.Contains(Engine.Ui.Gui.Commands, c => c.Text == "FPS: 25.00");
    }

    [Fact]
    public void a_level_picked_by_the_player_keeps_its_picture_while_modes_are_still_recorded()
    {
        // A stored quality level marks the player's own choice, and that alone keeps the LOW mode
        // below from touching the engine.
        store.SetInt(GraphicsPreferences.Quality, 5);
        fullPicture();
        setQualitySettings(QualityMode.LOW);
        Assert.Equal(ShadowQuality.All, QualitySettings.Shadows);
        // The value that level 5 brought along.
        Assert.Equal(4, QualitySettings.AntiAliasing);
        Assert.Equal("LOW", store.GetString(PrefKey));
    }
}
