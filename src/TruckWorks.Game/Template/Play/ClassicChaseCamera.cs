using TruckWorks.Engine.Core;
using TruckWorks.Game.Driving;
using TruckWorks.Game.Driving.Truck;

namespace TruckWorks.Game.Template.Play;

/// <summary>Hands the chase camera the truck tagged "Player" once it is there, at that truck's distance and height.</summary>
public class ClassicChaseCamera : Behaviour
{
    public SmoothFollow? follow;

    protected override void LateUpdate()
    {
        if (follow == null || (follow.target != null && follow.target.SceneObject.IsAlive)) return;
        var truck = SceneObject.FindWithTag(Tags.Player)?.GetComponent<TruckController>();
        if (truck == null) return;
        follow.target = truck.Transform;
        follow.distance = truck.cameraDistance;
        follow.height = truck.cameraHeight;
        // Start right behind the truck instead of swinging in from where the camera stood.
        follow.Transform.Position = truck.Transform.Position - truck.Transform.Forward * truck.cameraDistance
                                    + System.Numerics.Vector3.UnitY * truck.cameraHeight;
        follow.Transform.LookAt(truck.Transform.Position);
    }
}
