using TruckWorks.Engine.Core;
using System.Numerics;

namespace TruckWorks.Game.Content.WorldBuilding;

/// <summary>A wedge to jump from: rises from 0 to <see cref="Height"/> over <see cref="Length"/> along its yaw.</summary>
public readonly record struct WorldRamp(Vector3 Position, float Yaw, float Width, float Length, float Height, Color32 Color);
