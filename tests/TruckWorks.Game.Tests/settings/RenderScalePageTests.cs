/*
 * Follows the render scale from the page's buttons through the store to the share the engine draws
 * at, and back after a restart. The scale is either Auto, which moves with the frame times given
 * to RenderScale.Observe, or a fixed share. GraphicsPreferences.applyAtStart turns the stored
 * number into one of the two, so tests write the store before calling it. The label is fetched
 * once and read again after later steps.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Ui;
using TruckWorks.Engine.Rendering.Quality;
using TruckWorks.Game.UserSettings;

namespace TruckWorks.Game.Tests.settings;

public class RenderScalePageTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    private UiText open()
    {
        GraphicsSettingsPanel.Show();
        host.Step();
        return SceneManager.AllObjects().Single(o => o.Name == "RenderScaleState").GetComponent<UiText>()!;
    }

    private static void press(string name) =>
        SceneManager.AllObjects().Single(o => o.IsAlive && o.Name == name).GetComponent<Button>()!.Click();

    [Fact]
    public void a_fresh_install_draws_at_Auto_and_the_page_follows_the_share_Auto_picks()
    {
        GraphicsPreferences.applyAtStart();
        Assert.True(RenderScale.IsAuto);
        var state = open();
        Assert.Equal("AUTO 100 %", state.Text);
        // Slow frames move Auto down; the page shows it without being reopened.
        for (var i = 0; i < 200; i++) RenderScale.Observe(4 + 60 * RenderScale.Current * RenderScale.Current, 16);
        host.Step();
        Assert.Equal("AUTO 50 %", state.Text);
        // What Auto picks is not a choice of the player, so it must not reach the store.
        Assert.False(store.HasKey(GraphicsPreferences.RenderScaleKey));
    }

    [Theory]
    [InlineData("RenderScale 50", 50, 0.5f, "50 %")]
    [InlineData("RenderScale 75", 75, 0.75f, "75 %")]
    [InlineData("RenderScale 100", 100, 1f, "100 %")]
    [InlineData("RenderScale 0", 0, 1f, "AUTO 100 %")]
    public void a_scale_button_stores_its_choice_draws_at_it_at_once_and_comes_back_next_start(string button, int stored, float scale, string shown)
    {
        // Starting from a fixed 75 makes the row with 0 prove that the button really returns to
        // Auto.
        store.SetInt(GraphicsPreferences.RenderScaleKey, 75);
        GraphicsPreferences.applyAtStart();
        var state = open();
        Assert.Equal("75 %", state.Text);
        press(button);
        host.Step();
        Assert.Equal(stored, store.GetInt(GraphicsPreferences.RenderScaleKey));
        Assert.Equal(scale, RenderScale.Current);
        Assert.Equal(shown, state.Text);
        // A fixed share stays put whatever the frames take.
        for (var i = 0; i < 200; i++) RenderScale.Observe(4 + 60 * RenderScale.Current * RenderScale.Current, 16);
        // A stored 0 means Auto, which drops to a half under the same slow frames.
        Assert.Equal(stored == 0 ? 0.5f : scale, RenderScale.Current);

        restartProcess();
        // The restart itself falls back to Auto, so a fixed share afterwards can only come from
        // the store.
        Assert.True(RenderScale.IsAuto);
        GraphicsPreferences.applyAtStart();
        Assert.Equal(stored == 0, RenderScale.IsAuto);
        if (stored != 0) Assert.Equal(scale, RenderScale.Current);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(-1)]
    [InlineData(200)]
    public void a_stored_value_outside_the_offer_draws_at_Auto(int stored)
    {
        store.SetInt(GraphicsPreferences.RenderScaleKey, stored);
        // A fixed share is in force beforehand, so Auto afterwards proves that applyAtStart
        // replaced it and did not merely leave a default.
        RenderScale.Fixed = 0.5f;
        GraphicsPreferences.applyAtStart();
        Assert.True(RenderScale.IsAuto);
    }

    [Fact]
    public void a_scale_for_one_run_wins_over_the_stored_one_without_being_stored()
    {
        store.SetInt(GraphicsPreferences.RenderScaleKey, 100);
        // Set before applyAtStart, which gives it precedence over the stored 100.
        GraphicsPreferences.runRenderScale = 50;
        GraphicsPreferences.applyAtStart();
        Assert.Equal(0.5f, RenderScale.Current);
        Assert.Equal(100, store.GetInt(GraphicsPreferences.RenderScaleKey));
    }
}
