/*
 * Stores a colour as four bytes and converts float channels to them, rounding and then clamping to
 * 0–255.
 */
namespace TruckWorks.Engine.Core;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0);
    public static readonly Color32 Red = new(230, 41, 55);
    public static readonly Color32 Yellow = new(253, 249, 0);
    public static readonly Color32 Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Copies the colour with a new A: 0.5 gives 127.5, which rounds to the even 128; 1.2 gives
    /// 306, clamped to 255.
    /// </summary>
    public Color32 WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(MathF.Round(alpha * 255f), 0, 255) };

    /// <summary>From float channels 0..1.</summary>
    public static Color32 FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
