/*
 * Polls the selected truck each frame and touches the bars only when a different Vehicle object
 * comes back.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Game.Data;
using TruckWorks.Game.Hud;

namespace TruckWorks.Game.Menu;

/// <summary>The selected truck's four rating bars, redrawn when the selection changes.</summary>
public class ObjectParameterManager : Behaviour
{
    public ProgressBarScript? engineProgress;
    public ProgressBarScript? speedProgress;
    public ProgressBarScript? brakesProgress;
    public ProgressBarScript? controlsProgress;
    public Vehicle? currentVehicle;

    protected override void Update()
    {
        var vehicle = Vehicles.instance.getByName(Registry.getSelectedVehicle());
        if (ReferenceEquals(vehicle, currentVehicle)) return;
        // Stored before the null test: an unknown truck leaves the old bars standing, and the next
        // known one is still seen as a change.
        currentVehicle = vehicle;
        if (vehicle == null) return;
        // Ratings are fractions and the bars take percent: 0.8 shows as 80.
        engineProgress?.setProgressStatus(vehicle.engine * 100f);
        speedProgress?.setProgressStatus(vehicle.speed * 100f);
        brakesProgress?.setProgressStatus(vehicle.brakes * 100f);
        controlsProgress?.setProgressStatus(vehicle.controls * 100f);
    }
}
