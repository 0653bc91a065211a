using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Rendering;

/// <summary>
/// Surface settings: a main colour (multiplied with vertex colours) and named properties.
/// The renderer reads two of them: the colour "_TintColor" multiplies the main colour
/// (its alpha makes the surface see-through) and the float "_Intensity" adds glow,
/// <see cref="IntensityGlow"/> emission per unit (a tail lamp at 0.1 glows at 0.8).
/// </summary>
public sealed class Material(string name, Color32 color)
{
    public const string TintColorProperty = "_TintColor";
    public const string IntensityProperty = "_Intensity";

    /// <summary>Emission added per unit of "_Intensity".</summary>
    public const float IntensityGlow = 8f;

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color32> _colors = new(StringComparer.Ordinal);

    public string Name { get; } = name;

    /// <summary>Main colour; an alpha below 255 draws the surface see-through, after the opaque ones.</summary>
    public Color32 Color { get; set; } = color;

    /// <summary>Light the surface gives off by itself, 0..1 (lamps, screens).</summary>
    public float Emission { get; set; }

    /// <summary>Drawn without lighting (sky, effects).</summary>
    public bool Unlit { get; set; }

    public void SetFloat(string property, float value) => _floats[property] = value;

    public float GetFloat(string property, float fallback = 0f) => _floats.GetValueOrDefault(property, fallback);

    public bool HasProperty(string property) => _floats.ContainsKey(property) || _colors.ContainsKey(property);

    public void SetColor(string property, Color32 value) => _colors[property] = value;

    /// <summary>The named colour, or <see cref="Color"/> when it was never set.</summary>
    public Color32 GetColor(string property) => _colors.GetValueOrDefault(property, Color);

    /// <summary>What the renderer draws with: the main colour times "_TintColor" when set.</summary>
    public Color32 EffectiveColor
    {
        get
        {
            if (!_colors.TryGetValue(TintColorProperty, out var t)) return Color;
            static byte M(byte a, byte b) => (byte)((a * b + 127) / 255);
            return new Color32(M(Color.R, t.R), M(Color.G, t.G), M(Color.B, t.B), M(Color.A, t.A));
        }
    }

    /// <summary>Emission plus the "_Intensity" glow, 0..1.</summary>
    public float EffectiveEmission => Math.Clamp(Emission + IntensityGlow * GetFloat(IntensityProperty), 0f, 1f);

    public Material Clone(string? newName = null)
    {
        var m = new Material(newName ?? Name, Color) { Emission = Emission, Unlit = Unlit };
        foreach (var kv in _floats) m._floats[kv.Key] = kv.Value;
        foreach (var kv in _colors) m._colors[kv.Key] = kv.Value;
        return m;
    }
}
