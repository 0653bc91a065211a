using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Driving.Truck;

/// <summary>
/// What a truck and a trailer share about their cargo: waking the level's item group and
/// letting go of an item that has left the bed's trigger volume.
/// </summary>
public static class CargoHold
{
    /// <summary>Seconds a fallen item stays in the world.</summary>
    public const float FallenItemLifetime = 20f;

    /// <summary>
    /// Activates group <paramref name="itemIndex"/> of <paramref name="itemsList"/> and returns its
    /// item count; no group (negative index, empty list) is 0 items.
    /// </summary>
    public static int activateGroup(Transform[] itemsList, int itemIndex, string owner)
    {
        if (itemIndex < 0 || itemsList.Length == 0) return 0;
        if (itemIndex >= itemsList.Length)
        {
            Log.Warning(owner + " has no cargo group " + itemIndex);
            return 0;
        }
        var group = itemsList[itemIndex];
        group.SceneObject.SetActive(true);
        return group.ChildCount;
    }

    /// <summary>
    /// Handles a collider leaving the cargo trigger: an item of <paramref name="tagName"/> is
    /// counted off, moved to "FalledItem", set free of its group, reported to the mission rules as
    /// the share still on board, and removed <see cref="FallenItemLifetime"/> seconds later.
    /// Returns false when the collider was not a counted item.
    /// </summary>
    public static bool itemLeft(Behaviour holder, Collider other, string tagName, int itemsCount, ref int itemsCurrentCount)
    {
        var item = other.SceneObject;
        if (item.Tag != tagName) return false;
        // Without a loaded group nothing of ours can fall off, and the share would divide by zero.
        if (itemsCount <= 0) return false;

        itemsCurrentCount -= 1;
        item.Layer = GameLayers.Index(GameLayers.FalledItem);
        item.Transform.SetParent(null);
        GameManager.gameTypeHandler?.updateContractPercent(itemsCurrentCount * 100f / itemsCount);
        holder.Invoke(() => SceneObject.Destroy(item), FallenItemLifetime);
        return true;
    }
}
