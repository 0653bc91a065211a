using System.Numerics;
using TruckWorks.Engine.Core;

namespace TruckWorks.Game.Menu;

/// <summary>One step of the grow-and-return pulse shared by the size and proximity pulses.</summary>
internal static class Pulse
{
    /// <summary>Eases the scale one step and returns the new direction (true: on the way back).</summary>
    public static bool step(Transform t, Vector3 startScale, Vector3 growth, float speed, bool back, float turnDistance)
    {
        var k = Math.Clamp(speed, 0f, 1f);
        if (back)
        {
            t.LocalScale = Vector3.Lerp(t.LocalScale, startScale, k);
            return !(MathF.Abs(t.LocalScale.X - startScale.X) < turnDistance);
        }
        t.LocalScale = Vector3.Lerp(t.LocalScale, startScale + growth, k);
        return MathF.Abs(t.LocalScale.X - startScale.X - growth.X) < turnDistance;
    }
}
