using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Content.Interface;
using TruckWorks.Game.UserSettings;

namespace TruckWorks.Game.Hud;

/// <summary>
/// Keyboard and gamepad use of interface panels (the game scene's rate dialog, pause, win and
/// failure panels; the classic screens): the arrows, WASD, d-pad or left stick move a visible frame
/// between the buttons of the panel on show, Enter or A presses the framed one.
/// </summary>
public class PanelKeys : Behaviour
{
    /// <summary>The panels in the order they cover each other: the first one on show takes the keys.</summary>
    public SceneObject[] panels = [];

    /// <summary>Where the frame starts on a panel, the first of these names that it holds.</summary>
    public static readonly string[] DefaultButtons = ["Later", "NextButton", "ResumeButton", "RestartButton", "Resume", "Play", "Drive"];

    /// <summary>Esc presses the shown panel's way back (screens where Esc is not the pause key).</summary>
    public bool escGoesBack;

    /// <summary>The way back of a panel, the first of these names that it holds.</summary>
    public static readonly string[] BackButtons = ["OK", "Close", "Back"];

    /// <summary>This instance serves an overlay page (graphics, controls) and keeps working while one is open.</summary>
    public bool onOverlay;

    /// <summary>The page's way back on the gamepad's B (an overlay closes itself on Esc).</summary>
    public Action? back;

    /// <summary>While this says so, the page reads the keys and pad itself (a controls box waiting for its input).</summary>
    public Func<bool>? listening;

    /// <summary>Where the frame starts, before <see cref="DefaultButtons"/>.</summary>
    public string? firstButton;

    /// <summary>
    /// Up and down go to the next row of buttons, whether or not one of it lines up (a page laid
    /// out in rows, where a far button straight above would skip a row).
    /// </summary>
    public bool rowsFirst;

    public Button? focused;

    private SceneObject? panelShown;
    private int listenedInFrame = -10;
    private SceneObject? frame;
    private readonly FocusNavigation navigation = new();
    /// <summary>Share of a slider's range that one left or right press moves it.</summary>
    public const float SliderStep = 0.05f;

    protected override void Update()
    {
        var overlay = GraphicsSettingsPanel.IsOpen || SoundSettingsPanel.IsOpen || ControlsPanel.IsOpen;
        var panel = overlay && !onOverlay ? null : panels.FirstOrDefault(p => p is { IsAlive: true, ActiveInHierarchy: true });
        var buttons = _buttons;
        if (panel == null) buttons.Clear();
        else collectButtons(panel, buttons);
        if (!ReferenceEquals(panel, panelShown) || focused == null || !buttons.Contains(focused))
        {
            panelShown = panel;
            setFocus(named(buttons, firstButton) ?? pickDefault(buttons));
        }
        if (focused == null) return;
        if (listening?.Invoke() == true)
        {
            listenedInFrame = Time.FrameCount;
            return;
        }
        // The input that ended the listening (read by the page earlier in this frame) is the page's.
        if (listenedInFrame >= Time.FrameCount - 1) return;
        if (back != null && InputState.GetGamepadButtonDown(GamepadButton.East))
        {
            back();
            return;
        }
        if (escGoesBack && InputState.GetKeyDown(Key.Escape))
        {
            foreach (var name in BackButtons)
                if (buttons.FirstOrDefault(b => b.SceneObject.Name == name) is { } back)
                {
                    back.Click();
                    return;
                }
        }

        var move = navigation.Direction();
        // On a slider, left and right change its value rather than move the frame.
        if (move.X != 0 && focused.SceneObject.GetComponent<Slider>() is { Interactable: true } slider)
            slider.NormalizedValue += move.X * SliderStep;
        else if (move != Vector2.Zero)
        {
            var candidates = rowsFirst && move.Y != 0 ? nextRow(buttons, focused, move) : buttons;
            setFocus(neighbour(candidates, focused, move) ?? focused);
        }
        if (InputState.GetKeyDown(Key.Enter) || InputState.GetGamepadButtonDown(GamepadButton.South)) focused.Click();
    }

    protected override void OnDisable() => setFocus(null);

    public static List<Button> buttonsOf(SceneObject panel)
    {
        var buttons = new List<Button>();
        collectButtons(panel, buttons);
        return buttons;
    }

    // Filled again every frame: kept, so the frame makes no garbage.
    private readonly List<Button> _buttons = new();

    private static void collectButtons(SceneObject panel, List<Button> into)
    {
        panel.GetComponentsInChildren(into);
        into.RemoveAll(static b => !b.IsActiveAndEnabled || !b.Interactable);
    }

    public static Button? pickDefault(List<Button> buttons)
    {
        // Plain loops: this runs every frame no panel is on show.
        foreach (var name in DefaultButtons)
            if (named(buttons, name) is { } b) return b;
        return buttons.Count > 0 ? buttons[0] : null;
    }

    private static Button? named(List<Button> buttons, string? name)
    {
        foreach (var b in buttons)
            if (b.SceneObject.Name == name) return b;
        return null;
    }

    private void setFocus(Button? button)
    {
        if (ReferenceEquals(button, focused) && (button == null || frame is { IsAlive: true })) return;
        if (frame is { IsAlive: true }) SceneObject.Destroy(frame);
        frame = null;
        focused = button;
        if (button != null) frame = Frame(button.SceneObject);
    }

    /// <summary>An accent frame just outside the button's edge.</summary>
    private static SceneObject Frame(SceneObject button)
    {
        var size = button.GetComponent<RectTransform>()!.Size + new Vector2(12, 12);
        var o = HudStyle.Rect("Focus Frame", button, HudStyle.Center, Vector2.Zero, size);
        const float t = 4f;
        foreach (var (pos, s) in new[]
                 {
                     (new Vector2(0, -(size.Y - t) / 2), new Vector2(size.X, t)), (new Vector2(0, (size.Y - t) / 2), new Vector2(size.X, t)),
                     (new Vector2(-(size.X - t) / 2, 0), new Vector2(t, size.Y)), (new Vector2((size.X - t) / 2, 0), new Vector2(t, size.Y)),
                 })
            HudStyle.Box("Edge", o, HudStyle.Center, pos, s, HudStyle.Accent);
        return o;
    }

    /// <inheritdoc cref="FocusNavigation.Neighbour"/>
    public static Button? neighbour(List<Button> buttons, Button from, Vector2 dir) =>
        FocusNavigation.Neighbour(buttons, from, dir, rectOf);

    /// <summary>The buttons of the nearest row in the given direction (centres within half this button's height of it).</summary>
    public static List<Button> nextRow(List<Button> buttons, Button from, Vector2 dir)
    {
        var (fp, fs) = rectOf(from);
        var origin = Vector2.Dot(fp + fs / 2f, dir);
        float along(Button b)
        {
            var (p, s) = rectOf(b);
            return Vector2.Dot(p + s / 2f, dir) - origin;
        }
        var ahead = buttons.Where(b => !ReferenceEquals(b, from) && along(b) > 1f).ToList();
        if (ahead.Count == 0) return ahead;
        var nearest = ahead.Min(along);
        var band = MathF.Abs(Vector2.Dot(fs, dir)) / 2f;
        return ahead.Where(b => along(b) <= nearest + band).ToList();
    }

    private static (Vector2 Position, Vector2 Size) rectOf(Button b) => b.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
}
