using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Game.Driving.Truck;

namespace TruckWorks.Game.Template.Play;

/// <summary>Switches the headlights of the truck tagged "Player" on at full reach (the night drive).</summary>
public class ClassicHeadlights : Behaviour
{
    private TruckController? done;

    protected override void LateUpdate()
    {
        var truck = SceneObject.FindWithTag(Tags.Player)?.GetComponent<TruckController>();
        if (truck == null || truck == done || truck.frontLight == null) return;
        truck.frontLight.SetActive(true);
        var projector = truck.frontLight.GetComponentInChildren<SpotProjector>(includeInactive: true);
        if (projector != null) projector.FarClipPlane = 45f;
        done = truck;
    }
}
