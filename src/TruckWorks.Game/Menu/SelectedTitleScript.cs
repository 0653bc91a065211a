using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Game.Data;

namespace TruckWorks.Game.Menu;

/// <summary>Shows the selected truck's name on its 3D label each time it becomes active.</summary>
public class SelectedTitleScript : Behaviour
{
    protected override void OnEnable()
    {
        var label = GetComponent<TextMesh>();
        if (label != null) label.Text = Registry.getSelectedVehicle();
    }
}
