using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game;

/// <summary>
/// Desktop controls of the shared input: arrow keys, Space (brake), H (horn), C (camera),
/// R (refresh) and a gamepad (left stick or d-pad steer, right trigger gas, left trigger
/// reverse, A brake, B horn, Y camera, X refresh) press the same named buttons as the touch
/// controls. Each binding sets its button when it goes down and clears it when it comes up,
/// and leaves it alone in between, so touches and keys can share a button. P or the gamepad's
/// Start toggle the pause panel (Esc belongs to the window: it closes it).
/// </summary>
/// <remarks>
/// The bindings are read at the very start of the frame, before any behaviour updates, like
/// the touch events: a one-frame button (camera, refresh) is then seen by the scene driver
/// whatever the order of the behaviours.
/// </remarks>
public partial class InputManager
{
    private const float StickOn = 0.35f;
    private const float StickOff = 0.25f;
    private const float TriggerOn = 0.3f;
    private const float TriggerOff = 0.2f;

    private static InputManager? _current;

    private static readonly string[] desktopButtons =
        ["Gas Pedal", "Reverse Pedal", "Left", "Right", "Brake", "Horn", "Switch Camera", "Refresh"];

    private readonly bool[] desktopHeld = new bool[desktopButtons.Length];
    private bool pauseKeyHeld;

    /// <summary>Reads the bindings of the enabled input manager when the frame starts.</summary>
    private sealed class DesktopControls : IFrameStartStage
    {
        public void FrameStart()
        {
            var current = _current;
            if (current != null && current.IsActiveAndEnabled) current.readDesktopControls();
        }
    }

    private static readonly DesktopControls desktopControls = new();

    private void readDesktopControls()
    {
        for (var i = 0; i < desktopButtons.Length; i++)
        {
            var held = desktopBindingHeld(i, desktopHeld[i]);
            if (held == desktopHeld[i]) continue;
            desktopHeld[i] = held;
            SetButton(desktopButtons[i], held);
        }

        // Esc pauses like P: it never closes the window from a game scene.
        var pauseHeld = Input.GetKey(Key.P) || Input.GetKey(Key.Escape) || Input.GetGamepadButton(GamepadButton.Start);
        if (pauseHeld && !pauseKeyHeld) togglePausePanel();
        pauseKeyHeld = pauseHeld;
    }

    private static bool desktopBindingHeld(int index, bool wasHeld)
    {
        var pad = Input.GamepadConnected;
        var stick = pad ? Input.GetGamepadAxis(GamepadAxis.LeftX) : 0f;
        // Analog inputs switch on and off at different points so a resting stick does not flicker.
        var stickLimit = wasHeld ? StickOff : StickOn;
        var triggerLimit = wasHeld ? TriggerOff : TriggerOn;
        return index switch
        {
            0 => Input.GetKey(Key.UpArrow) || (pad && Input.GetGamepadAxis(GamepadAxis.RightTrigger) > triggerLimit),
            1 => Input.GetKey(Key.DownArrow) || (pad && Input.GetGamepadAxis(GamepadAxis.LeftTrigger) > triggerLimit),
            2 => Input.GetKey(Key.LeftArrow) || stick < -stickLimit || Input.GetGamepadButton(GamepadButton.DpadLeft),
            3 => Input.GetKey(Key.RightArrow) || stick > stickLimit || Input.GetGamepadButton(GamepadButton.DpadRight),
            4 => Input.GetKey(Key.Space) || Input.GetGamepadButton(GamepadButton.South),
            5 => Input.GetKey(Key.H) || Input.GetGamepadButton(GamepadButton.East),
            6 => Input.GetKey(Key.C) || Input.GetGamepadButton(GamepadButton.North),
            7 => Input.GetKey(Key.R) || Input.GetGamepadButton(GamepadButton.West),
            _ => false,
        };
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
