using TruckWorks.Engine.Core;
using System.Numerics;

namespace TruckWorks.Game.Content.WorldBuilding.Props;

/// <summary>
/// One piece of scenery standing on the ground at <see cref="Position"/> (the middle of its
/// base), turned by <see cref="Yaw"/> radians about the vertical, <see cref="Size"/> metres big.
/// </summary>
public readonly record struct Prop(PropKind Kind, Vector3 Position, float Yaw, Vector3 Size, Color32 Color, int Variant = 0);
