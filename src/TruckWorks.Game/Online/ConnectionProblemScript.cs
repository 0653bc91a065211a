using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game.Online;

/// <summary>
/// Shows the arena's connection problem, once there is one, on a card with Retry and Menu; the
/// card stays until the player picks one.
/// </summary>
public class ConnectionProblemScript : Behaviour
{
    public SceneObject? card;
    public UiText? text;

    protected override void Update()
    {
        if (card == null) return;
        var controller = OnlineController.instance;
        var problem = Component.Exists(controller) ? controller!.connectionProblem : "";
        var show = problem.Length > 0;
        if (show && text != null && text.Text != problem) text.Text = problem;
        if (card.ActiveSelf != show) card.SetActive(show);
    }
}
