using TruckWorks.Engine.Core;
using TruckWorks.Engine.Storage;

namespace TruckWorks.Game.Driving.Controls;

/// <summary>The control-mode choice of the classic menu: stores the mode for <see cref="TruckInput"/>.</summary>
public class ControllSelection : Behaviour
{
    public void SelectControl(int id) => Preferences.SetInt(TruckInput.ControlKey, id);

    public void SetFalse(SceneObject target) => target.SetActive(false);
}
