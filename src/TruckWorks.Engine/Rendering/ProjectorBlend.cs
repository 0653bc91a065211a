namespace TruckWorks.Engine.Rendering;

/// <summary>How a <see cref="SpotProjector"/> mixes its colour into the surfaces it falls on.</summary>
public enum ProjectorBlend
{
    /// <summary>Adds light tinted by the surface colour (headlight pools, markers).</summary>
    Additive,

    /// <summary>Multiplies the surface by the colour (blob shadows, dark decals).</summary>
    Multiply,
}
