using System.Numerics;
using TruckWorks.Engine.Core;

namespace TruckWorks.Game.Driving.Controls;

/// <summary>Wheel indicator: turns its object with the steering value, 70 degrees at full lock.</summary>
public class SteeringWheelScript : Behaviour
{
    public Transform? thisTransform;

    protected override void Update()
    {
        thisTransform ??= Transform;
        thisTransform.Rotation = Transform.FromEuler(new Vector3(0f, 0f, InputManager.roll * -70f));
    }
}
