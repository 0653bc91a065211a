using Raylib_cs;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Hosting;

/// <summary>A square RGBA picture for the window's icon: rows from the top, four bytes a pixel.</summary>
public sealed class IconImage
{
    public IconImage(int size, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        if (rgba.Length != size * size * 4) throw new ArgumentException($"{size}x{size} RGBA needs {size * size * 4} bytes, not {rgba.Length}", nameof(rgba));
        Size = size;
        Rgba = rgba;
    }

    public int Size { get; }

    public byte[] Rgba { get; }

    /// <summary>Writes the picture as a PNG file; needs no window.</summary>
    public unsafe bool SavePng(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        fixed (byte* data = Rgba)
        {
            var ok = Raylib.ExportImage(AsImage(data), full);
            if (!ok) Log.Error($"Could not write the icon {full}");
            return ok;
        }
    }

    /// <summary>A Raylib view of the pixels, valid while they stay pinned.</summary>
    internal unsafe Image AsImage(byte* data) => new()
    {
        Data = data,
        Width = Size,
        Height = Size,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };
}
