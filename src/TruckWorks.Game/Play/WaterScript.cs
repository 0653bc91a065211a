using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Game.Online;

namespace TruckWorks.Game.Play;

/// <summary>
/// A water volume: any part of the player's truck that enters it ends the run. That is a part on
/// the "Player" layer, or, in the arena (where every truck is on the "Truck" layer), a part of
/// the body tagged "Player".
/// </summary>
public class WaterScript : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (Layers.LayerToName(other.SceneObject.Layer) == "Player"
            || OnlineController.isOnline() && other.AttachedRigidbody?.SceneObject.Tag == Tags.Player)
            GameManager.instance.doDeathAction("CRASH...");
    }
}
