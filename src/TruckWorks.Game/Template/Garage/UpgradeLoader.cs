/*
 * Runs once at Start, outside garage and menu scenes: reads the stored truck id, then that truck's
 * engine, speed and fuel levels, and uses each level as an index into the matching table.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Storage;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Template.Play;

namespace TruckWorks.Game.Template.Garage;

/// <summary>Gives the truck the engine power, top speed and fuel tank of its bought upgrade levels in a playable scene.</summary>
public class UpgradeLoader : Behaviour
{
    public float[] enginePower = [];
    public float[] maxSpeed = [];
    public float[] fuelUpgrade = [];
    public TruckController? truck;
    public ItemManager? manager;

    protected override void Start()
    {
        var scene = SceneManager.ActiveSceneName;
        if (scene.Contains("Garage", StringComparison.Ordinal) || scene.Contains("Menu", StringComparison.Ordinal)) return;
        truck = GetComponent<TruckController>();
        manager = SceneObject.FindObjectOfType<ItemManager>();
        if (truck == null) return;
        var v = Preferences.GetInt("TruckID");
        // Levels are stored per truck: id 2 reads "Engine2", "Speed2" and "Fuel2".
        var engine = Preferences.GetInt("Engine" + v);
        var speed = Preferences.GetInt("Speed" + v);
        // A level outside its table leaves the truck's present value: with three entries, 0 to 2
        // apply and 3 changes nothing.
        if (engine >= 0 && engine < enginePower.Length) truck.motorPower = enginePower[engine];
        if (speed >= 0 && speed < maxSpeed.Length) truck.MaxSpeed = maxSpeed[speed];
        var fuel = Preferences.GetInt("Fuel" + v);
        // MathF.Round takes halves to the even neighbour, so 62.5 gives 62.
        if (manager != null && fuel >= 0 && fuel < fuelUpgrade.Length) manager.setTankSize((int)MathF.Round(fuelUpgrade[fuel]));
    }
}
