using TruckWorks.Engine.Ui;

namespace TruckWorks.Engine.Rendering;

/// <summary>Surface settings: a main colour (multiplied with vertex colours) and named properties.</summary>
public sealed class Material(string name, Color32 color)
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color32> _colors = new(StringComparer.Ordinal);

    public string Name { get; } = name;

    public Color32 Color { get; set; } = color;

    /// <summary>Light the surface gives off by itself, 0..1 (lamps, screens).</summary>
    public float Emission { get; set; }

    /// <summary>Drawn without lighting (sky, effects).</summary>
    public bool Unlit { get; set; }

    public void SetFloat(string property, float value) => _floats[property] = value;

    public float GetFloat(string property, float fallback = 0f) => _floats.GetValueOrDefault(property, fallback);

    public bool HasProperty(string property) => _floats.ContainsKey(property) || _colors.ContainsKey(property);

    public void SetColor(string property, Color32 value) => _colors[property] = value;

    public Color32 GetColor(string property) => _colors.GetValueOrDefault(property, Color);

    public Material Clone(string? newName = null)
    {
        var m = new Material(newName ?? Name, Color) { Emission = Emission, Unlit = Unlit };
        foreach (var kv in _floats) m._floats[kv.Key] = kv.Value;
        foreach (var kv in _colors) m._colors[kv.Key] = kv.Value;
        return m;
    }
}
