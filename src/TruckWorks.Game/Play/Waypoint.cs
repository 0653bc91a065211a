using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;

namespace TruckWorks.Game.Play;

/// <summary>
/// One trigger of a waypoint chain; the truck entering it moves the chain on, once: a truck is
/// several colliders, and each of them entering is a trigger contact of its own.
/// </summary>
public class Waypoint : Behaviour
{
    public SceneObject? controller;

    private readonly HashSet<SceneObject> counted = new();

    protected override void Start() => controller = Transform.Parent?.SceneObject;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Player)) return;
        var truck = other.AttachedRigidbody?.SceneObject ?? other.Transform.Root.SceneObject;
        if (!counted.Add(truck)) return;
        if (controller?.GetComponent<WaypointController>() is { } chain) chain.Reached(Transform);
        else controller?.SendMessage("ChangeTarget");
    }
}
