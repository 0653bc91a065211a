/*
 * Adapts an already built driving HUD for the arena, turning its "Checkpoints" counter into the
 * kill count and adding a hint pill, so Build has to run after "GameUI" and its children exist.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;
using static TruckWorks.Game.HudStyle;

namespace TruckWorks.Game;

/// <summary>The arena's additions to the driving HUD: the connection hint in the middle, and the kill count, shown from 0 on.</summary>
public static class OnlineHud
{
    public const string HintName = "OnlineHint";

    public static void Build(SceneObject hudRoot)
    {
        var gameUi = hudRoot.Transform.Find("GameUI")?.SceneObject;
        if (gameUi == null) return;
        // Without a "Checkpoints" child, the null-conditional calls below skip the kill count and
        // the hint is still built.
        var kills = gameUi.Transform.Find("Checkpoints");
        var caption = kills?.Find("Caption")?.SceneObject.GetComponent<UiText>();
        if (caption != null) caption.Text = "KILLS";
        kills?.SceneObject.AddComponent<KillCountScript>();

        // Box leaves touchable at false here, so the pill doesn't block touches in mid-screen.
        var pill = Box(HintName, gameUi, Center, new Vector2(0, -150), new Vector2(620, 70), Plate, Rounded);
        var text = Label("HintText", pill, Center, Vector2.Zero, new Vector2(600, 60), "", 30, Text);
        // This script and the TextPill share one label, which starts out empty.
        pill.AddComponent<OnlineHintScript>(h => h.text = text);
        pill.AddComponent<TextPill>(p =>
        {
            p.text = text;
            p.backdrop = [pill.GetComponent<UiImage>()!];
        });
    }
}
