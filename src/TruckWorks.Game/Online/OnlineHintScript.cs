using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Online;

/// <summary>
/// Shows the online connection's last hint while the player waits for a room; once in the room
/// the hint goes after a short while. A hint that nothing follows (no connection) stays.
/// </summary>
public class OnlineHintScript : Behaviour
{
    public UiText? text;

    /// <summary>Seconds a hint stays once the player is in the room.</summary>
    public float inRoomTime = 2f;

    protected override void Update()
    {
        if (text == null) return;
        var controller = OnlineController.instance;
        var inRoom = Component.Exists(controller) && controller!.isReadyInRoom;
        var shown = GameManager.hint.Length > 0 && (!inRoom || Time.UnscaledTime - GameManager.hintTime < inRoomTime);
        var want = shown ? GameManager.hint.Trim() : "";
        if (text.Text != want) text.Text = want;
    }
}
