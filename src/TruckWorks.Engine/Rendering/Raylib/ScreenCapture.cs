using Raylib_cs;

namespace TruckWorks.Engine.Rendering;

/// <summary>Reads the window's pixels (only meaningful on the window host, after drawing started).</summary>
public static unsafe class ScreenCapture
{
    /// <summary>Copies a screen rectangle as RGBA rows from the top; pixels outside the screen stay zero.</summary>
    public static void ReadPixels(int x, int y, int width, int height, Span<byte> rgba)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("Buffer too small for the rectangle.", nameof(rgba));
        rgba.Clear();
        if (!Raylib.IsWindowReady()) return;
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var src = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            for (var row = 0; row < height; row++)
            {
                var sy = y + row;
                if (sy < 0 || sy >= image.Height) continue;
                var x0 = Math.Max(0, x);
                var x1 = Math.Min(image.Width, x + width);
                if (x1 <= x0) continue;
                src.Slice((sy * image.Width + x0) * 4, (x1 - x0) * 4)
                    .CopyTo(rgba.Slice((row * width + (x0 - x)) * 4));
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
