/*
 * Adapts an already built driving HUD for online play. `Build` finds the GameUI object under the
 * HUD root, turns its checkpoint readout into a kill counter, adds a hint pill beside it and then
 * lays the connection card over the whole HUD. The builder only creates and wires objects: the
 * scripts it attaches are handed the texts and panels they work on.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Hud;
using TruckWorks.Game.Online;
using static TruckWorks.Game.Content.Interface.HudStyle;

namespace TruckWorks.Game.Content.Interface;

/// <summary>
/// The arena's additions to the driving HUD: the connection hint in the middle, the kill count,
/// shown from 0 on, and the card that says when the connection failed or was lost.
/// </summary>
public static class OnlineHud
{
    public const string HintName = "OnlineHint";

    public static void Build(SceneObject hudRoot)
    {
        // GameUI must exist before this call. Without it the method returns here, so the
        // connection card is not built either, while a missing checkpoint readout only skips the
        // kill counter.
        var gameUi = hudRoot.Transform.Find("GameUI")?.SceneObject;
        if (gameUi == null) return;
        var kills = gameUi.Transform.Find("Checkpoints");
        var caption = kills?.Find("Caption")?.SceneObject.GetComponent<UiText>();
        if (caption != null) caption.Text = "KILLS";
        kills?.SceneObject.AddComponent<KillCountScript>();

        var pill = Box(HintName, gameUi, Center, new Vector2(0, -150), new Vector2(620, 70), Plate, Rounded);
        var text = Label("HintText", pill, Center, Vector2.Zero, new Vector2(600, 60), "", 30, Text);
        pill.AddComponent<OnlineHintScript>(h => h.text = text);
        pill.AddComponent<TextPill>(p =>
        {
            // The hint starts as an empty string, so `TextPill` keeps the plate hidden until the
            // text has at least one character.
            p.text = text;
            p.backdrop = [pill.GetComponent<UiImage>()!];
        });
        buildConnectionCard(hudRoot);
    }

    public const string ConnectionCardName = "ConnectionProblem";

    /// <summary>The card a lost or failed connection brings up, over the HUD: what happened, Retry and Menu.</summary>
    private static void buildConnectionCard(SceneObject hudRoot)
    {
        // The watcher is a sibling of the card's panel, not a child, because the panel is switched
        // off below and would take a script inside it along.
        var watcher = new SceneObject("Connection Watch");
        watcher.Transform.SetParent(hudRoot.Transform, false);
        var panel = UiBuilder.Panel(ConnectionCardName, hudRoot);
        Fill("Dim", panel, Dim, touchable: true);
        var card = AccentCard("Card", panel, new Vector2(680, 340));
        Label("Title", card, Center, new Vector2(0, -110), new Vector2(620, 50), "OFFLINE", 40, Brake);
        var reason = Label("ProblemText", card, Center, new Vector2(0, -36), new Vector2(620, 50), "", 30, Text);
        Label("Hint", card, Center, new Vector2(0, 14), new Vector2(620, 26), "Try again, or go back to the menu", 18, SubText);
        // The instance is looked up at the press, not at build time, so the HUD can be built
        // before `UI_Control` exists; a press without an instance does nothing.
        PanelButton("RetryButton", card, new Vector2(-118, 96), new Vector2(216, 66), "RETRY", Gas, () => UI_Control.instance?.Restart());
        PanelButton("MenuButton", card, new Vector2(118, 96), new Vector2(216, 66), "MENU", Neutral, () => UI_Control.instance?.MenuButton());
        panel.SetActive(false);
        watcher.AddComponent<ConnectionProblemScript>(w =>
        {
            w.card = panel;
            w.text = reason;
        });
    }
}
