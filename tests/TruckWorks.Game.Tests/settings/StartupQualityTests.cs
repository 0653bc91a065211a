/*
 * Checks which quality level the game starts with and what it remembers between starts. A start
 * has two stages: applyAtStart uses what is already known, and rendererKnown follows once the
 * graphics card's name is available and may pick a level. A level stored by the player wins over
 * that pick, and a level given for one run wins over both without being stored. restartProcess
 * stands between two starts, so what holds after it must have come from storage.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Rendering.Quality;
using TruckWorks.Game.UserSettings;

namespace TruckWorks.Game.Tests.settings;

public class StartupQualityTests : GameTestBase
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", 0)]
    [InlineData("SwiftShader Device (Subzero)", 0)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", 5)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", 5)]
    [InlineData(null, 5)]
    public void a_first_start_takes_the_cheapest_level_on_a_software_renderer_and_the_best_on_a_card(string? renderer, int level)
    {
        GraphicsPreferences.applyAtStart();
        // Until the renderer is known a first start sits at level 0, whichever level is picked
        // afterwards.
        Assert.Equal(0, QualitySettings.CurrentLevel);
        GraphicsPreferences.rendererKnown(renderer);
        Assert.Equal(level, QualitySettings.CurrentLevel);
        // The pick must not land under the player's own key, or it would later pass for a choice
        // the player made.
        Assert.False(store.HasKey(GraphicsPreferences.Quality));

        // The next start opens its window at that level straight away.
        restartProcess();
        // Moves the level to 2, which no case expects, so the last check can't pass on a value
        // left over from before the restart.
        QualitySettings.SetQualityLevel(2);
        GraphicsPreferences.applyAtStart();
        Assert.Equal(level, QualitySettings.CurrentLevel);
    }

    [Fact]
    public void the_players_level_window_size_and_effects_come_back_at_the_next_start()
    {
        store.SetInt(GraphicsPreferences.Quality, 3);
        store.SetInt(GraphicsPreferences.Resolution, 1080);
        store.SetInt(GraphicsPreferences.SunShaft, 3);
        store.SetInt(GraphicsPreferences.AmplifyColor, 1);
        GraphicsPreferences.applyAtStart();
        Assert.Equal(3, QualitySettings.CurrentLevel);
        // The effect switches count 3 as on and 1 as off, so sun shafts are on and colour grading
        // is off.
        Assert.True(RenderSettings.SunShafts);
        Assert.False(RenderSettings.ColorGrading);
        // The window size waits for the monitor's size.
        Assert.Null(Screen.PendingResolution);

        Screen.SetMonitorSize(1366, 768);
        // A software renderer would pick level 0 on a first start; the stored 3 has to survive it.
        GraphicsPreferences.rendererKnown("llvmpipe");
        Assert.Equal(3, QualitySettings.CurrentLevel);
        // The stored height of 1080 is more than the monitor's 768, so 768 is used, and the width
        // follows at 16:9: 768 * 16 / 9 = 1365.3, cut to 1365.
        Assert.Equal((1365, 768, false), Screen.PendingResolution);
    }
}

public class RunQualityTests : GameTestBase
{
    [Theory]
    [InlineData(null, "fastest", 0)]
    [InlineData(5, "Good", 3)]
    [InlineData(0, "FANTASTIC", 5)]
    public void a_level_for_one_run_wins_over_the_stored_one_and_is_never_stored(int? stored, string name, int level)
    {
        if (stored is { } s) store.SetInt(GraphicsPreferences.Quality, s);
        // The run's level has to be set before applyAtStart, which reads it. The cases also show
        // that names match whatever their capitals.
        GraphicsPreferences.runQuality = GraphicsPreferences.qualityByName(name);
        GraphicsPreferences.applyAtStart();
        Assert.Equal(level, QualitySettings.CurrentLevel);
        // Neither the machine's pick nor the frame-rate modes move it.
        GraphicsPreferences.rendererKnown("llvmpipe (LLVM 15.0.6, 256 bits)");
        var shadows = QualitySettings.Shadows;
        QualityManager.setQualitySettings(QualityManager.QualityMode.LOW);
        Assert.Equal(level, QualitySettings.CurrentLevel);
        Assert.Equal(shadows, QualitySettings.Shadows);
        // With no stored level the key must still be absent, which the null stands for; reading a
        // missing key as a number would hide the difference.
        Assert.Equal(stored, store.HasKey(GraphicsPreferences.Quality) ? store.GetInt(GraphicsPreferences.Quality) : null);

        // The next start without it is back to what was stored or picked.
        restartProcess();
        GraphicsPreferences.applyAtStart();
        Assert.Equal(stored ?? 0, QualitySettings.CurrentLevel);
    }

    [Theory]
    [InlineData("ultra")]
    [InlineData("Simple")]
    [InlineData("")]
    public void only_the_three_levels_of_the_page_are_names(string name) => Assert.Null(GraphicsPreferences.qualityByName(name));

    [SkippableFact]
    public void the_command_line_refuses_another_level_by_name()
    {
        // The test needs the built game as a separate program, so it is skipped rather than failed
        // when that is absent.
        Skip.IfNot(File.Exists(window.ExecutableRunner.GameDll), "the game executable is not built");
        var (code, output) = window.ExecutableRunner.Run(false, 60, "--quality", "ultra", "--headless", "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains("--quality needs fastest, good or fantastic, not 'ultra'", output);
    }
}
