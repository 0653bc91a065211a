/*
 * Checks the quality levels, the single settings they fill in, and what the renderer derives from
 * them. SetQualityLevel copies a level's values into static settings, which can then be changed
 * one at a time until EngineLoop.Reset restores the default level. Because these settings are
 * shared, a test that changes several must mind the order. The shadow tests pass a light and the
 * current settings to RenderCulling, and the last test follows a resolution request.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Tests.Core;
using TruckWorks.Engine.Rendering.Quality;

namespace TruckWorks.Engine.Tests.Rendering;

public class QualitySettingsTests : EngineTestBase
{
    [Fact]
    public void Levels_run_from_fastest_to_fantastic()
    {
        // The order matters as well as the names, since a level is chosen by its index in this
        // list.
        Assert.Equal(new[] { "Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic" }, QualitySettings.Names);
    }

    [Theory]
    [InlineData(0, ShadowQuality.Disable, 0)]
    [InlineData(2, ShadowQuality.HardOnly, 0)]
    [InlineData(3, ShadowQuality.All, 0)]
    [InlineData(5, ShadowQuality.All, 4)]
    public void Switching_level_switches_its_settings(int level, ShadowQuality shadows, int antiAliasing)
    {
        QualitySettings.SetQualityLevel(level, applyExpensiveChanges: false);
        Assert.Equal(level, QualitySettings.CurrentLevel);
        Assert.Equal(shadows, QualitySettings.Shadows);
        Assert.Equal(antiAliasing, QualitySettings.AntiAliasing);
        // The remaining settings are compared with the level's own entry, so tuning a level's
        // numbers does not break this test.
        var l = QualitySettings.Levels[level];
        Assert.Equal(l.ShadowDistance, QualitySettings.ShadowDistance);
        Assert.Equal(l.LodBias, QualitySettings.LodBias);
        Assert.Equal(l.ParticleDensity, QualitySettings.ParticleDensity);
        Assert.Equal(l.PixelLightCount, QualitySettings.PixelLightCount);
        Assert.Equal(l.ShadowMapSize, QualitySettings.ShadowMapSize);
        Assert.Equal(l.SoftShadowTaps, QualitySettings.SoftShadowTaps);
        Assert.Equal(l.ViewDistanceScale, QualitySettings.ViewDistanceScale);
        Assert.Equal(l.PixelLights, QualitySettings.PixelLights);
        Assert.Equal(l.AnisotropicFiltering, QualitySettings.AnisotropicFiltering);
    }

    [Fact]
    public void Higher_levels_never_cost_less()
    {
        var levels = QualitySettings.Levels;
        for (var i = 1; i < levels.Count; i++)
        {
            // Enums compare by their underlying numbers, so this relies on ShadowQuality running
            // from the cheapest value to the dearest.
            Assert.True(levels[i].Shadows >= levels[i - 1].Shadows);
            Assert.True(levels[i].ShadowDistance >= levels[i - 1].ShadowDistance);
            Assert.True(levels[i].LodBias >= levels[i - 1].LodBias);
            Assert.True(levels[i].ParticleDensity >= levels[i - 1].ParticleDensity);
            Assert.True(levels[i].PixelLightCount >= levels[i - 1].PixelLightCount);
            Assert.True(levels[i].AntiAliasing >= levels[i - 1].AntiAliasing);
            Assert.True(levels[i].ShadowMapSize >= levels[i - 1].ShadowMapSize);
            Assert.True(levels[i].SoftShadowTaps >= levels[i - 1].SoftShadowTaps);
            Assert.True(levels[i].ViewDistanceScale >= levels[i - 1].ViewDistanceScale);
            // For a flag, not costing less means that once a level has it on, the next may not
            // turn it off.
            Assert.True(levels[i].PixelLights || !levels[i - 1].PixelLights);
        }
        // The best level is the full picture.
        var best = levels[^1];
        Assert.Equal((ShadowQuality.All, 2048, 9, 4, 1f, true), (best.Shadows, best.ShadowMapSize, best.SoftShadowTaps, best.AntiAliasing, best.ViewDistanceScale, best.PixelLights));
        // Two headlights light the road even at the lowest level.
        Assert.True(levels[0].PixelLightCount >= 2);
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(9, 5)]
    public void An_index_outside_the_list_is_clamped(int asked, int applied)
    {
        QualitySettings.SetQualityLevel(asked);
        // Six levels give indices 0 to 5, so -3 becomes 0 and 9 becomes 5.
        Assert.Equal(applied, QualitySettings.CurrentLevel);
        Assert.Equal(QualitySettings.Levels[applied].Shadows, QualitySettings.Shadows);
    }

    [Fact]
    public void Single_settings_change_after_a_level_and_a_reset_restores_the_default_level()
    {
        QualitySettings.SetQualityLevel(5);
        QualitySettings.Shadows = ShadowQuality.Disable;
        QualitySettings.AnisotropicFiltering = AnisotropicFiltering.Disable;
        // Overriding single settings does not change which level is reported as current.
        Assert.Equal(5, QualitySettings.CurrentLevel);
        Assert.Equal(ShadowQuality.Disable, QualitySettings.Shadows);

        EngineLoop.Reset();
        Assert.Equal(QualitySettings.DefaultLevel, QualitySettings.CurrentLevel);
        Assert.Equal(QualitySettings.Levels[QualitySettings.DefaultLevel].Shadows, QualitySettings.Shadows);
    }

    [Theory]
    [InlineData(100, 256)]
    [InlineData(700, 1024)]
    [InlineData(2048, 2048)]
    [InlineData(9000, 4096)]
    public void The_shadow_map_takes_a_power_of_two_size(int asked, int kept)
    {
        QualitySettings.ShadowMapSize = asked;
        // Sizes round up, not to the nearest: 700 is closer to 512 but becomes 1024. The result is
        // held between 256 and 4096.
        Assert.Equal(kept, QualitySettings.ShadowMapSize);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(4, 4)]
    [InlineData(7, 4)]
    [InlineData(16, 8)]
    public void Anti_aliasing_takes_a_sample_count_the_window_can_have(int asked, int kept)
    {
        QualitySettings.AntiAliasing = asked;
        // Counts round down to one of 0, 2, 4 or 8: 3 gives 2, 7 gives 4, 16 is capped at 8, and a
        // single sample counts as none.
        Assert.Equal(kept, QualitySettings.AntiAliasing);
    }

    [Theory]
    [InlineData(ShadowQuality.All, 9, LightShadows.Soft, 3)]
    [InlineData(ShadowQuality.All, 4, LightShadows.Soft, 2)]
    [InlineData(ShadowQuality.All, 1, LightShadows.Soft, 1)]
    [InlineData(ShadowQuality.All, 9, LightShadows.Hard, 1)]
    [InlineData(ShadowQuality.HardOnly, 9, LightShadows.Soft, 1)]
    [InlineData(ShadowQuality.Disable, 9, LightShadows.Soft, 0)]
    [InlineData(ShadowQuality.All, 9, LightShadows.None, 0)]
    public void The_sun_shadow_follows_the_quality_and_the_light(ShadowQuality quality, int taps, LightShadows light, int mode)
    {
        QualitySettings.Shadows = quality;
        QualitySettings.SoftShadowTaps = taps;
        var sun = new SceneObject("Sun").AddComponent<Light>(l => l.Shadows = light);
        // Soft modes need both quality All and a soft light, and then 9, 4 and 1 taps give 3, 2
        // and 1. If either side allows just hard shadows the mode is 1, and if either rules
        // shadows out it is 0.
        Assert.Equal(mode, RenderCulling.ShadowMode(sun));
    }

    [Fact]
    public void No_shadow_map_without_a_lit_sun_or_shadow_distance()
    {
        var sun = new SceneObject("Sun").AddComponent<Light>();
        // Starts from a working soft shadow, so each 0 below comes from the one thing changed
        // before it.
        Assert.Equal(3, RenderCulling.ShadowMode(sun));
        QualitySettings.ShadowDistance = 0f;
        Assert.Equal(0, RenderCulling.ShadowMode(sun));
        // The distance is restored first, so that the zero intensity alone accounts for the next
        // result.
        QualitySettings.ShadowDistance = 50f;
        sun.Intensity = 0f;
        Assert.Equal(0, RenderCulling.ShadowMode(sun));
        sun.Intensity = 1f;
        sun.Enabled = false;
        // A disabled light is not picked as the sun at all, so there is nothing to ask a shadow
        // mode for.
        Assert.Null(RenderCulling.FindSun(Registered<Light>.All));
    }

    [Fact]
    public void A_resolution_request_waits_for_the_window_host()
    {
        Screen.SetResolution(1920, 1080, fullscreen: true);
        Assert.Equal((1920, 1080, true), Screen.PendingResolution);
        // The surface keeps its size until a window applies the request.
        Assert.Equal(1280, Screen.Width);
        Screen.SetResolution(0, -5, fullscreen: false);
        // Sizes below 1 are raised to 1 when the request is made, and a newer request replaces the
        // one still waiting.
        Assert.Equal((1, 1, false), Screen.PendingResolution);
        EngineLoop.Reset();
        Assert.Null(Screen.PendingResolution);
    }
}
