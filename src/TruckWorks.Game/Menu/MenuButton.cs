namespace TruckWorks.Game.Menu;

/// <summary>A touchable object that tells its handler its own object name when tapped.</summary>
public class MenuButton : UIElement
{
    public UIElement? notifyObject;

    public override void Click() => notifyObject?.notifyClickOnButton(SceneObject.Name);
}
