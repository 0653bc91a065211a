using TruckWorks.Engine.Rendering;

namespace TruckWorks.Game.Services;

/// <summary>Screen pixels of the real window; for the window host to install as the screenshot source.</summary>
public sealed class WindowScreenReader : IScreenPixelReader
{
    public void ReadPixels(int x, int y, int width, int height, Span<byte> rgba) =>
        ScreenCapture.ReadPixels(x, y, width, height, rgba);
}
