using System.Numerics;

namespace TruckWorks.Game.Driving.Controls;

/// <summary>The per-frame squash of a pedal image shared by both pedal animations.</summary>
internal static class PedalPress
{
    public static Vector3 step(Vector3 current, Vector3 restScale, float pedal) =>
        pedal == 1f
            ? Vector3.Lerp(current, restScale * 0.8f, 0.3f)
            : Vector3.Lerp(current, restScale, 0.4f);
}
