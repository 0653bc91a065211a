/*
 * Renders a frame in two halves. BeginDraw opens the Raylib frame, draws the world from
 * Camera.Main and then the interface; EndDraw paints the queued Gui commands over both and closes
 * the frame, so the two must be called in that order. One shader and one material serve all
 * meshes: SetUniforms sets the values shared by the frame, and DrawMesh changes the rest before
 * each draw. Meshes are uploaded on first use, with the handle cached on the mesh and listed here
 * for Dispose.
 */
using System.Numerics;
using Raylib_cs;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace TruckWorks.Engine.Rendering;

/// <summary>Draws the live scenes through Raylib: lit meshes with fog, then the overlay.</summary>
public sealed unsafe class RaylibRenderer : IFrameRenderer, IDisposable
{
    /// <summary>
    /// Raylib finds the vertex attributes and the mvp, matModel and matNormal uniforms by these
    /// names and fills them itself, so renaming one breaks the link.
    /// </summary>
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main() {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Adds ambient, diffuse and a small highlight, then blends towards the plain base colour by
    /// emission or unlit, whichever is larger. Fog comes last and so covers unlit surfaces too. Its
    /// factor is the share of surface colour kept: at density 0.004 and distance 250 the product is
    /// 1, leaving about 37 percent.
    /// </summary>
    private const string FragmentShader = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float emission;
        uniform float unlit;
        out vec4 finalColor;
        void main() {
            vec4 base = fragColor * colDiffuse;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 viewDir = normalize(viewPos - fragPos);
            vec3 halfDir = normalize(-lightDir + viewDir);
            float spec = pow(max(dot(n, halfDir), 0.0), 32.0) * 0.25 * step(0.0, diffuse);
            vec3 lit = base.rgb * (ambient + lightColor * diffuse) + lightColor * spec;
            lit = mix(lit, base.rgb, max(emission, unlit));
            float dist = length(viewPos - fragPos);
            float fog = clamp(1.0 / exp(pow(dist * fogDensity, 2.0)), 0.0, 1.0);
            finalColor = vec4(mix(fogColor, lit, fog), base.a);
        }
        """;

    private readonly Shader _shader;
    /// <summary>
    /// Shared by all draws. Its albedo colour can change despite readonly because Maps points to
    /// native memory.
    /// </summary>
    private readonly RlMaterial _material;
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogColor, _locFogDensity, _locEmission, _locUnlit;
    private readonly List<RlMesh> _uploaded = new();
    /// <summary>
    /// Created before the constructor body runs, and it loads a font, so the window must already be
    /// open.
    /// </summary>
    private readonly UiPainter _ui = new();

    /// <summary>Draw calls issued in the last frame.</summary>
    public int LastDrawCalls { get; private set; }

    public RaylibRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogDensity = Raylib.GetShaderLocation(_shader, "fogDensity");
        _locEmission = Raylib.GetShaderLocation(_shader, "emission");
        _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
    }

    public void BeginDraw()
    {
        Raylib.BeginDrawing();
        var cam = Camera.Main;
        // Without a main camera the screen is cleared to dark grey and only the interface is
        // drawn.
        Raylib.ClearBackground(ToRl(cam?.BackgroundColor ?? new Color32(30, 30, 36)));
        LastDrawCalls = 0;
        if (cam != null) DrawWorld(cam);
        _ui.Draw();
    }

    private void DrawWorld(Camera cam)
    {

        var pos = cam.Transform.Position;
        var rlCam = new Camera3D
        {
            Position = pos,
            Target = pos + cam.Transform.Forward,
            Up = cam.Transform.Up,
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        // Must precede BeginMode3D, which reads the clip planes when it builds the projection.
        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        Raylib.BeginMode3D(rlCam);
        SetUniforms(pos);

        var far2 = cam.FarClip * cam.FarClip;
        foreach (var r in MeshRenderer.All)
        {
            if (!r.Enabled || r.Mesh == null || !r.IsAlive) continue;
            var o = r.SceneObject;
            if (!o.Scene.IsLive || !o.ActiveInHierarchy) continue;
            var world = o.Transform.LocalToWorldMatrix;
            var centre = Vector3.Transform((r.Mesh.Bounds.Min + r.Mesh.Bounds.Max) * 0.5f, world);
            // Half the box diagonal times the largest axis scale, so the sphere still encloses the
            // mesh under uneven scaling. A box of side 2 has radius 1.73, or 5.2 at scale 3.
            var radius = (r.Mesh.Bounds.Max - r.Mesh.Bounds.Min).Length() * 0.5f * MaxScale(o.Transform.LossyScale);
            var d = Vector3.Distance(centre, pos) - radius;
            // The distance is negative when the camera is inside the sphere, and squaring would
            // hide that. With radius 500, centre distance 100 and far clip 300, d is -400; without
            // the sign test the mesh around the camera would be dropped.
            if (d > 0 && d * d > far2) continue;
            DrawMesh(r, world);
        }
        Raylib.EndMode3D();
    }

    public void EndDraw()
    {
        // Commands are painted in list order, so later ones cover earlier ones.
        foreach (var cmd in Gui.Commands)
        {
            switch (cmd.Kind)
            {
                case GuiCommandKind.Box:
                    // Z and W of the rectangle serve as width and height, cut to whole pixels.
                    Raylib.DrawRectangle((int)cmd.Rect.X, (int)cmd.Rect.Y, (int)cmd.Rect.Z, (int)cmd.Rect.W, ToRl(cmd.Color));
                    break;
                case GuiCommandKind.Label:
                    _ui.Label(cmd.Text, new Vector2(cmd.Rect.X, cmd.Rect.Y), cmd.FontSize, cmd.Color);
                    break;
            }
        }
        Raylib.EndDrawing();
    }

    private void SetUniforms(Vector3 viewPos)
    {
        // The first listed light is the only one used; with none, a slanted downward, slightly
        // warm light stands in.
        var light = Light.AllLights.Count > 0 ? Light.AllLights[0] : null;
        // The direction is the way the light travels; the shader negates it to point back at the
        // source.
        var dir = light != null ? Vector3.Normalize(light.Transform.Forward) : Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
        var lc = light != null ? ToVec(light.Color) * light.Intensity : new Vector3(1f, 0.96f, 0.9f);
        Raylib.SetShaderValue(_shader, _locLightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColor, lc, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, ToVec(RenderSettings.AmbientColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locViewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogColor, ToVec(RenderSettings.FogColor), ShaderUniformDataType.Vec3);
        // Fog is switched off through density 0, which makes the shader's fog factor 1 and keeps
        // the surface colour.
        Raylib.SetShaderValue(_shader, _locFogDensity, RenderSettings.Fog ? RenderSettings.FogDensity : 0f, ShaderUniformDataType.Float);
    }

    private void DrawMesh(MeshRenderer r, Matrix4x4 world)
    {
        var mesh = r.Mesh!;
        // The first draw uploads the mesh; later draws reuse the handle stored on it.
        if (mesh.GpuHandle is not RlMesh gpu)
        {
            gpu = Upload(mesh);
            mesh.GpuHandle = gpu;
        }
        var mat = r.Material;
        // A mesh without a material is drawn white, lit and without emission.
        var color = mat?.Color ?? Color32.White;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
        Raylib.SetShaderValue(_shader, _locEmission, mat?.Emission ?? 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locUnlit, mat is { Unlit: true } ? 1f : 0f, ShaderUniformDataType.Float);
        // Raylib expects column-major matrices: transpose the row-vector form.
        Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(world));
        LastDrawCalls++;
    }

    /// <summary>
    /// Copies the vertex data into native arrays and sends them to the GPU. Normals, and Colors
    /// when present, need an entry for each vertex.
    /// </summary>
    private RlMesh Upload(Mesh mesh)
    {
        var n = mesh.Vertices.Length;
        var rl = new RlMesh
        {
            VertexCount = n,
            TriangleCount = mesh.Triangles.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(n * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.Triangles.Length * sizeof(ushort))),
        };
        for (var i = 0; i < n; i++)
        {
            var v = mesh.Vertices[i];
            var nn = mesh.Normals[i];
            rl.Vertices[i * 3] = v.X; rl.Vertices[i * 3 + 1] = v.Y; rl.Vertices[i * 3 + 2] = v.Z;
            rl.Normals[i * 3] = nn.X; rl.Normals[i * 3 + 1] = nn.Y; rl.Normals[i * 3 + 2] = nn.Z;
            // White is neutral here, since the shader multiplies vertex colour by material colour.
            var c = mesh.Colors?[i] ?? Color32.White;
            rl.Colors[i * 4] = c.R; rl.Colors[i * 4 + 1] = c.G; rl.Colors[i * 4 + 2] = c.B; rl.Colors[i * 4 + 3] = c.A;
        }
        // Raylib's index buffer holds 16-bit values, so vertex indices have to fit 0 to 65535.
        for (var i = 0; i < mesh.Triangles.Length; i++) rl.Indices[i] = (ushort)mesh.Triangles[i];
        // Fills in the GPU buffer ids on rl, so the copies stored in the list and on the mesh must
        // be taken afterwards. False asks for static buffers.
        Raylib.UploadMesh(ref rl, false);
        _uploaded.Add(rl);
        return rl;
    }

    /// <summary>
    /// Absolute values keep the radius positive for mirrored objects.
    /// </summary>
    private static float MaxScale(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    private static Vector3 ToVec(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    internal static Color ToRl(Color32 c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Releases GPU objects, so it has to run while the window is still open.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in _uploaded) Raylib.UnloadMesh(m);
        _uploaded.Clear();
        Raylib.UnloadShader(_shader);
        _ui.Dispose();
    }
}
