using System.Numerics;
using TruckWorks.Engine.Core;

namespace TruckWorks.Game.Driving.Controls;

/// <summary>Press animation of the forward pedal image: squashed to 0.8 while the pedal is down.</summary>
public class GasPedalScript : Behaviour
{
    public Vector3 scale;

    protected override void Start() => scale = Transform.LocalScale;

    protected override void Update() => Transform.LocalScale = PedalPress.step(Transform.LocalScale, scale, InputManager.forward);
}
