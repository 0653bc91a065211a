using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Engine.Rendering;

/// <summary>A directional light shining along its object's forward axis.</summary>
public sealed class Light : Behaviour
{
    private static readonly List<Light> _all = new();

    public Color32 Color { get; set; } = new(255, 244, 229);

    public float Intensity { get; set; } = 1f;

    public static IReadOnlyList<Light> AllLights => _all;

    protected internal override void OnEnable() => _all.Add(this);

    protected internal override void OnDisable() => _all.Remove(this);

    internal static void ResetAll() => _all.Clear();
}
