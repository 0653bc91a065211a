using TruckWorks.Engine.Core;

namespace TruckWorks.Game.Driving.Truck;

public partial class TruckController
{
    /// <summary>Speed ratio |speed / top speed| at the gearbox's last check.</summary>
    public float f;

    /// <summary>Speed ratio above which the last check would shift up.</summary>
    public float upgearlimit;

    private const float GearCheckInterval = 0.1f;

    private enum GearPhase { Check, AfterDownShift, AfterUpShift }

    private GearPhase gearPhase;

    // Fixed steps until the gearbox acts again; its waits are counted in steps, not frames.
    private int gearWait;

    /// <summary>
    /// The automatic gearbox, one fixed step of it: a check every 0.1 s, at most one gear per
    /// check. The 2 mph margins on both sides of a band keep it from hunting at the band's edge.
    /// </summary>
    private void gearboxStep()
    {
        if (gearWait > 0 && --gearWait > 0) return;
        switch (gearPhase)
        {
            case GearPhase.AfterDownShift:
                setEngineVolume(1f);
                currentGear -= 1;
                upShiftOrWait();
                return;
            case GearPhase.AfterUpShift:
                setEngineVolume(1f);
                currentGear += 1;
                waitThen(GearCheckInterval, GearPhase.Check);
                return;
        }

        if (reversing || !isGrounded)
        {
            if (reversing && isGrounded) currentGear = 0;
            waitThen(GearCheckInterval, GearPhase.Check);
            return;
        }

        var gears = (float)numberOfGears;
        f = MathF.Abs(CurrentSpeed / MaxSpeed);
        upgearlimit = 2f / MaxSpeed + (currentGear + 1) / gears;
        var downgearlimit = currentGear / gears - 2f / MaxSpeed;

        if (currentGear >= 1 && f < downgearlimit)
        {
            setEngineVolume(0.7f);
            audioTruck?.ChangeGear();
            // Down a gear on the next step, then the up-shift test with this check's figures.
            gearWait = 1;
            gearPhase = GearPhase.AfterDownShift;
            return;
        }
        upShiftOrWait();
    }

    private void upShiftOrWait()
    {
        if (f > upgearlimit && currentGear < numberOfGears - 1)
        {
            setEngineVolume(0.3f);
            audioTruck?.ChangeGear();
            // The old gear keeps pulling until the shift is through.
            waitThen(GearShiftDelay, GearPhase.AfterUpShift);
            return;
        }
        waitThen(GearCheckInterval, GearPhase.Check);
    }

    private void waitThen(float seconds, GearPhase next)
    {
        gearWait = Math.Max(1, (int)MathF.Round(seconds / Time.FixedDeltaTime));
        gearPhase = next;
    }

    private void setEngineVolume(float volume)
    {
        if (audioTruck != null) audioTruck.shiftVolume = volume;
    }
}
