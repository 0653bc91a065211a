namespace TruckWorks.Game.Content.WorldBuilding.Props;

/// <summary>The shapes a world is furnished with.</summary>
public enum PropKind
{
    Building,
    Block,
    Pine,
    SnowPine,
    Broadleaf,
    Palm,
    DeadTree,
    Cactus,
    Bush,
    Rock,
    Lamp,
    House,
    Silo,
    Container,
    Car,
    Tower,
    Log,
}
