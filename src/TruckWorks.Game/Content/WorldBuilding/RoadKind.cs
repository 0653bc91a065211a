namespace TruckWorks.Game.Content.WorldBuilding;

/// <summary>What a road is made of: how it looks and what the wheels meet.</summary>
public enum RoadKind
{
    /// <summary>Paved, with its own collider on the "Asphalt" layer.</summary>
    Asphalt,

    /// <summary>A track in the ground itself.</summary>
    Dirt,

    /// <summary>Packed snow on the ground itself.</summary>
    Snow,

    /// <summary>Paved, raised on a deck where the ground falls away (over water).</summary>
    Bridge,
}
