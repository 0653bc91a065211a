namespace TruckWorks.Game.Services;

/// <summary>An RGBA image of the screen, rows from the top, four bytes per pixel.</summary>
public sealed class ScreenTexture
{
    public ScreenTexture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }
}
