using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace TruckWorks.Engine.Rendering;

/// <summary>
/// Depth-only render targets seen from the sun through an orthographic camera that covers a
/// sphere ahead of the main camera: a cached map with the still world, and a live copy of it
/// that moving casters are drawn into each frame. The sphere centre is snapped to whole texels
/// in light space so shadow edges do not crawl when the placement moves.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    /// <summary>Texels along each side of the map.</summary>
    public int Size { get; private set; }

    /// <summary>Room above the covered sphere for casters that stand outside it (trees, buildings).</summary>
    private const float CasterHeadroom = 60f;

    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private readonly Shader _depthShader;
    private readonly int _mvp;
    private readonly MeshPass _pass = new();
    private RenderTexture2D _cache, _live;
    private bool _useLive;

    public ShadowMap(int size)
    {
        _depthShader = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        _mvp = Raylib.GetShaderLocation(_depthShader, "mvp");
        Allocate(size);
    }

    /// <summary>Makes the map <paramref name="size"/> texels square, replacing the old one when it differs.</summary>
    public void Resize(int size)
    {
        if (size == Size) return;
        Rlgl.UnloadFramebuffer(_cache.Id);
        Rlgl.UnloadFramebuffer(_live.Id);
        Allocate(size);
    }

    private void Allocate(int size)
    {
        Size = size;
        _liveStale = true;
        _cache = DepthTarget(size, out var cacheReady);
        _live = DepthTarget(size, out var liveReady);
        Ready = cacheReady && liveReady;
    }

    private static RenderTexture2D DepthTarget(int size, out bool ready)
    {
        var fbo = Rlgl.LoadFramebuffer();
        var depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        ready = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        // No colour texture: the size still has to be known for the viewport.
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1 },
        };
    }

    /// <summary>False when the driver refused the depth-only framebuffers; shadows stay off.</summary>
    public bool Ready { get; private set; }

    /// <summary>The map the world samples this frame: the live copy once moving casters were drawn into it, else the cache.</summary>
    public uint DepthTexture => _useLive ? _live.Depth.Id : _cache.Depth.Id;

    /// <summary>World to shadow-map clip space in Raylib's matrix form, for the lit shader.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>Centre and radius of the covered sphere this frame.</summary>
    public Vector3 Centre { get; private set; }

    public float Radius { get; private set; }

    /// <summary>Metres per shadow-map texel this frame.</summary>
    public float TexelWorld => 2f * Radius / Size;

    /// <summary>Depth range of the light camera in metres (for bias in depth units).</summary>
    public float DepthRange { get; private set; }

    /// <summary>Places the sun camera over a sphere at <paramref name="centre"/> (snapped to whole texels).</summary>
    public void Place(Vector3 centre, Vector3 sunDir, float radius)
    {
        Radius = MathF.Max(1f, radius);
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(sunDir, up));
        var lup = Vector3.Cross(right, sunDir);
        var texel = TexelWorld;
        float Snap(float v) => MathF.Floor(v / texel) * texel;
        var x = Vector3.Dot(centre, right);
        var y = Vector3.Dot(centre, lup);
        centre += right * (Snap(x) - x) + lup * (Snap(y) - y);
        Centre = centre;
        _up = up;
        _right = right;
        _lightUp = lup;
        _sunDir = sunDir;
        _eye = centre - sunDir * (Radius + CasterHeadroom);
        DepthRange = 2f * Radius + CasterHeadroom;
    }

    private Vector3 _up, _eye, _right, _lightUp, _sunDir;

    /// <summary>True when a bounding sphere lies in the light's box and so may shadow the covered sphere.</summary>
    public bool Covers(Vector3 centre, float radius)
    {
        var rel = centre - Centre;
        var x = Vector3.Dot(rel, _right);
        var y = Vector3.Dot(rel, _lightUp);
        var reach = Radius + radius;
        if (x * x + y * y > reach * reach) return false;
        // Along the rays: from the headroom above the sphere down to its far side.
        var d = Vector3.Dot(rel, _sunDir);
        return d >= -(Radius + CasterHeadroom + radius) && d <= reach;
    }

    /// <summary>Starts drawing the still casters into a cleared cache; the world samples the cache until <see cref="BeginLive"/>.</summary>
    public void BeginCache()
    {
        _useLive = false;
        _liveStale = true;
        _next.Clear();
        Raylib.BeginTextureMode(_cache);
        Raylib.ClearBackground(Color.White);
        BeginCamera();
    }

    /// <summary>The world samples the cache as it is this frame.</summary>
    public void UseCache() => _useLive = false;

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int DepthBufferBit = 0x100;

    // The binding's own declaration of this one takes no arguments; the library's takes these.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    // Texel rectangles of the live map that differ from the cache: where moving casters were drawn.
    private readonly List<(int X, int Y, int W, int H)> _dirty = new(), _next = new();
    private bool _liveStale = true;

    /// <summary>
    /// Marks where a moving caster's bounding sphere falls in the map; call for each before
    /// <see cref="BeginLive"/>. Only these texels of the live map are drawn into this frame.
    /// </summary>
    public void MarkLive(Vector3 centre, float radius)
    {
        var rel = centre - Centre;
        var scale = 0.5f * Size / Radius;
        // Two texels more each way: the rasteriser's edge rules and the snapped placement.
        var r = radius * scale + 2f;
        var cx = (Vector3.Dot(rel, _right) + Radius) * scale;
        var cy = (Vector3.Dot(rel, _lightUp) + Radius) * scale;
        var x0 = Math.Clamp((int)MathF.Floor(cx - r), 0, Size);
        var y0 = Math.Clamp((int)MathF.Floor(cy - r), 0, Size);
        var x1 = Math.Clamp((int)MathF.Ceiling(cx + r), 0, Size);
        var y1 = Math.Clamp((int)MathF.Ceiling(cy + r), 0, Size);
        if (x1 > x0 && y1 > y0) Merge(_next, (x0, y0, x1 - x0, y1 - y0));
    }

    /// <summary>Adds a rectangle, joining it with any it overlaps (overlapping copies would copy texels twice).</summary>
    internal static void Merge(List<(int X, int Y, int W, int H)> rects, (int X, int Y, int W, int H) r)
    {
        for (var i = 0; i < rects.Count; i++)
        {
            var o = rects[i];
            if (r.X > o.X + o.W || o.X > r.X + r.W || r.Y > o.Y + o.H || o.Y > r.Y + r.H) continue;
            var x0 = Math.Min(r.X, o.X);
            var y0 = Math.Min(r.Y, o.Y);
            r = (x0, y0, Math.Max(r.X + r.W, o.X + o.W) - x0, Math.Max(r.Y + r.H, o.Y + o.H) - y0);
            rects.RemoveAt(i);
            // The joined one may now reach others.
            i = -1;
        }
        rects.Add(r);
    }

    /// <summary>
    /// Brings the live map back to the cache where last frame's moving casters were drawn (all of
    /// it after the cache was drawn again) and starts drawing this frame's moving casters over it.
    /// </summary>
    public void BeginLive()
    {
        _useLive = true;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, _cache.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, _live.Id);
        if (_liveStale)
        {
            BlitFramebuffer(0, 0, Size, Size, 0, 0, Size, Size, DepthBufferBit);
            _liveStale = false;
        }
        else
        {
            foreach (var r in _next) Merge(_dirty, r);
            // The library hands its "width" and "height" to GL as the far corner.
            foreach (var (x, y, w, h) in _dirty) BlitFramebuffer(x, y, x + w, y + h, x, y, x + w, y + h, DepthBufferBit);
        }
        _dirty.Clear();
        _dirty.AddRange(_next);
        _next.Clear();
        Rlgl.DisableFramebuffer();
        Raylib.BeginTextureMode(_live);
        BeginCamera();
    }

    /// <summary>Texels copied from the cache into the live map at the last <see cref="BeginLive"/> would be drawn over by this frame's.</summary>
    internal IReadOnlyList<(int X, int Y, int W, int H)> LiveRects => _dirty;

    private void BeginCamera()
    {
        Rlgl.SetClipPlanes(0.5, DepthRange + 0.5);
        Raylib.BeginMode3D(new Camera3D
        {
            Position = _eye,
            Target = Centre,
            Up = _up,
            FovY = 2f * Radius,
            Projection = CameraProjection.Orthographic,
        });
        LightViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        _pass.Begin(_depthShader, _mvp, -1, -1, -1);
    }

    /// <summary><paramref name="world"/> is the System.Numerics (row-vector) model matrix.</summary>
    public void Draw(Raylib_cs.Mesh mesh, Matrix4x4 world) => _pass.Draw(mesh, world);

    public void End()
    {
        _pass.End();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        // Unloading a framebuffer also deletes its depth texture.
        Rlgl.UnloadFramebuffer(_cache.Id);
        Rlgl.UnloadFramebuffer(_live.Id);
        Raylib.UnloadShader(_depthShader);
    }
}
