using System.Numerics;
using Raylib_cs;

namespace TruckWorks.Engine.Rendering;

/// <summary>
/// A depth-only render target seen from the sun through an orthographic camera that covers a
/// sphere ahead of the main camera. The sphere centre is snapped to whole texels in light space
/// so shadow edges do not crawl while the camera moves.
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
    private RenderTexture2D _target;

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
        Rlgl.UnloadFramebuffer(_target.Id);
        Allocate(size);
    }

    private void Allocate(int size)
    {
        Size = size;
        var fbo = Rlgl.LoadFramebuffer();
        var depth = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Ready = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        // No colour texture: the size still has to be known for the viewport.
        _target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = Size, Height = Size, Mipmaps = 1 },
            Depth = new Texture2D { Id = depth, Width = Size, Height = Size, Mipmaps = 1 },
        };
    }

    /// <summary>False when the driver refused the depth-only framebuffer; shadows stay off.</summary>
    public bool Ready { get; private set; }

    public uint DepthTexture => _target.Depth.Id;

    /// <summary>World to shadow-map clip space in Raylib's matrix form, for the lit shader.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>Centre and radius of the covered sphere this frame.</summary>
    public Vector3 Centre { get; private set; }

    public float Radius { get; private set; }

    /// <summary>Metres per shadow-map texel this frame.</summary>
    public float TexelWorld => 2f * Radius / Size;

    /// <summary>Depth range of the light camera in metres (for bias in depth units).</summary>
    public float DepthRange { get; private set; }

    /// <summary>Places the sun camera for a view at <paramref name="eye"/> looking along <paramref name="forward"/>.</summary>
    public void Place(Vector3 eye, Vector3 forward, Vector3 sunDir, float distance)
    {
        Radius = MathF.Max(1f, distance * 0.55f);
        var centre = eye + forward * (distance * 0.45f);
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

    /// <summary>Starts drawing casters into the map.</summary>
    public void Begin()
    {
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Color.White);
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
        // Unloading the framebuffer also deletes its depth texture.
        Rlgl.UnloadFramebuffer(_target.Id);
        Raylib.UnloadShader(_depthShader);
    }
}
