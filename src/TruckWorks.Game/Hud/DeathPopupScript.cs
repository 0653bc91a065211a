using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Hud;

/// <summary>Shows why the run was lost each time the death popup opens.</summary>
public class DeathPopupScript : Behaviour
{
    public UiText? failureText;

    protected override void OnEnable()
    {
        if (failureText != null) failureText.Text = GameManager.instance.failureReason;
    }
}
