namespace TruckWorks.Game.Services;

/// <summary>Reads a rectangle of the screen's pixels as RGBA rows from the top.</summary>
public interface IScreenPixelReader
{
    /// <summary>Fills <paramref name="rgba"/> (width × height × 4 bytes) from the screen rectangle at (x, y).</summary>
    void ReadPixels(int x, int y, int width, int height, Span<byte> rgba);
}
