using TruckWorks.Engine.Net;
using TruckWorks.Game.Content.Trucks;
using TruckWorks.Game.Data;

namespace TruckWorks.Game.Online;

/// <summary>What the arena accepts from other players' devices.</summary>
public static class ArenaRules
{
    /// <summary>
    /// Another player's networked object is built only when it is a truck of the catalogue and the
    /// player stays within its share: one truck, and the room's first player its computer trucks too.
    /// </summary>
    public static bool acceptTruck(string path, int actor)
    {
        if (!path.StartsWith(TruckTemplates.ResourcePrefix, StringComparison.Ordinal)) return false;
        if (Vehicles.instance.getByName(path[TruckTemplates.ResourcePrefix.Length..]) == null) return false;
        var client = OnlineController.client;
        var owned = 0;
        foreach (var v in client.Views)
            if (v.OwnerActorNumber == actor && v.IsAlive) owned++;
        return owned < allowedTrucks(client, actor);
    }

    /// <summary>Trucks a player may have in the room at once.</summary>
    public static int allowedTrucks(RoomClient client, int actor)
    {
        var first = int.MaxValue;
        foreach (var p in client.Players)
            if (!p.IsInactive && p.ActorNumber < first) first = p.ActorNumber;
        return actor == first ? 1 + ArenaBots.MaxBots : 1;
    }
}
