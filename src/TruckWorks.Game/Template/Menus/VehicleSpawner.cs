using TruckWorks.Engine.Core;
using TruckWorks.Engine.Storage;

namespace TruckWorks.Game.Template.Menus;

/// <summary>Puts the chosen truck at its spawn point when it comes to life.</summary>
public class VehicleSpawner : Behaviour
{
    public Prefab?[] vehicles = [];
    public Transform? spawnPoint;

    protected override void Awake()
    {
        var id = Preferences.GetInt("TruckID");
        if (id < 0 || id >= vehicles.Length || vehicles[id] is not { } prefab) return;
        var at = spawnPoint ?? Transform;
        prefab.Instantiate(at.Position, at.Rotation);
    }
}
