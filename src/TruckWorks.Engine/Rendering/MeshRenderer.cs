using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering.Geometry;

namespace TruckWorks.Engine.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's world pose. The window renderer keeps
/// <see cref="IsVisible"/> up to date and sends "OnBecameVisible" / "OnBecameInvisible" to the
/// object's behaviours when the main camera starts or stops seeing it.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    /// <summary>Switched-off renderers are skipped.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// Drawn into the sun's shadow map. Switch it off for ground and terrain: a flat surface
    /// only shadows itself, and filling the map with it costs about as much as the rest.
    /// </summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>
    /// Level of detail: the renderer draws only while the camera is at least this far from
    /// <see cref="LodBounds"/> (metres at a <see cref="QualitySettings.LodBias"/> of 1; the
    /// quality level scales it). A simpler stand-in starts where the detailed one stops.
    /// </summary>
    public float LodFrom { get; set; }

    /// <summary>The renderer draws only while the camera is nearer than this to <see cref="LodBounds"/> (scaled like <see cref="LodFrom"/>).</summary>
    public float LodTo { get; set; } = float.PositiveInfinity;

    /// <summary>
    /// Box in the object's space that <see cref="LodFrom"/> and <see cref="LodTo"/> are measured
    /// to; null measures to the mesh's bounds. Give a detailed renderer and its stand-ins the same box
    /// so exactly one of them draws at any distance.
    /// </summary>
    public (Vector3 Min, Vector3 Max)? LodBounds { get; set; }

    /// <summary>
    /// Box in the object's space that <see cref="LodTo"/> alone is measured to, when it differs
    /// from <see cref="LodBounds"/>: a cell's version can give way to one version of its whole
    /// chunk, judged by the chunk's box.
    /// </summary>
    public (Vector3 Min, Vector3 Max)? LodToBounds { get; set; }

    /// <summary>True when the renderer draws only in a band of distances.</summary>
    public bool HasLodBand => LodFrom > 0f || !float.IsPositiveInfinity(LodTo);

    /// <summary>Drawn by the main camera in the last window frame (always false on the headless host).</summary>
    public bool IsVisible { get; internal set; }

    // In Registered<MeshRenderer>.All while attached, on inactive objects too, in attach order.
    internal override void OnAttached() => Registered<MeshRenderer>.Add(this);

    internal override void OnDetached() => Registered<MeshRenderer>.Remove(this);
}
