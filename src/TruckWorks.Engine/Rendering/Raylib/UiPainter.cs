/*
 * Paints the interface each frame by walking the elements from UiLayout.DrawOrder, so later ones
 * cover earlier ones, and turning each into Raylib shape or text calls. Text goes through a shared
 * layout object that measures with the same font that draws it. Measure and Label bypass that
 * layout and place a single string directly. The font is chosen once at construction, which needs
 * an open Raylib window.
 */
using TruckWorks.Engine.Core;
using System.Numerics;
using Raylib_cs;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Engine.Rendering;

/// <summary>Draws the interface elements (images and texts) in their draw order through Raylib.</summary>
internal sealed class UiPainter : IDisposable
{
    private static readonly string[] _fontCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
    ];

    private readonly Font _font;
    private readonly bool _ownFont;
    private readonly UiTextLayouts _texts;

    public UiPainter()
    {
        // The first existing path wins; when none exists the result is null and Raylib's built-in
        // font is used.
        var path = _fontCandidates.FirstOrDefault(File.Exists);
        if (path != null)
        {
            // Glyphs are rasterised once at 64 pixels and scaled to other sizes when drawn, hence
            // the bilinear filter. Null and 0 request Raylib's default character set.
            _font = Raylib.LoadFontEx(path, 64, null, 0);
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            // Only a font loaded here is unloaded in Dispose; the built-in one belongs to Raylib.
            _ownFont = true;
        }
        else
        {
            _font = Raylib.GetFontDefault();
        }
        var font = _font;
        _texts = new UiTextLayouts((text, size, spacing) => Raylib.MeasureTextEx(font, text, size, spacing).X);
    }

    public void Draw()
    {
        _texts.BeginFrame();
        foreach (var g in UiLayout.DrawOrder())
        {
            var rt = g.Rect;
            // An element without a rectangle has no place on screen and is skipped.
            if (rt == null) continue;
            var (pos, size) = rt.ScreenRect;
            switch (g)
            {
                case UiImage img:
                    DrawImage(img, pos, size);
                    break;
                case UiText txt:
                    // Text outside a canvas is laid out at scale 1.
                    DrawText(txt, pos, size, rt.Canvas?.ScaleFactor ?? 1f);
                    break;
            }
        }
    }

    private static void DrawImage(UiImage img, Vector2 pos, Vector2 size)
    {
        // A sprite's tint multiplies the image colour; without a tint the image colour stands
        // alone.
        var tint = img.Sprite?.Tint is { } t ? Multiply(t, img.Color) : img.Color;
        var color = RaylibRenderer.ToRl(tint);
        if (color.A == 0) return;
        // Filling keeps the left edge fixed: a 200 pixel bar at 0.25 is drawn 50 pixels wide.
        var w = size.X * Math.Clamp(img.FillAmount, 0f, 1f);
        var rec = new Rectangle(pos.X, pos.Y, w, size.Y);
        switch (img.Sprite?.Shape ?? SpriteShape.Rectangle)
        {
            case SpriteShape.RoundedRectangle:
                Raylib.DrawRectangleRounded(rec, 0.35f, 8, color);
                break;
            case SpriteShape.Circle:
                Raylib.DrawEllipse((int)(pos.X + size.X / 2), (int)(pos.Y + size.Y / 2), size.X / 2, size.Y / 2, color);
                break;
            case SpriteShape.Star:
                DrawStar(pos + size / 2, MathF.Min(size.X, size.Y) / 2, color);
                break;
            case SpriteShape.Arrow:
                // Raylib wants triangle corners counter-clockwise on screen: tip, bottom left,
                // bottom right. The reverse order would be culled.
                Raylib.DrawTriangle(new Vector2(pos.X + size.X / 2, pos.Y), new Vector2(pos.X, pos.Y + size.Y),
                    new Vector2(pos.X + size.X, pos.Y + size.Y), color);
                break;
            default:
                Raylib.DrawRectangleRec(rec, color);
                break;
        }
    }

    private static void DrawStar(Vector2 c, float r, Color color)
    {
        var inner = r * 0.45f;
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Screen y grows downwards, so -90 degrees is the top point; each step adds 36
            // degrees, alternating outer and inner radius.
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var rr = i % 2 == 0 ? r : inner;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
        }
        // The next point comes before the current one to keep each triangle counter-clockwise; the
        // modulo closes the star.
        for (var i = 0; i < 10; i++)
            Raylib.DrawTriangle(c, pts[(i + 1) % 10], pts[i], color);
    }

    private void DrawText(UiText txt, Vector2 pos, Vector2 size, float scale)
    {
        if (string.IsNullOrEmpty(txt.Text) || txt.Color.A == 0) return;
        var layout = _texts.For(txt, size, scale);
        foreach (var run in layout.Runs)
            Raylib.DrawTextEx(_font, run.Text, pos + run.Offset, layout.FontSizeOnScreen, layout.Spacing, RaylibRenderer.ToRl(run.Color));
    }

    /// <summary>Draws an overlay label with the interface font.</summary>
    public float Measure(string text, float fontSize) => Raylib.MeasureTextEx(_font, text, fontSize, fontSize / 20f).X;

    /// <summary>
    /// Spacing is a twentieth of the font size, as in Measure, so measured and drawn widths agree.
    /// </summary>
    public void Label(string text, Vector2 pos, float fontSize, Color32 color) =>
        Raylib.DrawTextEx(_font, text, pos, fontSize, fontSize / 20f, RaylibRenderer.ToRl(color));

    /// <summary>
    /// Channels multiply as fractions of 255, rounding down: 128 by 128 gives 64, and 255 leaves
    /// the other value unchanged.
    /// </summary>
    private static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    public void Dispose()
    {
        if (_ownFont) Raylib.UnloadFont(_font);
    }
}
