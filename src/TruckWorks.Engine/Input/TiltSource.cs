using System.Numerics;

namespace TruckWorks.Engine.Input;

/// <summary>
/// A desktop stand-in for device tilt: a roll angle that follows a target (set by keys, a
/// gamepad stick or a test) and the gravity vector such a roll would give.
/// </summary>
public sealed class TiltSource
{
    /// <summary>Largest roll reached at full deflection, degrees (past the 42 degrees of full steering lock).</summary>
    public float MaxRollDegrees { get; set; } = 45f;

    /// <summary>Degrees per second the roll moves towards its target.</summary>
    public float RollSpeed { get; set; } = 140f;

    /// <summary>Steering deflection -1..1 the roll aims at (negative tilts left).</summary>
    public float Target { get; set; }

    /// <summary>Current roll in degrees, -180..180; positive is tilted to the right.</summary>
    public float RollDegrees { get; private set; }

    /// <summary>Whether a gyroscope reading is offered (always on the desktop stand-in).</summary>
    public bool GyroEnabled { get; set; } = true;

    public Vector3 Acceleration
    {
        get
        {
            var r = RollDegrees * MathF.PI / 180f;
            // Held in landscape and rolled: gravity moves from -Y towards ±X.
            return new Vector3(MathF.Sin(r), -MathF.Cos(r), 0f);
        }
    }

    /// <summary>Sets the roll at once (tests).</summary>
    public void SetRoll(float degrees)
    {
        RollDegrees = degrees;
        Target = Math.Clamp(degrees / MaxRollDegrees, -1f, 1f);
    }

    internal void Step(float dt)
    {
        var goal = Math.Clamp(Target, -1f, 1f) * MaxRollDegrees;
        var step = RollSpeed * dt;
        RollDegrees = MathF.Abs(goal - RollDegrees) <= step ? goal : RollDegrees + MathF.Sign(goal - RollDegrees) * step;
    }

    internal void Reset()
    {
        Target = 0;
        RollDegrees = 0;
        GyroEnabled = true;
    }
}
