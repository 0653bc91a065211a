namespace TruckWorks.Bench;

/// <summary>The rolling test terrain the physics benches share, so their figures compare.</summary>
internal static class BenchTerrain
{
    /// <summary>Metres between grid points.</summary>
    public const float Cell = 2f;

    public static float Height(int x, int z) => MathF.Sin(x * 0.11f) * 1.5f + MathF.Cos(z * 0.07f) * 2f;

    /// <summary>Heights of a grid of <paramref name="grid"/> × <paramref name="grid"/> cells, indexed [z, x].</summary>
    public static float[,] Heights(int grid)
    {
        var h = new float[grid + 1, grid + 1];
        for (var z = 0; z <= grid; z++)
            for (var x = 0; x <= grid; x++)
                h[z, x] = Height(x, z);
        return h;
    }
}
