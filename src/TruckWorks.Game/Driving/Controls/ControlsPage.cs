using TruckWorks.Engine.Core;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game.Driving.Controls;

/// <summary>
/// The Controls page at work: a chosen cell waits for the next key or gamepad input and binds
/// it; an input another action used moves there and the page says so. While the page is open
/// the driving bindings are off, so the key being bound does not also drive or pause.
/// </summary>
public class ControlsPage : Behaviour
{
    /// <summary>One cell of the table: its binding and its button.</summary>
    public sealed class Cell
    {
        public required DriveAction action;
        public required BindingSlot slot;
        public required UiImage plate;
        public required UiText caption;
    }

    public readonly List<Cell> cells = new();
    public UiText? statusText;
    public UiText? deadZoneText;
    public UiText? sensitivityText;
    public Action? onClosed;

    /// <summary>The cell waiting for an input, if any.</summary>
    public Cell? selected;

    /// <summary>The cell that last lost its input to another action, lit for a moment.</summary>
    public Cell? swapped;

    public static readonly Color32 CellColor = new(44, 52, 70);
    public static readonly Color32 SelectedColor = new(232, 138, 18);
    public static readonly Color32 SwappedColor = new(200, 60, 60);

    private const float SwapShowTime = 2.5f;
    private const float AxisPressed = 0.6f;
    private const float AxisRest = 0.3f;

    private static readonly Key[] allKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly PadControl[] padButtons = Enum.GetValues<PadControl>().Where(ControlBindings.isPadButton).ToArray();
    private static readonly PadControl[] padAxes = Enum.GetValues<PadControl>()
        .Where(p => p != PadControl.None && !ControlBindings.isPadButton(p)).ToArray();

    private readonly HashSet<PadControl> armedAxes = new();
    private int shownVersion = -1;
    private float swappedUntil;
    private bool closed;

    /// <summary>The page showing now, if any.</summary>
    public static ControlsPage? current { get; private set; }

    private static readonly OverlayLatch latch = new();

    /// <inheritdoc cref="OverlayLatch.IsOpen"/>
    public static bool isOpen => latch.IsOpen;

    protected override void OnEnable()
    {
        current = this;
        latch.Opened(this);
        InputManager.desktopSuspended = true;
    }

    protected override void OnDisable()
    {
        if (current != this) return;
        current = null;
        latch.Closed();
        InputManager.desktopSuspended = false;
    }

    /// <summary>Chooses a cell to bind (the same cell again lets it be).</summary>
    public void select(Cell cell)
    {
        if (selected == cell)
        {
            selected = null;
            status("");
        }
        else
        {
            selected = cell;
            armedAxes.Clear();
            status(ControlBindings.isKeySlot(cell.slot)
                ? "Press a key for " + ControlBindings.actionName(cell.action) + " (Backspace: none)"
                : "Press a gamepad button, trigger or stick for " + ControlBindings.actionName(cell.action));
        }
        refresh(force: true);
    }

    public void restoreDefaults()
    {
        ControlBindings.restoreDefaults();
        selected = null;
        swapped = null;
        status("Every control is back to its default");
    }

    public void changeDeadZone(float by) => ControlBindings.gamepadDeadZone = MathF.Round((ControlBindings.gamepadDeadZone + by) * 20f) / 20f;

    public void changeSensitivity(float by) => ControlBindings.steeringSensitivity = MathF.Round((ControlBindings.steeringSensitivity + by) * 10f) / 10f;

    public void close()
    {
        if (closed) return;
        closed = true;
        selected = null;
        // The page goes at the end of the frame; the driving bindings come back at once.
        OnDisable();
        SceneObject.Destroy(Transform.Root.SceneObject);
        onClosed?.Invoke();
    }

    protected override void Update()
    {
        // Esc is the way back: out of a chosen box, then off the page.
        if (InputState.GetKeyDown(Key.Escape))
        {
            if (selected != null) select(selected);
            else close();
            return;
        }
        if (selected != null) listen(selected);
        if (swapped != null && Time.UnscaledTime > swappedUntil)
        {
            swapped = null;
            refresh(force: true);
        }
        refresh(force: false);
    }

    private void listen(Cell cell)
    {
        if (ControlBindings.isKeySlot(cell.slot))
        {
            foreach (var key in allKeys)
            {
                if (!InputState.GetKeyDown(key)) continue;
                if (key == Key.Backspace) bindKey(cell, Key.None);
                else if (Array.IndexOf(ControlBindings.ReservedKeys, key) >= 0)
                    status(ControlBindings.keyName(key) + " is kept for fullscreen and screenshots; choose another key");
                else bindKey(cell, key);
                return;
            }
            return;
        }

        foreach (var button in padButtons)
        {
            if (!InputState.GetGamepadButtonDown(ControlBindings.toButton(button))) continue;
            bindPad(cell, button);
            return;
        }
        // A stick or trigger counts once it has come back to rest since the cell was chosen.
        foreach (var axis in padAxes)
        {
            // Without the dead zone: a small dead zone setting must not make binding twitchy.
            var v = ControlBindings.rawPadAxis(axis);
            if (v < AxisRest) armedAxes.Add(axis);
            else if (v > AxisPressed && armedAxes.Contains(axis))
            {
                bindPad(cell, axis);
                return;
            }
        }
    }

    private void bindKey(Cell cell, Key key)
    {
        var swap = ControlBindings.bindKey(cell.action, cell.slot, key);
        done(cell, ControlBindings.keyName(key), swap);
    }

    private void bindPad(Cell cell, PadControl pad)
    {
        var swap = ControlBindings.bindPad(cell.action, cell.slot, pad);
        done(cell, ControlBindings.padName(pad), swap);
    }

    private void done(Cell cell, string name, ControlBindings.Swap? swap)
    {
        selected = null;
        var action = ControlBindings.actionName(cell.action);
        if (swap is { } s)
        {
            swapped = cells.FirstOrDefault(c => c.action == s.Action && c.slot == s.Slot);
            swappedUntil = Time.UnscaledTime + SwapShowTime;
            var other = ControlBindings.actionName(s.Action);
            status(name + " moved from " + other + " to " + action + "; " + other + " now has " +
                   ControlBindings.slotName(s.Action, s.Slot));
        }
        else
        {
            status(action + ": " + name);
        }
        refresh(force: true);
    }

    private void status(string text)
    {
        if (statusText != null) statusText.Text = text;
    }

    private void refresh(bool force)
    {
        if (!force && shownVersion == ControlBindings.version) return;
        shownVersion = ControlBindings.version;
        foreach (var c in cells)
        {
            c.caption.Text = c == selected ? "..." : ControlBindings.slotName(c.action, c.slot);
            c.plate.Color = c == selected ? SelectedColor : c == swapped ? SwappedColor : CellColor;
        }
        if (deadZoneText != null) deadZoneText.Text = ControlBindings.gamepadDeadZone.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        if (sensitivityText != null) sensitivityText.Text = ControlBindings.steeringSensitivity.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
    }

    internal static void ResetStatics()
    {
        current = null;
        latch.Reset();
    }
}
