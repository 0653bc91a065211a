using TruckWorks.Engine.Core;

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

    /// <summary>Drawn by the main camera in the last window frame (always false on the headless host).</summary>
    public bool IsVisible { get; internal set; }

    private static readonly List<MeshRenderer> _all = new();

    /// <summary>Every attached renderer, including those on inactive objects.</summary>
    public static IReadOnlyList<MeshRenderer> All => _all;

    internal override void OnAttached() => _all.Add(this);

    internal override void OnDetached() => _all.Remove(this);

    internal static void ResetAll() => _all.Clear();
}
