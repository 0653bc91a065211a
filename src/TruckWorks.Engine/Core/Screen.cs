namespace TruckWorks.Engine.Core;

/// <summary>Size of the drawing surface in pixels and its dots per inch; set by the host.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 1280;

    public static int Height { get; internal set; } = 720;

    public static float Dpi { get; internal set; } = 96f;

    /// <summary>Lets a host or a test set the surface size.</summary>
    public static void SetSize(int width, int height, float dpi = 96f)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Dpi = dpi;
    }

    internal static void Reset() => SetSize(1280, 720);
}
