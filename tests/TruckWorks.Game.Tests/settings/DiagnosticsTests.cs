/*
 * Runs the frame-time overlay, the log overlay and several small scene components in a headless
 * engine and checks what they draw or change. Most tests take the same path: put a preference in
 * the store or set the screen size, add the component to a new scene object, step the host, then
 * read Gui.Commands or the state of the objects. Gui.Commands is read as a list in drawing order,
 * which lets a test check what lies under what. The log overlay keeps its text in static state, so
 * its tests also work on it without a component.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Content.Interface;
using TruckWorks.Game.Services.Diagnostics;
using TruckWorks.Game.UserSettings;

namespace TruckWorks.Game.Tests.settings;

public class DiagnosticsTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    [Theory]
    [InlineData(3, true)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    [InlineData(null, false)]
    public void the_frame_time_overlay_shows_only_when_ShowFPS_holds_3(int? stored, bool shown)
    {
        // The null row leaves the key out of the store, which covers a missing preference; the row
        // with 1 shows that a non-zero value is not enough.
        if (stored is { } v) store.SetInt(GraphicsPreferences.ShowFPS, v);
        var d = new SceneObject("FPS").AddComponent<FPSDisplay>();
        host.Step(2);
        Assert.Equal(shown, d.Enabled);
        // Just the ending is compared, because after two frames the averaged figures need not have
        // settled yet.
        Assert.Equal(shown, Gui.Commands.Any(c => c.Text.EndsWith(" fps)", StringComparison.Ordinal)));
    }

    [Fact]
    public void a_steady_20_ms_frame_settles_at_20_ms_and_50_fps_at_the_top_centre()
    {
        store.SetInt(GraphicsPreferences.ShowFPS, 3);
        Screen.SetSize(1280, 720);
        var d = new SceneObject("FPS").AddComponent<FPSDisplay>();
        // 200 steps of 0.02 s are 4 s of game time, enough for the averaged frame time to come
        // close to 20 ms, and 1 / 0.02 gives the 50 fps.
        host.Step(200);
        var label = Assert.Single(Gui.Commands, c => c.Kind == GuiCommandKind.Label);
        Assert.Equal("20.0 ms (50 fps)", label.Text);
        // The rectangle is x, y, width, height. It spans the whole screen width, so the centred
        // alignment is what puts the text in the middle.
        Assert.Equal(new Vector4(0, 0, 1280, 14), label.Rect);
        Assert.Equal(24, label.FontSize);
        Assert.Equal(TextAlignment.Center, label.Alignment);
        Assert.Equal(Color32.Black, label.Color);
        // The bound leaves room for an average that is still creeping up to 0.02.
        Assert.True(d.deltaTime > 0.0199f);
    }

    [Fact]
    public void the_black_figures_sit_on_a_light_plate_drawn_before_them_so_the_dark_clock_plate_does_not_swallow_them()
    {
        store.SetInt(GraphicsPreferences.ShowFPS, 3);
        Screen.SetSize(1280, 720);
        new SceneObject("FPS").AddComponent<FPSDisplay>();
        host.Step(50);
        var commands = Gui.Commands.ToList();
        var labelAt = commands.FindIndex(c => c.Kind == GuiCommandKind.Label);
        // Only commands before the label are searched, since a box drawn later would cover the
        // text. Without a label FindIndex gives -1, Take returns nothing and the assertion fails
        // as it should.
        var plate = Assert.Single(commands.Take(labelAt), c => c.Kind == GuiCommandKind.Box);
        // The alpha bound matters as much as the colour: a light but faint plate would let a dark
        // one beneath it show through.
        Assert.True(plate.Color.R > 200 && plate.Color.G > 200 && plate.Color.B > 200 && plate.Color.A > 150);
        // Centred, at least as tall as the text and wider than 16 characters of it.
        Assert.Equal(640f, plate.Rect.X + plate.Rect.Z / 2f, 1f);
        Assert.Equal(0f, plate.Rect.Y);
        Assert.True(plate.Rect.W >= 24);
        // 16 characters x 24 px x 0.55 comes to 211.2 px, an estimate of the text's width.
        Assert.True(plate.Rect.Z > "20.0 ms (50 fps)".Length * 24 * 0.55f);
    }

    [Fact]
    public void shadows_toggle_from_hard_to_off_to_soft()
    {
        var o = new SceneObject("Lamp");
        var light = o.AddComponent<Light>(l => l.Shadows = LightShadows.Hard);
        var t = o.AddComponent<misc_toogleshadows>();
        t.Toggle();
        // The cycle does not return to its start: Hard goes to None, and None goes to Soft rather
        // than back to Hard.
        Assert.Equal(LightShadows.None, light.Shadows);
        t.Toggle();
        Assert.Equal(LightShadows.Soft, light.Shadows);
    }

    [Fact]
    public void a_custom_button_held_for_10_frames_clicks_10_times_and_once_more_on_release()
    {
        var input = new ScriptedInput();
        InputState.Source = input;
        var canvas = UiBuilder.Canvas("UI");
        var o = UiBuilder.Rect("Hold", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        UiBuilder.Image(o, Color32.White);
        var clicks = 0;
        o.AddComponent<CustomButton>().onClick += () => clicks++;
        host.Step();

        // (640, 360) is the middle of a 1280 x 720 screen, where the centre anchor puts the
        // button.
        input.TouchAt(0, new Vector2(640, 360));
        host.Step(10);
        // One click per frame held, so the count follows the number of frames and not the number
        // of touches.
        Assert.Equal(10, clicks);
        input.Lift(0);
        host.Step();
        // Lifting the finger adds the eleventh click; the five idle frames after it must add none.
        Assert.Equal(11, clicks);
        host.Step(5);
        Assert.Equal(11, clicks);
    }

    [Fact]
    public void the_log_overlay_collects_the_games_warnings_and_errors_and_shows_them_when_on()
    {
        Debuger.Attach();
        try
        {
            Log.Info("loaded");
            Log.Warning("slow step");
            Log.Error("no truck");
        }
        finally
        {
            // Detaching in the finally block keeps the static collector from picking up the
            // messages of later tests when a log call throws.
            Debuger.Detach();
        }
        // Each collected message is preceded by a newline, hence the leading one; the Info message
        // is left out.
        Assert.Equal("\nslow step\nno truck", Debuger.text);

        var d = new SceneObject("Debug").AddComponent<Debuger>();
        host.Step();
        // With guiMode off nothing is drawn, even though the text already holds two messages.
        Assert.Empty(Gui.Commands);
        d.guiMode = true;
        host.Step();
        var label = Assert.Single(Gui.Commands, c => c.Kind == GuiCommandKind.Label);
        Assert.Contains("no truck", label.Text);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(900, 506)]
    [InlineData(1920, 1080)]
    [InlineData(640, 480)]
    [InlineData(1920, 800)]
    public void the_log_overlay_stays_clear_of_the_huds_boxes_and_buttons(int width, int height)
    {
        Screen.SetSize(width, height);
        GameHud.Build();
        // Numbered 0 to 59, so the label must contain the last one however many older lines are
        // cut to fit.
        for (var i = 0; i < 60; i++) Debuger.Log("warning number " + i);
        new SceneObject("Debug").AddComponent<Debuger>(x => x.guiMode = true);
        host.Step();

        var plate = Assert.Single(Gui.Commands, c => c.Kind == GuiCommandKind.Box).Rect;
        Assert.Contains("warning number 59", Assert.Single(Gui.Commands, c => c.Kind == GuiCommandKind.Label).Text);
        // Without a least height, a plate shrunk to almost nothing would pass the overlap checks
        // below.
        Assert.True(plate.W > 100f, $"a plate only {plate.W} px high");
        foreach (var name in new[] { "Checkpoints", "Health", "TimerPill", "InfoPill", "LeftRightButtons", "Speedometer", "PauseButton" })
        {
            // Inactive objects are looked up too, so a HUD part that is hidden at the moment still
            // keeps its place free.
            var (p, s) = SceneObject.FindIncludingInactive(name)!.GetComponent<RectTransform>()!.ScreenRect;
            // Two rectangles overlap when they do so on both axes. The comparisons are strict, so
            // a plate ending at x = 100 beside a box starting at 100 does not count.
            var overlaps = plate.X < p.X + s.X && p.X < plate.X + plate.Z && plate.Y < p.Y + s.Y && p.Y < plate.Y + plate.W;
            Assert.False(overlaps, $"at {width} x {height} the log at {plate} covers {name} at {p} {s}");
        }
    }

    [Fact]
    public void the_log_overlay_keeps_the_newest_lines_on_screen()
    {
        // When lines are cut, the result starts at the first kept line without a newline; text
        // within the limit comes back unchanged, leading newline included.
        Assert.Equal("c\nd", Debuger.visibleTail("\na\nb\nc\nd", 2));
        Assert.Equal("\na", Debuger.visibleTail("\na", 5));
    }

    [Fact]
    public void camera_switch_platform_hider_and_inactive_filter()
    {
        var a = new SceneObject("Cam 1");
        var b = new SceneObject("Cam 2");
        // The switch starts with exactly one camera active, and each toggle must swap the pair
        // rather than turn both on or off.
        b.SetActive(false);
        var sw = new SceneObject("Switch").AddComponent<CameraSwitchOld>(s =>
        {
            s.cam1 = a;
            s.cam2 = b;
        });
        sw.Toggle();
        Assert.Equal((false, true), (a.ActiveSelf, b.ActiveSelf));
        sw.Toggle();
        Assert.Equal((true, false), (a.ActiveSelf, b.ActiveSelf));

        var hidden = new SceneObject("Mobile Only");
        // The flag is set in the callback because the hider acts while it is being added: the
        // checks below run without a host step.
        hidden.AddComponent<PlatformHider>(p => p.showInDesktop = false);
        var kept = new SceneObject("Everywhere");
        kept.AddComponent<PlatformHider>(p => p.showInAndroid = false);
        Assert.False(hidden.ActiveSelf);
        Assert.True(kept.ActiveSelf);

        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        var filter = child.AddComponent<IgnoreUiRaycastWhenInactive>();
        Assert.True(filter.IsRaycastLocationValid(Vector2.Zero, null));
        // The child's own flag stays on here, so the filter has to take the parents' state into
        // account.
        parent.SetActive(false);
        Assert.False(filter.IsRaycastLocationValid(Vector2.Zero, null));
    }
}
