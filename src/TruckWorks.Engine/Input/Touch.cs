using System.Numerics;

namespace TruckWorks.Engine.Input;

/// <summary>One finger (or the mouse) on the screen this frame; positions in pixels, y down.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
