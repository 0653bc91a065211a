using System.Collections;
using TruckWorks.Engine.Core;

namespace TruckWorks.Game;

public partial class TruckController
{
    /// <summary>Speed ratio |speed / top speed| at the gearbox's last check.</summary>
    public float f;

    /// <summary>Speed ratio above which the last check would shift up.</summary>
    public float upgearlimit;

    private const float GearCheckInterval = 0.1f;

    /// <summary>
    /// The automatic gearbox: one check every 0.1 s, at most one gear per check. The 2 mph
    /// margins on both sides of a band keep it from hunting at the band's edge.
    /// </summary>
    private IEnumerator gearbox()
    {
        while (true)
        {
            if (reversing || !isGrounded)
            {
                if (reversing && isGrounded) currentGear = 0;
                yield return new WaitForSeconds(GearCheckInterval);
                continue;
            }

            var gears = (float)numberOfGears;
            f = MathF.Abs(CurrentSpeed / MaxSpeed);
            upgearlimit = 2f / MaxSpeed + (currentGear + 1) / gears;
            var downgearlimit = currentGear / gears - 2f / MaxSpeed;

            if (currentGear >= 1 && f < downgearlimit)
            {
                setEngineVolume(0.7f);
                audioTruck?.ChangeGear();
                yield return null;
                setEngineVolume(1f);
                currentGear -= 1;
            }

            if (f > upgearlimit && currentGear < numberOfGears - 1)
            {
                setEngineVolume(0.3f);
                audioTruck?.ChangeGear();
                // The old gear keeps pulling until the shift is through.
                yield return new WaitForSeconds(GearShiftDelay);
                setEngineVolume(1f);
                currentGear += 1;
            }

            yield return new WaitForSeconds(GearCheckInterval);
        }
    }

    private void setEngineVolume(float volume)
    {
        if (audioTruck != null) audioTruck.shiftVolume = volume;
    }
}
