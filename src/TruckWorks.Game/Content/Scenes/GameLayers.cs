using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;

namespace TruckWorks.Game.Content.Scenes;

/// <summary>
/// The physics layers the game names. Layer names are engine state that a reset clears, so
/// every scene builder asks for them again; a name already given keeps its index.
/// </summary>
public static class GameLayers
{
    public const string Player = "Player";
    public const string Asphalt = "Asphalt";
    public const string Tree = "Tree";

    /// <summary>Open ground of the worlds.</summary>
    public const string Terrain = "Terrain";

    /// <summary>Other players' trucks in the online arena.</summary>
    public const string Truck = "Truck";

    /// <summary>A cargo item that has left its truck or trailer.</summary>
    public const string FalledItem = "FalledItem";

    /// <summary>Cargo still carried, and the trigger volumes of the beds that carry it.</summary>
    public const string Cargo = "Cargo";

    /// <summary>Built in: the truck model treats triggers on this layer as fatal ("Failed").</summary>
    public const string Water = "Water";

    /// <summary>Built in: ground ray casts skip it, which suits water volumes.</summary>
    public const string IgnoreRaycast = "Ignore Raycast";

    /// <summary>The index of a named layer, naming the first free user layer when it has none yet.</summary>
    public static int Index(string name)
    {
        var i = Layers.NameToLayer(name);
        if (i >= 0) return i;
        for (var layer = 8; layer < Layers.Count; layer++)
        {
            if (Layers.LayerToName(layer).Length > 0) continue;
            Layers.SetName(layer, name);
            return layer;
        }
        throw new InvalidOperationException("No free physics layer for '" + name + "'.");
    }

    /// <summary>Names every layer the worlds and courses use.</summary>
    public static void Ensure()
    {
        Index(Player);
        Index(Asphalt);
        Index(Tree);
    }

    /// <summary>
    /// Names every layer of the game and sets which of them meet: a fallen item no longer meets any
    /// cargo bed, so it cannot be counted twice.
    /// </summary>
    public static void Register()
    {
        Ensure();
        Index(Terrain);
        Index(Truck);
        PhysicsApi.IgnoreLayerCollision(Index(FalledItem), Index(Cargo));
    }
}
