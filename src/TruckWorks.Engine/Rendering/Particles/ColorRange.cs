using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Rendering.Particles;

/// <summary>A colour picked between two colours (each channel by the same random fraction).</summary>
public readonly record struct ColorRange(Color32 Min, Color32 Max)
{
    public static implicit operator ColorRange(Color32 value) => new(value, value);

    public Color32 Lerp(float t)
    {
        static byte L(byte a, byte b, float t) => (byte)Math.Clamp(MathF.Round(a + (b - a) * t), 0f, 255f);
        return new Color32(L(Min.R, Max.R, t), L(Min.G, Max.G, t), L(Min.B, Max.B, t), L(Min.A, Max.A, t));
    }
}
