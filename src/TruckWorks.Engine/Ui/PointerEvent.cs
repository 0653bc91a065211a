using System.Numerics;

namespace TruckWorks.Engine.Ui;

/// <summary>A pointer (finger or mouse) event on an interface element; pixels, y down.</summary>
public sealed record PointerEvent(int PointerId, Vector2 Position, Vector2 Delta, Vector2 PressPosition);
