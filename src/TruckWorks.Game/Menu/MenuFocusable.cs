using TruckWorks.Engine.Core;
using TruckWorks.Game.Data;

namespace TruckWorks.Game.Menu;

/// <summary>
/// Marks a touchable menu object that the keyboard and gamepad focus can rest on. Its
/// highlight object is shown while it has the focus.
/// </summary>
public class MenuFocusable : Behaviour
{
    public SceneObject? highlight;

    /// <summary>Where the focus goes first when this object's page opens.</summary>
    public bool isDefault;

    /// <summary>The touchable object that a press acts on (this object's own when unset).</summary>
    public UIElement? target;

    public UIElement? element => target ?? SceneObject.GetComponent<UIElement>();

    /// <summary>Preferred over other defaults of the same page (the next level to play, for icons).</summary>
    public int rank
    {
        get
        {
            if (SceneObject.GetComponent<MissionObjectScript>() is not { } icon) return isDefault ? 1 : 0;
            if (!icon.isOpen) return 0;
            var earned = icon.levelModel == null ? 0 : PlayerModel.instance.getLevelStars(Registry.getSelectedVehicle(), icon.levelModel.id);
            // The first open level without stars, else any open one.
            return earned > 0 ? 2 : 100 - icon.index;
        }
    }

    public void setFocused(bool focused)
    {
        if (highlight != null && highlight.ActiveSelf != focused) highlight.SetActive(focused);
    }

    protected override void OnDisable() => setFocused(false);
}
