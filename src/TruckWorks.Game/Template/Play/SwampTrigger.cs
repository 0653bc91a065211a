using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Game.Driving.Truck;

namespace TruckWorks.Game.Template.Play;

/// <summary>
/// A swamp: a truck in it has its motor power divided by <see cref="brakeMultiplier"/> and is held
/// back with <see cref="brakePower"/>; leaving gives back the motor power and the brake it came with.
/// </summary>
public class SwampTrigger : Behaviour
{
    public float brakeMultiplier = 3f;
    public float brakePower = 100f;

    private readonly BodyContacts bodies = new();
    private readonly Dictionary<TruckController, float> ownBrake = new();

    private static TruckController? truckOf(Collider other) =>
        other.CompareTag(Tags.Player) ? other.AttachedRigidbody?.GetComponent<TruckController>() ?? other.SceneObject.GetComponentInParent<TruckController>() : null;

    protected override void OnTriggerEnter(Collider other)
    {
        if (truckOf(other) is not { } truck || !bodies.enter(other)) return;
        ownBrake[truck] = truck.brakePower;
        truck.motorPower /= brakeMultiplier;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (truckOf(other) is { } truck) truck.brakePower = brakePower;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (truckOf(other) is not { } truck || !bodies.exit(other)) return;
        truck.motorPower *= brakeMultiplier;
        // The truck's own brake comes back; left at 0 it could no longer stop after a swamp.
        truck.brakePower = ownBrake.Remove(truck, out var own) ? own : 0f;
    }
}
