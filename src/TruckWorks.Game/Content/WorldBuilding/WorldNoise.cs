/*
 * Turns coordinates and a seed into repeatable noise, with no stored state, so calls may come in
 * any order. Hash scrambles a lattice point, Lattice scales the result, and Value blends the four
 * corners around a position. Fbm and Ridged sum Value layers of rising frequency and divide by the
 * total amplitude. SmoothStep stands apart, easing a value between two edges.
 */
namespace TruckWorks.Game.Content.WorldBuilding;

/// <summary>Seeded value noise: the same seed gives the same landscape on every machine.</summary>
internal static class WorldNoise
{
    private static uint Hash(int x, int y, int seed)
    {
        // Negative coordinates and overflowing products must wrap, even in a checked build.
        unchecked
        {
            var h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            return h ^ (h >> 16);
        }
    }

    /// <summary>Pseudo-random value in [-1, 1] at a lattice point.</summary>
    public static float Lattice(int x, int y, int seed) => Hash(x, y, seed) / (float)uint.MaxValue * 2f - 1f;

    /// <summary>Smoothly interpolated lattice noise in [-1, 1].</summary>
    public static float Value(float x, float y, int seed)
    {
        // Floor, not a cast: -0.5 gives cell -1 and fraction 0.5, where truncation would give
        // -0.5.
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        var u = fx * fx * (3f - 2f * fx);
        var v = fy * fy * (3f - 2f * fy);
        var a = Lattice(x0, y0, seed);
        var b = Lattice(x0 + 1, y0, seed);
        var c = Lattice(x0, y0 + 1, seed);
        var d = Lattice(x0 + 1, y0 + 1, seed);
        return a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
    }

    /// <summary>Fractal sum of <paramref name="octaves"/> layers, roughly in [-1, 1].</summary>
    public static float Fbm(float x, float y, int seed, int octaves = 4, float gain = 0.5f)
    {
        float sum = 0f, amp = 1f, norm = 0f, f = 1f;
        for (var i = 0; i < octaves; i++)
        {
            // The seed shift gives each layer its own lattice; otherwise all would agree at (0,
            // 0).
            sum += Value(x * f, y * f, seed + i * 131) * amp;
            norm += amp;
            amp *= gain;
            f *= 2.03f;
        }
        return sum / norm;
    }

    /// <summary>Sharp crests: 1 on the ridges, 0 in the valleys.</summary>
    public static float Ridged(float x, float y, int seed, int octaves = 5)
    {
        float sum = 0f, amp = 1f, norm = 0f, f = 1f;
        for (var i = 0; i < octaves; i++)
        {
            // Crests lie where the noise crosses zero; squaring narrows them.
            var n = 1f - MathF.Abs(Value(x * f, y * f, seed + i * 977));
            sum += n * n * amp;
            norm += amp;
            amp *= 0.5f;
            f *= 2.1f;
        }
        return sum / norm;
    }

    /// <summary>
    /// Edges may descend: (10, 5, 7) gives t = 0.6 and returns 0.648. They must differ, since x
    /// equal to both yields NaN.
    /// </summary>
    public static float SmoothStep(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
