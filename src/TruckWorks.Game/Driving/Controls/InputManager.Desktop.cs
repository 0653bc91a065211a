using TruckWorks.Engine.Core;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Hud;
using TruckWorks.Game.Online;
using TruckWorks.Game.UserSettings;

namespace TruckWorks.Game.Driving.Controls;

/// <summary>
/// Desktop controls of the shared input: the keys and gamepad inputs of <see cref="ControlBindings"/>
/// press the same named buttons as the touch controls. Each binding sets its button when it goes
/// down and clears it when it comes up, and leaves it alone in between, so touches and keys can
/// share a button. Gamepad sticks bound to steering steer by how far they are pushed. The lights
/// binding switches the headlights, the pause binding the pause panel.
/// </summary>
/// <remarks>
/// The bindings are read at the very start of the frame, before any behaviour updates, like
/// the touch events: a one-frame button (camera, refresh) is then seen by the scene driver
/// whatever the order of the behaviours.
/// </remarks>
public partial class InputManager
{
    // Digital use of an analog input: on and off at different points so a resting input does not flicker.
    private const float AnalogOn = 0.3f;
    private const float AnalogOff = 0.2f;

    /// <summary>While set (a page that listens for keys is open) the desktop bindings do nothing.</summary>
    public static bool desktopSuspended { get => S.desktopSuspended; set => S.desktopSuspended = value; }

    private static readonly (DriveAction Action, string Button)[] desktopButtons =
    [
        (DriveAction.Gas, "Gas Pedal"), (DriveAction.Reverse, "Reverse Pedal"), (DriveAction.SteerLeft, "Left"),
        (DriveAction.SteerRight, "Right"), (DriveAction.Brake, "Brake"), (DriveAction.Horn, "Horn"),
        (DriveAction.Camera, "Switch Camera"), (DriveAction.Reset, "Refresh"),
    ];

    private readonly bool[] desktopHeld = new bool[desktopButtons.Length];
    private bool pauseKeyHeld;
    private bool lightsKeyHeld;

    /// <summary>Steering from analog gamepad inputs this frame, -1..1 (0 when none is pushed).</summary>
    public static float padSteer { get => S.padSteer; set => S.padSteer = value; }

    /// <summary>Reads the bindings of the enabled input manager when the frame starts.</summary>
    private sealed class DesktopControls : IFrameStartStage
    {
        public void FrameStart()
        {
            var current = S.current;
            if (current != null && current.IsActiveAndEnabled) current.readDesktopControls();
        }
    }

    private static readonly DesktopControls desktopControls = new();

    private void readDesktopControls()
    {
        if (desktopSuspended)
        {
            releaseDesktopControls();
            return;
        }
        for (var i = 0; i < desktopButtons.Length; i++)
        {
            var held = bindingHeld(desktopButtons[i].Action, desktopHeld[i]);
            if (held == desktopHeld[i]) continue;
            desktopHeld[i] = held;
            SetButton(desktopButtons[i].Button, held);
        }

        var sens = ControlBindings.steeringSensitivity;
        var analog = analogPad(DriveAction.SteerRight) - analogPad(DriveAction.SteerLeft);
        padSteer = Math.Clamp(analog * sens, -1f, 1f);

        var lightsHeld = bindingHeld(DriveAction.Lights, lightsKeyHeld);
        if (lightsHeld && !lightsKeyHeld) toggleLights();
        lightsKeyHeld = lightsHeld;

        // Esc pauses too: it never closes the window from a game scene. Over the pause panel the
        // graphics page takes Esc for its own way back.
        var pauseHeld = bindingHeld(DriveAction.Pause, pauseKeyHeld) || InputState.GetKey(Key.Escape);
        if (pauseHeld && !pauseKeyHeld && !GraphicsSettingsPanel.IsOpen && !SoundSettingsPanel.IsOpen) togglePausePanel();
        pauseKeyHeld = pauseHeld;

        // While driving the cursor may hide; a level off line pauses when the window loses the
        // focus (in the arena the others drive on).
        var driving = UI_Control.FindPanel<RectTransform>("GameUI") is { } gameUi && gameUi.SceneObject.ActiveInHierarchy;
        Application.CursorMayHide = driving;
        if (driving && focusWas && !Application.IsFocused && !OnlineController.isOnline()) togglePausePanel();
        focusWas = Application.IsFocused;
    }

    private bool focusWas = true;

    // Letting go of everything the bindings hold, as if every key came up.
    private void releaseDesktopControls()
    {
        for (var i = 0; i < desktopButtons.Length; i++)
        {
            if (!desktopHeld[i]) continue;
            desktopHeld[i] = false;
            SetButton(desktopButtons[i].Button, false);
        }
        padSteer = 0f;
        // Followed while off, so a key still down when the bindings come back does not act until pressed again.
        lightsKeyHeld = bindingHeld(DriveAction.Lights, lightsKeyHeld);
        pauseKeyHeld = bindingHeld(DriveAction.Pause, pauseKeyHeld) || InputState.GetKey(Key.Escape);
    }

    /// <summary>
    /// Whether an action is held by its keys or gamepad inputs. Steering sticks do not count:
    /// they steer through <see cref="padSteer"/> by how far they are pushed.
    /// </summary>
    private static bool bindingHeld(DriveAction action, bool wasHeld)
    {
        if (ControlBindings.keyHeld(action)) return true;
        var limit = wasHeld ? AnalogOff : AnalogOn;
        foreach (var slot in new[] { BindingSlot.Pad, BindingSlot.AltPad })
        {
            var pad = ControlBindings.getPad(action, slot);
            if (pad == PadControl.None) continue;
            if (ControlBindings.isPadButton(pad))
            {
                if (ControlBindings.padValue(pad) > 0f) return true;
            }
            else if (!isSteering(action) && ControlBindings.padValue(pad) > limit) return true;
        }
        return false;
    }

    private static float analogPad(DriveAction action)
    {
        var v = 0f;
        foreach (var slot in new[] { BindingSlot.Pad, BindingSlot.AltPad })
        {
            var pad = ControlBindings.getPad(action, slot);
            if (pad != PadControl.None && !ControlBindings.isPadButton(pad)) v = MathF.Max(v, ControlBindings.padValue(pad));
        }
        return v;
    }

    private static bool isSteering(DriveAction a) => a is DriveAction.SteerLeft or DriveAction.SteerRight;

    /// <summary>Headlights on or off, with the HUD's lights button showing the same state.</summary>
    public static void toggleLights()
    {
        frontLights = !frontLights;
        SceneObject.Find("Front lights UI")?.GetComponent<UI_Item>()?.setActive(frontLights);
    }

    private static void togglePausePanel()
    {
        var ui = UI_Control.instance;
        if (ui == null) return;
        var pauseMenu = UI_Control.FindPanel<RectTransform>("PauseMenu");
        var gameUi = UI_Control.FindPanel<RectTransform>("GameUI");
        if (pauseMenu != null && pauseMenu.SceneObject.ActiveInHierarchy) ui.pause(false);
        else if (gameUi != null && gameUi.SceneObject.ActiveInHierarchy) ui.pause(true);
    }
}
