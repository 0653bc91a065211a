/*
 * Drives the Controls page as a player would, with scripted touches, keys and gamepad input
 * stepped through a headless host. Tests begin with pausedGame, open the page from its button or
 * by ControlsPanel.Show, then tap boxes by object name and press the new control. Results are read
 * from ControlBindings and from the page's captions. A time scale of 0 stands for a game still
 * paused, which shows whether a key also reached the pause logic below.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Tests.play;
using TruckWorks.Game.Driving.Controls;
using TruckWorks.Game.Content.Interface;
using TruckWorks.Game.Hud;
using TruckWorks.Game.UserSettings;

namespace TruckWorks.Game.Tests.content.interface_;

public class ControlsPanelTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);
    private readonly ScriptedInput input = new();

    /// <summary>
    /// Finds the object by name and throws if there is none, so a tap on a missing button fails at
    /// once and not as a wrong result later.
    /// </summary>
    private static Vector2 centreOf(string name)
    {
        var o = SceneObject.Find(name) ?? throw new InvalidOperationException("no " + name);
        var (pos, size) = o.GetComponent<RectTransform>()!.ScreenRect;
        return pos + size / 2f;
    }

    /// <summary>
    /// Finger down and finger up each get a frame of their own, so the interface sees both changes.
    /// </summary>
    private void tap(string name)
    {
        input.TouchAt(0, centreOf(name));
        host.Step();
        input.Lift(0);
        host.Step();
    }

    private void press(Key key)
    {
        input.Hold(key);
        host.Step();
        input.Release(key);
        host.Step();
    }

    /// <summary>
    /// Needs the page open, and fails unless exactly one cell matches.
    /// </summary>
    private static ControlsPage.Cell cell(DriveAction action, BindingSlot slot) =>
        ControlsPage.current!.cells.Single(c => c.action == action && c.slot == slot);

    /// <summary>
    /// The scripted input goes in before anything runs, and the HUD is built and stepped before
    /// UI_Control is asked to pause. The last step lets the pause take effect before the first tap.
    /// </summary>
    private void pausedGame()
    {
        InputState.Source = input;
        Runs.start(Runs.level("checkpoints"));
        GameHud.Build();
        host.Step();
        UI_Control.instance!.pause(true);
        host.Step();
    }

    [Fact]
    public void from_the_pause_panel_a_key_is_rebound_by_choosing_its_box_and_pressing_it()
    {
        pausedGame();
        tap("ControlsButton");
        Assert.NotNull(ControlsPage.current);

        tap("Gas Key");
        // The dots show the box is waiting for a key.
        Assert.Equal("...", cell(DriveAction.Gas, BindingSlot.Key).caption.Text);
        press(Key.G);

        Assert.Equal(Key.G, ControlBindings.getKey(DriveAction.Gas, BindingSlot.Key));
        Assert.Equal("G", cell(DriveAction.Gas, BindingSlot.Key).caption.Text);
        Assert.Contains("G/W gas", SceneObject.FindIncludingInactive("Keys")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void a_key_taken_from_another_action_is_shown_on_that_action()
    {
        pausedGame();
        ControlsPanel.Show();
        host.Step();

        tap("Horn Key");
        press(Key.L);

        Assert.Equal(Key.L, ControlBindings.getKey(DriveAction.Horn, BindingSlot.Key));
        // Taking a key swaps it: Horn had H and Lights had L, so Lights is left with H and not
        // without a key.
        Assert.Equal(Key.H, ControlBindings.getKey(DriveAction.Lights, BindingSlot.Key));
        var lights = cell(DriveAction.Lights, BindingSlot.Key);
        Assert.Equal("H", lights.caption.Text);
        Assert.Equal(ControlsPage.SwappedColor, lights.plate.Color);
        Assert.Equal("L moved from Lights to Horn; Lights now has H", ControlsPage.current!.statusText!.Text);
    }

    [Fact]
    public void a_gamepad_box_takes_a_button_or_a_stick_pushed_from_rest()
    {
        pausedGame();
        ControlsPanel.Show();
        host.Step();

        // Pushed before the box is chosen, so that the page meets a stick already off centre.
        input.SetAxis(GamepadAxis.LeftY, -1f);
        tap("Horn Pad");
        host.Step(3);
        // The stick was already pushed when the box was chosen: not taken until it has come back.
        Assert.Equal(PadControl.B, ControlBindings.getPad(DriveAction.Horn, BindingSlot.Pad));
        input.SetAxis(GamepadAxis.LeftY, 0f);
        host.Step();
        // Back at rest for a frame, the stick now counts as newly pushed; negative Y is up.
        input.SetAxis(GamepadAxis.LeftY, -0.9f);
        host.Step();
        Assert.Equal(PadControl.LeftStickUp, ControlBindings.getPad(DriveAction.Horn, BindingSlot.Pad));

        // The stick is let go first, so it cannot be taken for the next box in place of the
        // shoulder button.
        input.SetAxis(GamepadAxis.LeftY, 0f);
        tap("Camera AltPad");
        input.Hold(GamepadButton.RightShoulder);
        host.Step();
        Assert.Equal(PadControl.RB, ControlBindings.getPad(DriveAction.Camera, BindingSlot.AltPad));
    }

    [Fact]
    public void while_the_page_is_open_the_pause_key_is_a_key_to_bind_not_a_pause()
    {
        pausedGame();
        tap("ControlsButton");
        // No box is chosen yet, so P must do nothing; acting as the pause key it would set the
        // time scale to 1.
        press(Key.P);
        Assert.Equal(0f, Time.TimeScale);

        tap("Reset Key");
        press(Key.P);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(Key.P, ControlBindings.getKey(DriveAction.Reset, BindingSlot.Key));
        Assert.Equal(Key.R, ControlBindings.getKey(DriveAction.Pause, BindingSlot.Key));

        tap("DoneButton");
        Assert.Null(SceneObject.Find(ControlsPanel.RootName));
        // Pause received R in the swap with Reset, so once the page is closed R resumes the game.
        press(Key.R);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void defaults_puts_every_box_back()
    {
        pausedGame();
        ControlsPanel.Show();
        host.Step();
        // Two kinds of change to undo: a swap touching two actions, and a key put into an empty
        // box.
        tap("Horn Key");
        press(Key.L);
        tap("Brake AltKey");
        press(Key.B);

        tap("DefaultsButton");

        Assert.Equal("H", cell(DriveAction.Horn, BindingSlot.Key).caption.Text);
        Assert.Equal("L", cell(DriveAction.Lights, BindingSlot.Key).caption.Text);
        Assert.Equal("-", cell(DriveAction.Brake, BindingSlot.AltKey).caption.Text);
        Assert.Equal(Key.None, ControlBindings.getKey(DriveAction.Brake, BindingSlot.AltKey));
    }

    [Fact]
    public void the_dead_zone_and_sensitivity_buttons_change_the_stored_settings()
    {
        pausedGame();
        ControlsPanel.Show();
        host.Step();

        tap("DeadZone Up");
        tap("Sensitivity Down");

        Assert.Equal(0.25f, ControlBindings.gamepadDeadZone, 0.0001f);
        Assert.Equal(0.9f, ControlBindings.steeringSensitivity, 0.0001f);
        Assert.Equal("0.25", ControlsPage.current!.deadZoneText!.Text);
        // Statics are wiped and only the preference store survives, so the value read next must
        // come from the store.
        restartProcess();
        Assert.Equal(0.25f, ControlBindings.gamepadDeadZone, 0.0001f);
    }

    [Fact]
    public void esc_leaves_a_chosen_box_then_the_page_and_the_game_stays_paused()
    {
        pausedGame();
        ControlsPanel.Show();
        host.Step();
        tap("Horn Key");

        // The first Escape only gives up the choice and is not bound to Horn; the second closes
        // the page.
        press(Key.Escape);
        Assert.Equal(Key.H, ControlBindings.getKey(DriveAction.Horn, BindingSlot.Key));
        Assert.True(ControlsPanel.IsOpen);

        press(Key.Escape);
        host.Step();
        Assert.False(ControlsPanel.IsOpen);
        Assert.Equal(0f, Time.TimeScale);
    }

    // A key press lasts several frames: a tap of Esc is down for about ten.
    [Theory]
    [InlineData("ControlsButton")]
    [InlineData("GraphicsButton")]
    public void esc_held_over_a_page_of_the_pause_panel_closes_that_page_and_the_game_stays_paused(string opener)
    {
        pausedGame();
        tap(opener);
        Assert.True(ControlsPanel.IsOpen || GraphicsSettingsPanel.IsOpen);

        input.Hold(Key.Escape);
        // Escape stays down for ten frames yet may close one layer only; a repeat would also close
        // the pause menu and set the time scale to 1.
        host.Step(10);
        input.Release(Key.Escape);
        host.Step(3);

        Assert.False(ControlsPanel.IsOpen);
        Assert.False(GraphicsSettingsPanel.IsOpen);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(SceneObject.Find("PauseMenu")!.ActiveInHierarchy);

        // After a release, a new press acts on the pause menu itself.
        press(Key.Escape);
        Assert.Equal(1f, Time.TimeScale);
    }
}
