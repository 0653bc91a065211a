using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;

namespace TruckWorks.Game;

/// <summary>One trigger of a waypoint chain; the truck entering it moves the chain on.</summary>
public class Waypoint : Behaviour
{
    public SceneObject? controller;

    protected override void Start() => controller = Transform.Parent?.SceneObject;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.Player)) controller?.SendMessage("ChangeTarget");
    }
}
