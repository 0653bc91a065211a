using TruckWorks.Engine.Core;
using TruckWorks.Game.Hud;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Content.Interface;

/// <summary>
/// Holds the result popup off while the pause panel is up: the popup closes its pause object and
/// restores time on every frame of a running run, which would undo the pause at once.
/// </summary>
public class PausePopupGuard : Behaviour
{
    public PopupMenuScript? popup;
    public SceneObject? pauseMenu;

    // Sits before the popup on the same object, so it decides before the popup's update.
    protected override void Update()
    {
        if (popup == null) return;
        var paused = pauseMenu != null && pauseMenu.ActiveSelf && !GameManager.instance.isGameFinished;
        popup.Enabled = !paused;
    }
}
