/*
 * Tests two things that are easily confused: the quality mode, a name such as HIGH that is stored
 * and reported to analytics, and the quality level, which decides the picture.
 * PerformanceUtilScript measures frames in a running scene, reports the average after 5 s and then
 * every 10 s, and stores the matching mode. It lowers the level only when frames keep missing
 * their budget and the player has not picked a level. Most tests either let run() play a scene at
 * chosen frame times or set the average by hand and call sendAnalytics.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Rendering.Quality;
using TruckWorks.Game.UserSettings;
using static TruckWorks.Game.UserSettings.QualityManager;

namespace TruckWorks.Game.Tests.settings;

public class QualityModeTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    /// <summary>
    /// The assertion guards the starting point: later checks that shadows are still All mean
    /// something only if level 5 turned them on.
    /// </summary>
    private static void fullPicture()
    {
        QualitySettings.SetQualityLevel(5);
        Assert.Equal(ShadowQuality.All, QualitySettings.Shadows);
    }

    [Fact]
    public void the_first_start_reports_HIGH_and_keeps_the_level_in_force()
    {
        fullPicture();
        // With no mode stored yet, this call both reports HIGH and writes it under PrefKey.
        setQualitySettings();
        Assert.Equal(["quality HIGH"], analytics.Names);
        Assert.Equal(5, QualitySettings.CurrentLevel);
        Assert.Equal(4, QualitySettings.AntiAliasing);
        Assert.Equal(ShadowQuality.All, QualitySettings.Shadows);
        Assert.Equal("HIGH", store.GetString(PrefKey));

        // A new process reports the stored mode; the picture is still the level's.
        restartProcess();
        store.SetString(PrefKey, "LOW");
        fullPicture();
        setQualitySettings();
        // One entry, not two: the list of reported names starts empty again after the restart.
        Assert.Equal(["quality LOW"], analytics.Names);
        Assert.Equal(ShadowQuality.All, QualitySettings.Shadows);
        Assert.Equal(4, QualitySettings.AntiAliasing);
    }

    /// <summary>
    /// A level scene with the frame-rate component, run for <paramref name="seconds"/> at frames of
    /// <paramref name="frame"/> s, then <paramref name="thenSeconds"/> at <paramref name="thenFrame"/>;
    /// returns the quality level in force after each part.
    /// </summary>
    private (int First, int Then) run(int level, double frame, double seconds, double thenFrame = 0.02, double thenSeconds = 0)
    {
        // The scene must be registered before LoadScene can build it, and its component starts
        // measuring from the load.
        SceneManager.Register("city", _ => new SceneObject("Perf").AddComponent<PerformanceUtilScript>());
        QualitySettings.SetQualityLevel(level);
        SceneManager.LoadScene("city");
        // 50 frames a second is a budget of 20 ms, the line between a frame on time and a miss in
        // the rows below.
        Application.TargetFrameRate = 50;
        host.FrameDuration = frame;
        host.StepSeconds(seconds);
        var first = QualitySettings.CurrentLevel;
        host.FrameDuration = thenFrame;
        // With the default of 0 seconds this runs nothing, and both results are the same level.
        host.StepSeconds(thenSeconds);
        return (first, QualitySettings.CurrentLevel);
    }

    [Theory]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", 5, ShadowQuality.All, 4)]
    [InlineData("llvmpipe (LLVM 15.0.7, 256 bits)", 0, ShadowQuality.Disable, 0)]
    public void a_first_start_keeps_the_machines_level_with_its_shadows_and_anti_aliasing(string renderer, int level, ShadowQuality shadows, int samples)
    {
        GraphicsPreferences.applyAtStart();
        // Comes after applyAtStart because the machine's level depends on the renderer's name: the
        // software renderer llvmpipe ends at level 0, the graphics card stays at 5.
        GraphicsPreferences.rendererKnown(renderer);
        // Frames of 16.7 ms are within the budget, and 25.1 s take in the reports at 5, 15 and 25
        // s, each of which must leave the level alone.
        var (first, then) = run(QualitySettings.CurrentLevel, 1.0 / 60, 5.1, 1.0 / 60, 20);
        Assert.Equal((level, level), (first, then));
        Assert.Equal(shadows, QualitySettings.Shadows);
        Assert.Equal(samples, QualitySettings.AntiAliasing);
        Assert.Contains("quality HIGH", analytics.Names);
    }

    [Theory]
    [InlineData(0.02, 5, 5)] // on budget for a minute: never lowered by default
    [InlineData(1.0 / 144, 5, 5)]
    [InlineData(0.0203, 5, 5)] // a hair over 20 ms is jitter, not a miss
    [InlineData(0.03, 3, 0)] // 33 frames a second: one offered level down per report
    [InlineData(0.05, 0, 0)] // 20 a second (LOW): the cheapest level at once
    public void the_frame_rate_modes_lower_the_level_only_when_frames_miss_for_seconds(double frame, int after5s, int after15s)
    {
        // 5.1 s goes just past the first report and 10 s more just past the second. At 30 ms the
        // level goes from 5 to 3 and then to 0, skipping the levels the page does not offer.
        var (first, then) = run(5, frame, 5.1, frame, 10);
        Assert.Equal(after5s, first);
        Assert.Equal(after15s, then);
    }

    [Fact]
    public void a_hitch_shorter_than_the_miss_run_lowers_nothing_and_a_good_run_after_a_miss_keeps_the_level()
    {
        // Two slow seconds, then on budget: under the three seconds a miss needs.
        var (first, then) = run(5, 0.05, 2, 0.02, 30);
        Assert.Equal(5, first);
        Assert.Equal(5, then);

        // Missed until the first report lowered it to Good; then on budget: stays Good.
        restartProcess();
        (first, then) = run(5, 0.03, 5.1, 0.02, 30);
        Assert.Equal(3, first);
        // Good frames do not raise the level again, so a lowered picture does not swing back and
        // forth.
        Assert.Equal(3, then);
        Assert.Contains(Log.Entries, e => e.Message.Contains("quality lowered to Good"));
    }

    /// <summary>
    /// A bucket includes its lower end and excludes its upper one: 24.99 falls in 0-25, 25 in
    /// 25-30. The two buckets from 25 to 35 share NORMAL.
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
        // The average is static, so it can be set without playing any frames.
        PerformanceUtilScript.avgFPS = average;
        script.sendAnalytics();
        Assert.Equal(["FPS arena" + bucket], analytics.Names);
        Assert.Equal(mode, currentMode);
        // Sending clears the average, so the next report does not count the same frames again.
        Assert.Equal(0f, PerformanceUtilScript.avgFPS);
    }

    [Fact]
    public void reports_without_misses_change_nothing_and_no_sample_sends_nothing()
    {
        var script = new SceneObject("Perf").AddComponent<PerformanceUtilScript>();
        fullPicture();
        // 20 would be LOW, but no frame was actually missed, so only the mode may change and not
        // the picture.
        PerformanceUtilScript.avgFPS = 20f;
        script.sendAnalytics();
        Assert.Equal(5, QualitySettings.CurrentLevel);
        Assert.Equal(ShadowQuality.All, QualitySettings.Shadows);
        Assert.Single(analytics.Names);

        // The first report left the average at 0, which counts as no sample: nothing is sent and
        // the stored mode stays LOW.
        script.sendAnalytics();
        Assert.Single(analytics.Names);
        Assert.Equal(QualityMode.LOW, currentMode);
    }

    [Fact]
    public void the_scene_component_reports_after_5_s_and_then_every_10_s_of_game_time()
    {
        SceneManager.Register("city", _ => new SceneObject("Perf").AddComponent<PerformanceUtilScript>());
        SceneManager.LoadScene("city");
        host.StepSeconds(4.9);
        // Just short of 5 s there is only the entry from the start of the scene.
        Assert.Equal(["quality HIGH"], analytics.Names);
        host.StepSeconds(0.2);
        // 50 frames a second.
        Assert.Equal(["quality HIGH", "FPS city 40+"], analytics.Names);
        Assert.Equal(QualityMode.VERY_HIGH, currentMode);

        // Paused: neither the clock of the reports nor the samples move.
        Time.TimeScale = 0f;
        // If paused time counted, 30 s would bring three more reports.
        host.StepSeconds(30);
        Assert.Equal(2, analytics.Names.Count);
        Time.TimeScale = 1f;
        // Game time goes from 5.1 to 15.2 s and so passes the report due at 15.
        host.StepSeconds(10.1);
        Assert.Equal(["quality HIGH", "FPS city 40+", "FPS city 40+"], analytics.Names);
    }

    [Fact]
    public void the_box_shows_the_rate_with_two_decimals_when_asked_for()
    {
        var script = new SceneObject("Perf").AddComponent<PerformanceUtilScript>(p => p.showGUI = true);
        // 1 / 0.04 is 25 frames a second, expected with two decimals.
        host.FrameDuration = 0.04;
        host.Step(3);
        Assert.Equal("FPS: 25.00", script.FPSstring);
        Assert.Contains(Engine.Ui.Gui.Commands, c => c.Text == "FPS: 25.00");
    }

    [Fact]
    public void a_level_picked_by_the_player_keeps_its_picture_while_modes_are_still_recorded()
    {
        store.SetInt(GraphicsPreferences.Quality, 5);
        fullPicture();
        setQualitySettings(QualityMode.LOW);
        Assert.Equal(ShadowQuality.All, QualitySettings.Shadows);
        Assert.Equal(4, QualitySettings.AntiAliasing);
        Assert.Equal("LOW", store.GetString(PrefKey));

        // Even frames that miss for a minute leave the player's level.
        var (first, then) = run(5, 0.05, 5.1, 0.05, 60);
        Assert.Equal(5, first);
        Assert.Equal(5, then);
        Assert.Equal(QualityMode.LOW, currentMode);
    }
}
