using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;

namespace TruckWorks.Game.Content.Interface;

/// <summary>
/// The game's icon, drawn from shapes at any size: an orange truck with a white box body on a
/// road, over a night-blue rounded square. The window gets it, and the release ships it as a PNG.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes handed to the window; the desktop picks the one it shows.</summary>
    public static readonly int[] WindowSizes = [16, 32, 48, 64, 128];

    /// <summary>Size of the PNG for desktop menus.</summary>
    public const int PngSize = 256;

    private const int Samples = 4;

    private static readonly Color32 SkyTop = new(46, 84, 140, 255);
    private static readonly Color32 SkyBottom = new(20, 34, 66, 255);
    private static readonly Color32 Road = new(52, 54, 60, 255);
    private static readonly Color32 RoadLine = new(240, 200, 60, 255);
    private static readonly Color32 Box = new(236, 238, 242, 255);
    private static readonly Color32 BoxStripe = new(230, 120, 30, 255);
    private static readonly Color32 Cab = new(245, 142, 28, 255);
    private static readonly Color32 Glass = new(150, 205, 240, 255);
    private static readonly Color32 Chassis = new(40, 42, 48, 255);
    private static readonly Color32 Tyre = new(24, 24, 28, 255);
    private static readonly Color32 Hub = new(180, 184, 192, 255);
    private static readonly Color32 Lamp = new(255, 236, 150, 255);

    /// <summary>The icon in the window's sizes.</summary>
    public static IReadOnlyList<IconImage> ForWindow() => WindowSizes.Select(Draw).ToArray();

    /// <summary>Draws the icon <paramref name="size"/> pixels square, edges smoothed by 4 x 4 samples a pixel.</summary>
    public static IconImage Draw(int size)
    {
        var rgba = new byte[size * size * 4];
        for (var py = 0; py < size; py++)
        {
            for (var px = 0; px < size; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var x = (px + (sx + 0.5f) / Samples) / size;
                        var y = (py + (sy + 0.5f) / Samples) / size;
                        if (Shade(x, y) is not { } c) continue;
                        // Colours add up weighted by their cover, so edges fade into transparency.
                        r += c.R;
                        g += c.G;
                        b += c.B;
                        a += 1;
                    }
                }
                var i = (py * size + px) * 4;
                if (a > 0)
                {
                    rgba[i] = (byte)MathF.Round(r / a);
                    rgba[i + 1] = (byte)MathF.Round(g / a);
                    rgba[i + 2] = (byte)MathF.Round(b / a);
                }
                rgba[i + 3] = (byte)MathF.Round(255f * a / (Samples * Samples));
            }
        }
        return new IconImage(size, rgba);
    }

    /// <summary>The colour at a point of the unit square (y down), or null outside the rounded square.</summary>
    private static Color32? Shade(float x, float y)
    {
        if (!InRoundedBox(x, y, 0.02f, 0.02f, 0.98f, 0.98f, 0.2f)) return null;
        // Back to front: later shapes cover earlier ones.
        if (InCircle(x, y, 0.27f, 0.77f, 0.095f) || InCircle(x, y, 0.47f, 0.77f, 0.095f) || InCircle(x, y, 0.76f, 0.77f, 0.095f))
        {
            return InCircle(x, y, 0.27f, 0.77f, 0.04f) || InCircle(x, y, 0.47f, 0.77f, 0.04f) || InCircle(x, y, 0.76f, 0.77f, 0.04f) ? Hub : Tyre;
        }
        if (InRoundedBox(x, y, 0.10f, 0.64f, 0.90f, 0.73f, 0.02f)) return Chassis;
        if (InRoundedBox(x, y, 0.62f, 0.36f, 0.88f, 0.70f, 0.05f))
        {
            if (InRoundedBox(x, y, 0.68f, 0.41f, 0.84f, 0.53f, 0.025f)) return Glass;
            if (InRoundedBox(x, y, 0.85f, 0.58f, 0.88f, 0.64f, 0.01f)) return Lamp;
            return Cab;
        }
        if (InRoundedBox(x, y, 0.10f, 0.24f, 0.59f, 0.66f, 0.03f))
        {
            return y is > 0.47f and < 0.53f ? BoxStripe : Box;
        }
        if (y > 0.80f)
        {
            // The road, with a dashed centre line.
            if (y is > 0.885f and < 0.915f && (int)MathF.Floor(x * 6f) % 2 == 0) return RoadLine;
            return Road;
        }
        return Mix(SkyTop, SkyBottom, y / 0.8f);
    }

    private static bool InCircle(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    private static bool InRoundedBox(float x, float y, float x0, float y0, float x1, float y1, float radius)
    {
        if (x < x0 || x > x1 || y < y0 || y > y1) return false;
        var dx = MathF.Max(MathF.Max(x0 + radius - x, x - (x1 - radius)), 0f);
        var dy = MathF.Max(MathF.Max(y0 + radius - y, y - (y1 - radius)), 0f);
        return dx * dx + dy * dy <= radius * radius;
    }

    private static Color32 Mix(Color32 a, Color32 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color32((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), 255);
    }
}
