namespace TruckWorks.Game.Driving.Sound;

/// <summary>
/// When the air brake hisses: once, as the brake comes off after being held at least
/// <see cref="MinHold"/> seconds, and not again within <see cref="Cooldown"/>.
/// </summary>
public sealed class AirBrakeHiss
{
    public const float MinHold = 0.4f;
    public const float Cooldown = 1f;

    private float held;
    private float lastHiss = float.NegativeInfinity;

    /// <summary>One frame of <paramref name="dt"/> seconds at game time <paramref name="now"/>; true when the hiss should start.</summary>
    public bool Step(bool braking, float dt, float now)
    {
        if (braking)
        {
            held += dt;
            return false;
        }
        var hiss = held >= MinHold && now - lastHiss >= Cooldown;
        held = 0f;
        if (hiss) lastHiss = now;
        return hiss;
    }
}
