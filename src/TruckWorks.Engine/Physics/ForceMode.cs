namespace TruckWorks.Engine.Physics;

/// <summary>How a force or torque given to a <see cref="Rigidbody"/> is applied.</summary>
public enum ForceMode
{
    /// <summary>Newtons, integrated over the next step with the body's mass.</summary>
    Force,
    /// <summary>Metres per second squared, whatever the mass (integrated over the next step).</summary>
    Acceleration,
    /// <summary>Newton seconds, applied at once with the body's mass.</summary>
    Impulse,
    /// <summary>Metres per second, applied at once whatever the mass.</summary>
    VelocityChange,
}
