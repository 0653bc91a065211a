using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Driving.Controls;
using TruckWorks.Game.Hud;
using static TruckWorks.Game.Content.Interface.HudStyle;

namespace TruckWorks.Game.Content.Interface;

/// <summary>
/// The Controls page as an overlay over whatever scene is showing (the menu or a game scene's
/// pause panel): every driving action with its two keys and two gamepad inputs, the stick dead
/// zone and the steering sensitivity, "Defaults" and "Done".
/// </summary>
public static class ControlsPanel
{
    public const string RootName = "ControlsPanel";

    /// <summary>Above the game's panels and the rate dialog.</summary>
    public const int SortOrder = 150;

    private static readonly (BindingSlot Slot, string Caption, float X, float Width)[] columns =
    [
        (BindingSlot.Key, "KEY", -150f, 150f),
        (BindingSlot.AltKey, "2ND KEY", 10f, 150f),
        (BindingSlot.Pad, "GAMEPAD", 190f, 190f),
        (BindingSlot.AltPad, "2ND GAMEPAD", 390f, 190f),
    ];

    /// <summary>The page is showing (or was closed in this very frame).</summary>
    public static bool IsOpen => ControlsPage.isOpen;

    /// <summary>Opens the page unless it is open already; <paramref name="onClosed"/> runs when "Done" closes it.</summary>
    public static void Show(Action? onClosed = null)
    {
        if (ControlsPage.current is { IsAlive: true }) return;
        Build(onClosed);
    }

    public static ControlsPage Build(Action? onClosed = null)
    {
        var canvas = UiBuilder.Canvas(RootName);
        canvas.GetComponent<Canvas>()!.SortOrder = SortOrder;
        var panel = Fill("ControlsDim", canvas, new Color32(0, 0, 0, 190), touchable: true);
        var card = AccentCard("ControlsCard", panel, new Vector2(1080, 680));
        Label("Title", card, Center, new Vector2(0, -300), new Vector2(600, 48), "CONTROLS", 40, Text);
        Label("Hint", card, Center, new Vector2(0, -262), new Vector2(1000, 22),
            "Click a box, then press the key or gamepad input to use (Backspace: no key, Esc: back)", 16, SubText);

        var page = canvas.AddComponent<ControlsPage>(p => p.onClosed = onClosed);

        const float headerY = -226f;
        Label("ActionHeader", card, Center, new Vector2(-400, headerY), new Vector2(220, 22), "ACTION", 15, SubText, TextAlignment.Left);
        foreach (var (_, caption, x, width) in columns)
            Label(caption + " Header", card, Center, new Vector2(x, headerY), new Vector2(width, 22), caption, 15, SubText);

        const float rowHeight = 38f;
        for (var i = 0; i < ControlBindings.Actions.Length; i++)
        {
            var action = ControlBindings.Actions[i];
            var y = headerY + 38f + i * rowHeight;
            Label(action + " Name", card, Center, new Vector2(-400, y), new Vector2(220, 30),
                ControlBindings.actionName(action), 21, Text, TextAlignment.Left);
            foreach (var (slot, _, x, width) in columns)
            {
                var cellObject = Rect(action + " " + slot, card, Center, new Vector2(x, y), new Vector2(width - 10f, rowHeight - 6f));
                var plate = UiBuilder.Image(cellObject, ControlsPage.CellColor, Rounded);
                var text = Label("Caption", cellObject, Center, Vector2.Zero, new Vector2(width - 14f, rowHeight - 6f), "", 18, Text);
                var cell = new ControlsPage.Cell { action = action, slot = slot, plate = plate, caption = text };
                cellObject.AddComponent<Button>().Clicked += () => page.select(cell);
                page.cells.Add(cell);
            }
        }

        var statusY = headerY + 38f + ControlBindings.Actions.Length * rowHeight + 4f;
        page.statusText = Label("Status", card, Center, new Vector2(0, statusY), new Vector2(1000, 26), "", 19, Accent);

        var settingsY = statusY + 46f;
        page.deadZoneText = stepper(card, "DeadZone", "STICK DEAD ZONE", new Vector2(-260, settingsY),
            () => page.changeDeadZone(-0.05f), () => page.changeDeadZone(0.05f));
        page.sensitivityText = stepper(card, "Sensitivity", "STEERING SENSITIVITY", new Vector2(260, settingsY),
            () => page.changeSensitivity(-0.1f), () => page.changeSensitivity(0.1f));

        var buttonsY = settingsY + 58f;
        PanelButton("DefaultsButton", card, new Vector2(-130, buttonsY), new Vector2(220, 54), "DEFAULTS", Neutral, page.restoreDefaults, 22);
        PanelButton("DoneButton", card, new Vector2(130, buttonsY), new Vector2(220, 54), "DONE", Gas, page.close, 22);
        // Added after the page, so a box chosen with Enter or A starts listening from the next frame on.
        canvas.AddComponent<PanelKeys>(k =>
        {
            k.panels = [card];
            k.onOverlay = true;
            k.back = page.close;
            k.listening = () => page.selected != null;
            k.firstButton = "DoneButton";
            k.rowsFirst = true;
        });
        return page;
    }

    /// <summary>A caption, a minus button, the value and a plus button; returns the value's text.</summary>
    private static UiText stepper(SceneObject card, string name, string caption, Vector2 centre, Action down, Action up)
    {
        Label(name + " Caption", card, Center, centre + new Vector2(-110, 0), new Vector2(240, 26), caption, 16, SubText, TextAlignment.Right);
        PanelButton(name + " Down", card, centre + new Vector2(40, 0), new Vector2(44, 40), "-", Neutral, down, 26);
        var value = Label(name + " Value", card, Center, centre + new Vector2(100, 0), new Vector2(70, 30), "", 22, Text);
        PanelButton(name + " Up", card, centre + new Vector2(160, 0), new Vector2(44, 40), "+", Neutral, up, 26);
        return value;
    }
}
