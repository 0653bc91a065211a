using TruckWorks.Engine.Core;
using System.Numerics;
using Raylib_cs;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Rendering.Particles;
using TruckWorks.Engine.Rendering.Quality;

namespace TruckWorks.Engine.Rendering;

/// <summary>
/// Draws particles and 3D text as textured quads through Raylib's immediate batch: one flush
/// per particle system and one for all text. Called inside the 3D pass, after opaque meshes.
/// </summary>
internal sealed unsafe class EffectsPainter : IDisposable
{
    // Flush well before Raylib's own batch limit (8192 quads) so the draw count stays exact.
    private const int QuadsPerFlush = 4096;

    /// <summary>
    /// Tried in order, and the first path that exists wins; with none of them the painter uses
    /// Raylib's built-in font.
    /// </summary>
    private static readonly string[] _fontCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
    ];

    private readonly Texture2D _dot;
    private Font _font;
    /// <summary>
    /// True only for a font loaded from a file. The default font belongs to Raylib, so Dispose must
    /// leave it alone.
    /// </summary>
    private readonly bool _ownFont;
    /// <summary>
    /// Null until the first ApplyFilter, so that call sets the filter whatever the quality setting
    /// is.
    /// </summary>
    private AnisotropicFiltering? _filter;
    /// <summary>
    /// Quads sent since the last flush. Whoever calls Rlgl.Begin must reset it, or Quad flushes at
    /// the wrong time.
    /// </summary>
    private int _quads;

    public EffectsPainter()
    {
        // White throughout, with only the alpha falling to zero at the rim, so the vertex colour
        // alone decides a particle's tint.
        var img = Raylib.GenImageGradientRadial(64, 64, 0f, Color.White, new Color(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
        var path = _fontCandidates.FirstOrDefault(File.Exists);
        if (path != null)
        {
            _font = Raylib.LoadFontEx(path, 64, null, 0);
            // Mipmaps keep small and distant labels from shimmering.
            var texture = _font.Texture;
            // Works on a copy of the texture struct and updates its mipmap count, so the copy has
            // to be stored back in the font.
            Raylib.GenTextureMipmaps(ref texture);
            _font.Texture = texture;
            _ownFont = true;
        }
        else
        {
            _font = Raylib.GetFontDefault();
        }
    }

    // A billboard's half size is at most this share of its distance (its quad about 60 % of a 60° view's height),
    // nothing is drawn nearer than NearParticle metres, and it fades in over the NearParticleFade metres beyond.
    internal const float MaxParticleHalfPerMetre = 0.35f;
    internal const float NearParticle = 0.6f;
    internal const float NearParticleFade = 2.5f;

    /// <summary>What the frame needs to shade effects like the lit shader does.</summary>
    public struct Lighting
    {
        /// <summary>
        /// Right and up are multiplied by a particle's half size, so they must be unit length for
        /// sizes to be in world units. Labels use only the position and the fog values.
        /// </summary>
        public Vector3 CameraPosition, CameraRight, CameraUp;
        public Vector3 Light;     // ambient + a share of the sun, multiplies non-additive particles
        public Vector3 FogColor;
        public float FogDensity;
    }

    /// <summary>Draws the systems far to near; returns the flushes issued.</summary>
    public int DrawParticles(List<ParticleSystem> systems, in Lighting lighting)
    {
        ApplyFilter();
        var draws = 0;
        var cam = lighting.CameraPosition;
        systems.Sort((a, b) => Vector3.DistanceSquared(b.Transform.Position, cam).CompareTo(Vector3.DistanceSquared(a.Transform.Position, cam)));
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var s in systems)
        {
            var particles = s.Particles;
            if (particles.Length == 0) continue;
            var local = s.SimulationSpace == ParticleSimulationSpace.Local;
            var world = local ? s.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
            var fog = FogFactor(Vector3.Distance(s.Transform.Position, cam), lighting.FogDensity);
            if (s.Additive) Rlgl.SetBlendMode(BlendMode.Additive);
            Rlgl.SetTexture(_dot.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            _quads = 0;
            foreach (ref readonly var p in particles)
            {
                var t = p.NormalizedAge;
                var half = 0.5f * p.Size * (1f + (s.EndSize - 1f) * t);
                var alpha = p.Color.A / 255f * (1f + (s.EndAlpha - 1f) * t);
                var rgb = new Vector3(p.Color.R, p.Color.G, p.Color.B) / 255f;
                if (s.Additive)
                {
                    alpha *= fog;
                }
                else
                {
                    rgb *= lighting.Light;
                    rgb = Vector3.Lerp(lighting.FogColor, rgb, fog);
                }
                var centre = local ? Vector3.Transform(p.Position, world) : p.Position;
                // At the camera a puff would cover the view many times over, which a software
                // renderer pays for in full: a billboard takes at most a share of the view and fades
                // out as the camera reaches it.
                var distance = Vector3.Distance(centre, cam);
                if (distance < NearParticle) continue;
                half = MathF.Min(half, distance * MaxParticleHalfPerMetre);
                alpha *= Math.Clamp((distance - NearParticle) / NearParticleFade, 0f, 1f);
                if (alpha <= 0.004f) continue;
                var c = ToColor(rgb, alpha);
                Quad(centre, lighting.CameraRight * half, lighting.CameraUp * half, c, 0, 0, 1, 1, ref draws);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            draws++;
            Rlgl.SetTexture(0);
            if (s.Additive) Rlgl.SetBlendMode(BlendMode.Alpha);
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return draws;
    }

    /// <summary>Draws the labels far to near in one batch; returns the flushes issued.</summary>
    public int DrawTexts(List<TextMesh> labels, in Lighting lighting)
    {
        if (labels.Count == 0) return 0;
        ApplyFilter();
        var cam = lighting.CameraPosition;
        labels.Sort((a, b) => Vector3.DistanceSquared(b.Transform.Position, cam).CompareTo(Vector3.DistanceSquared(a.Transform.Position, cam)));
        var draws = 0;
        Rlgl.DisableDepthMask();
        // Both sides are drawn; from behind a label is turned round so it still reads left to right.
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_font.Texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        _quads = 0;
        // Advances only on calls that have labels, and serves as the clock for dropping layouts.
        // One last drawn at 1 survives the check at 600 (age 599) and goes at 1200.
        _frame++;
        foreach (var label in labels) Draw(label, lighting, ref draws);
        // Forget labels not drawn for a while (destroyed, or long out of view).
        if (_frame % 600 == 0)
            foreach (var gone in _layouts.Where(kv => _frame - kv.Value.LastFrame > 600).Select(kv => kv.Key).ToList())
                _layouts.Remove(gone);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        draws++;
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return draws;
    }

    /// <summary>A label's glyph quads in its local plane, kept while its text and settings stay.</summary>
    private sealed class TextLayout
    {
        public string Text = "";
        public float LineHeight, LineSpacing;
        public TextAnchor Anchor;
        public TextAlignment Alignment;
        public int LastFrame;
        /// <summary>
        /// Centre and Half are in the label's local units with y up; Uv holds left, top, right and
        /// bottom in the font texture.
        /// </summary>
        public readonly List<(Vector2 Centre, Vector2 Half, Vector4 Uv)> Glyphs = new();

        /// <summary>
        /// Colour and transform are left out because Draw applies them each time, so moving or
        /// recolouring a label doesn't force a new layout.
        /// </summary>
        public bool Matches(TextMesh t) => Text == t.Text && LineHeight == t.LineHeight && LineSpacing == t.LineSpacing
            && Anchor == t.Anchor && Alignment == t.Alignment;
    }

    /// <summary>
    /// Keyed by object identity, so two labels with equal content keep separate layouts.
    /// </summary>
    private readonly Dictionary<TextMesh, TextLayout> _layouts = new(ReferenceEqualityComparer.Instance);
    private int _frame;

    private void Draw(TextMesh label, in Lighting lighting, ref int draws)
    {
        // Returns before LastFrame is updated, so a label that stays blank or fully transparent
        // loses its layout in time.
        if (string.IsNullOrEmpty(label.Text) || label.Color.A == 0) return;
        if (!_layouts.TryGetValue(label, out var layout))
        {
            layout = new TextLayout();
            _layouts[label] = layout;
        }
        if (!layout.Matches(label)) Layout(label, layout);
        layout.LastFrame = _frame;
        var world = label.Transform.LocalToWorldMatrix;
        var fog = FogFactor(Vector3.Distance(label.Transform.Position, lighting.CameraPosition), lighting.FogDensity);
        // Labels take fog but no scene light, so up close they show their own colour even in the
        // dark.
        var rgb = Vector3.Lerp(lighting.FogColor, new Vector3(label.Color.R, label.Color.G, label.Color.B) / 255f, fog);
        var colour = ToColor(rgb, label.Color.A / 255f);
        // Negating both the glyph centres and the right vector turns the label half round its
        // local Y axis. A glyph at x = 2 moves to -2, which is the right-hand side for a viewer
        // behind it.
        var side = SeenFromBehind(world, lighting.CameraPosition) ? -1f : 1f;
        var right = Vector3.TransformNormal(Vector3.UnitX, world) * side;
        var up = Vector3.TransformNormal(Vector3.UnitY, world);
        foreach (var (c, half, uv) in layout.Glyphs)
            Quad(Vector3.Transform(new Vector3(c.X * side, c.Y, 0f), world), right * half.X, up * half.Y, colour, uv.X, uv.Y, uv.Z, uv.W, ref draws);
    }

    /// <summary>A label reads from the side its local +Z points to; true when the camera is on the other side.</summary>
    internal static bool SeenFromBehind(in Matrix4x4 world, Vector3 camera) =>
        Vector3.Dot(Vector3.TransformNormal(Vector3.UnitZ, world), camera - world.Translation) < 0f;

    /// <summary>
    /// Measures every line first, since alignment and anchor need the widest one, then walks the
    /// text again to place the glyphs.
    /// </summary>
    private void Layout(TextMesh label, TextLayout layout)
    {
        layout.Text = label.Text;
        layout.LineHeight = label.LineHeight;
        layout.LineSpacing = label.LineSpacing;
        layout.Anchor = label.Anchor;
        layout.Alignment = label.Alignment;
        layout.Glyphs.Clear();
        // Font pixels to local units: with a base size of 64 and a line height of 0.5, a 32 pixel
        // glyph becomes 0.25 wide.
        var scale = label.LineHeight / _font.BaseSize;
        var step = label.LineHeight * label.LineSpacing;
        var lines = label.Text.Split('\n');
        var widths = new float[lines.Length];
        var block = 0f;
        for (var i = 0; i < lines.Length; i++)
        {
            widths[i] = LineWidth(lines[i]) * scale;
            block = MathF.Max(block, widths[i]);
        }
        var origin = label.BlockOrigin(block, lines.Length * step);
        // Quad and texture rectangle both grow by this padding on each side, so glyph edges aren't
        // cut off and the glyph isn't stretched.
        var pad = _font.GlyphPadding;
        var tw = (float)_font.Texture.Width;
        var th = (float)_font.Texture.Height;
        for (var i = 0; i < lines.Length; i++)
        {
            var x = origin.X + label.Alignment switch
            {
                TextAlignment.Center => (block - widths[i]) / 2f,
                TextAlignment.Right => block - widths[i],
                _ => 0f,
            };
            var top = origin.Y - i * step;
            foreach (var rune in lines[i].EnumerateRunes())
            {
                var g = Raylib.GetGlyphIndex(_font, rune.Value);
                var info = _font.Glyphs[g];
                var rec = _font.Recs[g];
                // Spaces and glyphs without a picture add no quad but still move x on below.
                if (rune.Value != ' ' && rec.Width > 0)
                {
                    var w = (rec.Width + 2 * pad) * scale;
                    var h = (rec.Height + 2 * pad) * scale;
                    var left = x + (info.OffsetX - pad) * scale;
                    // Font offsets count downwards from the top of the line while local y points
                    // up, hence the subtraction.
                    var gTop = top - (info.OffsetY - pad) * scale;
                    layout.Glyphs.Add((new Vector2(left + w / 2f, gTop - h / 2f), new Vector2(w / 2f, h / 2f),
                        new Vector4((rec.X - pad) / tw, (rec.Y - pad) / th, (rec.X + rec.Width + pad) / tw, (rec.Y + rec.Height + pad) / th)));
                }
                // Must follow the same rule as LineWidth, including the fallback to the glyph's
                // width, or centred and right-aligned lines drift.
                x += (info.AdvanceX != 0 ? info.AdvanceX : rec.Width) * scale;
            }
        }
    }

    /// <summary>
    /// Returns font pixels, not local units; Layout applies the scale. An empty line gives 0 but
    /// still takes up a line step.
    /// </summary>
    private float LineWidth(string line)
    {
        var w = 0f;
        foreach (var rune in line.EnumerateRunes())
        {
            var g = Raylib.GetGlyphIndex(_font, rune.Value);
            var a = _font.Glyphs[g].AdvanceX;
            w += a != 0 ? a : _font.Recs[g].Width;
        }
        return w;
    }

    /// <summary>One quad facing the viewer for a right/up pair as the viewer sees them.</summary>
    private void Quad(Vector3 c, Vector3 right, Vector3 up, Color colour, float u0, float v0, float u1, float v1, ref int draws)
    {
        // Checked before adding, so a batch never passes the limit: 5000 particles in one system
        // count as two draws, one here and one by the caller.
        if (_quads == QuadsPerFlush)
        {
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            draws++;
            Rlgl.Begin((int)DrawMode.Quads);
            _quads = 0;
        }
        _quads++;
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        // Corners run top left, bottom left, bottom right, top right, and v0 belongs to the top
        // edge.
        var tl = c - right + up;
        var bl = c - right - up;
        var br = c + right - up;
        var tr = c + right + up;
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
    }

    private void ApplyFilter()
    {
        var f = QualitySettings.AnisotropicFiltering;
        if (_filter == f) return;
        _filter = f;
        Raylib.SetTextureFilter(_font.Texture, FontFilter(f, GraphicsInfo.IsSoftwareRenderer));
    }

    /// <summary>How the labels' font is sampled at a quality setting.</summary>
    internal static TextureFilter FontFilter(AnisotropicFiltering setting, bool softwareRenderer)
    {
        // Billboards always face the camera, so only text, which can be seen at a slant, gets
        // anisotropic filtering. Never on a software renderer: llvmpipe samples a label seen edge
        // on so slowly that one frame took minutes (the arena's labels turn, and the frame-rate
        // measurement switches anisotropic filtering on when the arena runs well).
        if (softwareRenderer) return TextureFilter.Trilinear;
        return setting switch
        {
            AnisotropicFiltering.ForceEnable => TextureFilter.Anisotropic16X,
            AnisotropicFiltering.Enable => TextureFilter.Anisotropic4X,
            _ => TextureFilter.Trilinear,
        };
    }

    /// <summary>
    /// Share of an object's own colour that survives: 1 at the camera or without fog, falling with
    /// the square of distance. Distance 100 at density 0.01 gives 1 / e, about 0.37. It matches the
    /// lit shader's per-pixel fog, so effects blend with the meshes around them.
    /// </summary>
    private static float FogFactor(float distance, float density) =>
        density <= 0f ? 1f : Math.Clamp(1f / MathF.Exp(MathF.Pow(distance * density, 2f)), 0f, 1f);

    /// <summary>
    /// Bright light can push a channel above 1, so it is clamped before the cast to byte, which
    /// drops the fraction: 0.5 becomes 127.
    /// </summary>
    private static Color ToColor(Vector3 rgb, float alpha) => new(
        (byte)Math.Clamp(rgb.X * 255f, 0f, 255f), (byte)Math.Clamp(rgb.Y * 255f, 0f, 255f),
        (byte)Math.Clamp(rgb.Z * 255f, 0f, 255f), (byte)Math.Clamp(alpha * 255f, 0f, 255f));

    public void Dispose()
    {
        Raylib.UnloadTexture(_dot);
        if (_ownFont) Raylib.UnloadFont(_font);
    }
}
