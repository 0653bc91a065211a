using TruckWorks.Engine.Core;
using System.Numerics;

namespace TruckWorks.Game.Content.WorldBuilding;

/// <summary>The look of a world: sky, light, fog and the colours of its ground and roads.</summary>
public sealed class WorldStyle
{
    public Color32 Sky { get; init; } = new(135, 190, 235);
    public Color32 Ambient { get; init; } = new(96, 100, 112);
    public bool Fog { get; init; } = true;
    public Color32 FogColor { get; init; } = new(180, 200, 220);
    public float FogDensity { get; init; } = 0.0016f;

    /// <summary>The way sunlight travels (downwards).</summary>
    public Vector3 SunDirection { get; init; } = Vector3.Normalize(new Vector3(-0.45f, -1f, -0.3f));
    public Color32 SunColor { get; init; } = new(255, 244, 229);
    public float SunIntensity { get; init; } = 1.05f;

    /// <summary>Lit windows, street lamps that shine.</summary>
    public bool Night { get; init; }

    /// <summary>How far cameras of this world draw.</summary>
    public float ViewDistance { get; init; } = 700f;

    public Func<GroundSample, Color32> Ground { get; init; } = _ => new Color32(98, 140, 72);
    public Color32 Asphalt { get; init; } = new(58, 60, 64);
    public Color32 Marking { get; init; } = new(230, 226, 210);
    public Color32 Dirt { get; init; } = new(128, 100, 70);
    public Color32 Snow { get; init; } = new(214, 220, 230);
    public Color32 Water { get; init; } = new(40, 110, 150, 190);
}
