namespace TruckWorks.Engine.Rendering;

/// <summary>How a <see cref="Light"/> spreads its light.</summary>
public enum LightType
{
    /// <summary>Parallel rays along the object's forward axis (the sun, the moon).</summary>
    Directional,

    /// <summary>In every direction from the object's position, fading out at <see cref="Light.Range"/>.</summary>
    Point,

    /// <summary>A cone along the forward axis, <see cref="Light.SpotAngle"/> wide, fading out at <see cref="Light.Range"/>.</summary>
    Spot,
}
