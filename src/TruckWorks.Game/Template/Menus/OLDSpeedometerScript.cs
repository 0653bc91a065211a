using TruckWorks.Engine.Core;
using TruckWorks.Game.Data;

namespace TruckWorks.Game.Template.Menus;

/// <summary>Shows one of four speedometer designs, chosen by the selected truck's name.</summary>
public class OLDSpeedometerScript : Behaviour
{
    public SceneObject? speedometer1;
    public SceneObject? speedometer2;
    public SceneObject? speedometer3;
    public SceneObject? speedometer4;

    protected override void Start()
    {
        var design = designFor(Registry.getSelectedVehicle());
        var all = new[] { speedometer1, speedometer2, speedometer3, speedometer4 };
        all[design - 1]?.SetActive(true);
    }

    /// <summary>The design (1 to 4) that goes with a truck name.</summary>
    public static int designFor(string name) => name switch
    {
        "Honda CRV" or "Jeep Grand Cherokee" or "Ford Excursion" or "Porche Cayene" or "Range Rover" => 1,
        "BMW X5" or "Toyota Land Cruiser" or "Ford Escape" => 2,
        "Truck 1" or "Infiniti JX35" or "Land Rover" or "Dodge" => 3,
        _ => 4,
    };
}
