using TruckWorks.Engine.Core;

namespace TruckWorks.Game.Content.Scenes;

/// <summary>Turns its object about the vertical axis at a steady rate.</summary>
public sealed class Turntable : Behaviour
{
    public float DegreesPerSecond { get; set; } = 20f;

    protected override void Update() =>
        Transform.Rotate(System.Numerics.Vector3.UnitY, DegreesPerSecond * Time.DeltaTime);
}
