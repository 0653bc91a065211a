using TruckWorks.Engine.Core;

namespace TruckWorks.Game.Services;

/// <summary>Screenshots and sharing.</summary>
public static class NativeFunctions
{
    internal static readonly IScreenPixelReader NoScreen = new BlankScreenReader();

    /// <summary>Where the game session's screen pixels come from; without a window every pixel reads as zero.</summary>
    public static IScreenPixelReader screenReader
    {
        get => GameSession.Current.ScreenReader;
        set => GameSession.Current.ScreenReader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The whole screen as an image.</summary>
    public static ScreenTexture getScreenshot()
    {
        var texture = new ScreenTexture(Screen.Width, Screen.Height);
        screenReader.ReadPixels(0, 0, texture.Width, texture.Height, texture.Pixels);
        return texture;
    }

    /// <summary>The desktop has no share target; the request is only logged.</summary>
    public static void shareImageToFacebook(string caption, string message, ScreenTexture texture)
    {
        Log.Info("sharing is not available on this platform: " + caption);
    }

    private sealed class BlankScreenReader : IScreenPixelReader
    {
        public void ReadPixels(int x, int y, int width, int height, Span<byte> rgba) => rgba.Clear();
    }
}
