using System.Numerics;

namespace TruckWorks.Game.Content.Trucks;

/// <summary>
/// The load space of a truck or trailer: the middle of its floor's top face and the inner size
/// (width, wall height, length). Cargo sits on the floor; the trigger that counts it covers this box
/// and some head room.
/// </summary>
public readonly record struct CargoBed(Vector3 FloorCenter, Vector3 InnerSize)
{
    public float Width => InnerSize.X;
    public float WallHeight => InnerSize.Y;
    public float Length => InnerSize.Z;
}
