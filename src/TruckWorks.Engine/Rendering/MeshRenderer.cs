using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's world pose.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    /// <summary>Switched-off renderers are skipped.</summary>
    public bool Enabled { get; set; } = true;

    public bool CastShadows { get; set; } = true;

    private static readonly List<MeshRenderer> _all = new();

    /// <summary>Every attached renderer, including those on inactive objects.</summary>
    public static IReadOnlyList<MeshRenderer> All => _all;

    internal override void OnAttached() => _all.Add(this);

    internal override void OnDetached() => _all.Remove(this);

    internal static void ResetAll() => _all.Clear();
}
