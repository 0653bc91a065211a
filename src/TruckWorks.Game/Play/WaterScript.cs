using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;

namespace TruckWorks.Game.Play;

/// <summary>A water volume: any part of the truck on the "Player" layer that enters it ends the run.</summary>
public class WaterScript : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (Layers.LayerToName(other.SceneObject.Layer) == "Player")
            GameManager.instance.doDeathAction("CRASH...");
    }
}
