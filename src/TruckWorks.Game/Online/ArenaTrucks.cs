using TruckWorks.Engine.Core;
using TruckWorks.Engine.Net;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Content.Sound;
using TruckWorks.Game.Driving;
using TruckWorks.Game.Driving.Damage;

namespace TruckWorks.Game.Online;

/// <summary>
/// What makes a truck template an arena truck, and what a truck that this device does not
/// drive for its player must shed: every arena truck is on the "Truck" layer, so that trucks
/// hurt each other wherever they are driven from; a copy driven elsewhere, or a computer truck,
/// is no "Player" and carries nothing that would end or steer the local run (the denting that
/// raises "FullyDamaged", the truck cameras).
/// </summary>
public static class ArenaTrucks
{
    /// <summary>Gives a truck template its network view and network behaviour (inert offline).</summary>
    public static void Attach(SceneObject truckRoot)
    {
        truckRoot.AddComponent<NetworkView>();
        truckRoot.AddComponent<OnlineViewScript>(s => s.impactSound = TruckSounds.CrashImpact);
    }

    /// <summary>The player's own truck in the arena: on the "Truck" layer, everything else kept.</summary>
    public static void MakeOwn(SceneObject truck) => setLayer(truck, GameLayers.Index(GameLayers.Truck));

    /// <summary>A truck that is not the local player's: untagged, on the "Truck" layer, without the run's parts.</summary>
    public static void MakeRemote(SceneObject truck)
    {
        setLayer(truck, GameLayers.Index(GameLayers.Truck));
        untag(truck);
        foreach (var d in truck.GetComponents<VehicleDamage>()) SceneObject.Destroy(d);
        foreach (var i in truck.GetComponents<VehicleImpacts>()) SceneObject.Destroy(i);
        if (truck.GetComponent<CameraSwitch>() is { } cameras)
        {
            foreach (var c in cameras.cameras)
                if (c != null && c.Transform.IsChildOf(truck.Transform)) SceneObject.Destroy(c);
            SceneObject.Destroy(cameras);
        }
    }

    private static void setLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var child in o.Transform.Children) setLayer(child.SceneObject, layer);
    }

    private static void untag(SceneObject o)
    {
        if (o.Tag == Tags.Player) o.Tag = Tags.Untagged;
        foreach (var child in o.Transform.Children) untag(child.SceneObject);
    }
}
