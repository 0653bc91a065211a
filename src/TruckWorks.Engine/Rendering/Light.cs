using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Rendering;

/// <summary>
/// A light on its object: directional (along <see cref="Transform.Forward"/>), point or spot.
/// The renderer uses the first enabled directional light as the sun. Of the point and spot lights
/// that reach into the view it takes the nearest <see cref="MaxPixelLights"/>, and lights each
/// object only with those that reach its bounding box (a spot light within its cone), the
/// <see cref="QualitySettings.PixelLightCount"/> that reach deepest into it. A disabled light,
/// or one at intensity 0, gives no light.
/// </summary>
public sealed class Light : Behaviour
{
    /// <summary>Most point and spot lights the shader takes in one frame.</summary>
    public const int MaxPixelLights = 32;

    /// <summary>Most of those that light one object.</summary>
    public const int MaxLightsPerObject = 8;

    public LightType Type { get; set; } = LightType.Directional;

    public Color32 Color { get; set; } = new(255, 244, 229);

    /// <summary>Brightness multiplier of <see cref="Color"/>; above 1 over-brightens.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Distance in metres at which a point or spot light has faded to nothing.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Full opening angle of a spot light's cone in degrees.</summary>
    public float SpotAngle { get; set; } = 30f;

    /// <summary>Shadows of a directional light; point and spot lights cast none.</summary>
    public LightShadows Shadows { get; set; } = LightShadows.Soft;

    /// <summary>How dark a full shadow is, 0 (none) to 1 (ambient light only).</summary>
    public float ShadowStrength { get; set; } = 0.8f;

    /// <summary>True when the light currently gives any light.</summary>
    public bool IsLit => IsActiveAndEnabled && Intensity > 0f && (Color.R | Color.G | Color.B) != 0;

    // In Registered<Light>.All while enabled on an active object, in enabling order.
    protected internal override void OnEnable() => Registered<Light>.Add(this);

    protected internal override void OnDisable() => Registered<Light>.Remove(this);
}
