using System.Numerics;
using Raylib_cs;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Rendering;

/// <summary>
/// An off-screen colour and depth target for the 3D picture drawn at less than the window's size,
/// stretched over the whole window with bilinear filtering when it ends.
/// </summary>
internal sealed class ScaledTarget : IDisposable
{
    private RenderTexture2D _target;
    private int _width, _height;

    /// <summary>The framebuffer the picture goes into (after <see cref="Begin"/>).</summary>
    public uint Framebuffer => _target.Id;

    public void Begin(int width, int height)
    {
        if (width != _width || height != _height)
        {
            if (_width > 0) Raylib.UnloadRenderTexture(_target);
            _width = width;
            _height = height;
            _target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(_target);
    }

    /// <summary>Ends the off-screen picture and copies it over the window.</summary>
    public void End()
    {
        Raylib.EndTextureMode();
        // Render textures are stored bottom row first: the source rectangle flips them.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _width, -_height),
            new Rectangle(0, 0, Screen.Width, Screen.Height), Vector2.Zero, 0f, Color.White);
    }

    public void Dispose()
    {
        if (_width > 0) Raylib.UnloadRenderTexture(_target);
        _width = _height = 0;
    }
}
