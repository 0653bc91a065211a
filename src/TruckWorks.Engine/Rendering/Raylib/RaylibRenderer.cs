using System.Numerics;
using Raylib_cs;
using Mesh = TruckWorks.Engine.Rendering.Geometry.Mesh;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;
using TruckWorks.Engine.Rendering.Geometry;
using TruckWorks.Engine.Rendering.Particles;
using TruckWorks.Engine.Rendering.Quality;
using RlMesh = Raylib_cs.Mesh;

namespace TruckWorks.Engine.Rendering;

/// <summary>
/// Draws the live scenes through Raylib from the main camera: the sun's shadow map, opaque
/// meshes, see-through meshes far to near, particles and 3D text, then the interface and the
/// overlay. Renderers outside the view frustum, beyond the view distance (the camera's far clip
/// or its layer distance), too small for their distance (<see cref="QualitySettings.LodBias"/>)
/// or outside their level-of-detail band (<see cref="MeshRenderer.LodFrom"/>) are skipped.
/// </summary>
public sealed unsafe class RaylibRenderer : IFrameRenderer, IDisposable
{
    private readonly struct Item(MeshRenderer renderer, Matrix4x4 world, Vector3 min, Vector3 max, float distance)
    {
        public readonly MeshRenderer Renderer = renderer;
        public readonly Matrix4x4 World = world;
        public readonly Vector3 Min = min;
        public readonly Vector3 Max = max;
        public readonly Vector3 Centre = (min + max) * 0.5f;
        public readonly float Radius = (max - min).Length() * 0.5f;
        public readonly float Distance = distance;
    }

    private readonly LitShader _lit = new();
    private readonly ShadowMap _shadow = new(QualitySettings.ShadowMapSize);
    private readonly ShadowCache _shadowCache = new();
    private readonly List<Item> _shadowStill = new(), _shadowEach = new();
    private readonly EffectsPainter _effects = new();
    private PostEffects? _post;
    private readonly ScaledTarget _scaled = new();
    private readonly MultisampleTarget _multisample = new();
    private List<(RlMesh Mesh, Matrix4x4 World, Color32 Color)>? _capturing;
    private readonly MeshPass _pass = new();
    private readonly MeshUploads _meshes = new(new RaylibMeshUploader());
    private readonly UiPainter _ui = new();
    private readonly List<Item> _candidates = new();
    private Frustum _frustum;
    private readonly List<Item> _opaque = new();
    private readonly List<Item> _transparent = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<TextMesh> _texts = new();
    private readonly List<Light> _lights = new();
    // Opaque items by what their shader needs: 2 × (0 no lights, else 1 + the light-count bucket) + 1 with projectors.
    private readonly List<Item>[] _groups = Enumerable.Range(0, 2 * (1 + LitShader.LightCounts.Length)).Select(_ => new List<Item>()).ToArray();
    private readonly Frustum[] _projVolumes = new Frustum[SpotProjector.MaxProjectors];
    private readonly int[] _objLights = new int[Light.MaxLightsPerObject];
    private readonly List<SpotProjector> _projectors = new();
    private readonly RenderCulling.LightReach[] _reach = new RenderCulling.LightReach[Light.MaxPixelLights];
    private readonly Vector3[] _lightPos = new Vector3[Light.MaxPixelLights];
    private readonly Vector3[] _lightDir = new Vector3[Light.MaxPixelLights];
    private readonly Vector3[] _lightColor = new Vector3[Light.MaxPixelLights];
    private readonly Vector3[] _lightParams = new Vector3[Light.MaxPixelLights];
    private readonly Matrix4x4[] _projVP = new Matrix4x4[SpotProjector.MaxProjectors];
    private readonly Vector4[] _projColor = new Vector4[SpotProjector.MaxProjectors];
    private readonly Vector4[] _projAxis = new Vector4[SpotProjector.MaxProjectors];
    private readonly Vector4[] _projOrigin = new Vector4[SpotProjector.MaxProjectors];

    /// <summary>Draw calls issued in the last frame (shadow map, meshes, effect batches).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Of those, the draws into the shadow map.</summary>
    public int LastShadowDrawCalls { get; private set; }

    /// <summary>Share of the window's width the last frame's 3D picture was drawn at (1 straight to the window).</summary>
    public float LastRenderScale { get; private set; } = 1f;

    /// <summary>
    /// Samples per pixel of the 3D picture's own multisampled target (0 or 1: none). The window
    /// host sets it when it opens the window without multisampling; it holds for the run.
    /// </summary>
    public int Multisamples { get; set; }

    /// <summary>Samples per pixel the last frame's 3D picture was drawn with (0: not multisampled off screen).</summary>
    public int LastMultisamples { get; private set; }

    /// <summary>True when the last frame drew a camera's 3D picture (not only the interface).</summary>
    public bool LastDrewWorld { get; private set; }

    /// <summary>True when the last frame drew the still world's shadow cache again.</summary>
    public bool LastShadowBaked { get; private set; }

    /// <summary>Times the shadow cache was drawn since the renderer was made.</summary>
    public int ShadowBakes => _shadowCache.Bakes;

    /// <summary>Renderers drawn by the camera in the last frame.</summary>
    public int LastVisibleRenderers { get; private set; }

    private readonly System.Diagnostics.Stopwatch _timer = new();

    /// <summary>Milliseconds the last frame spent issuing the 3D picture and the interface (culling, shadow map, meshes).</summary>
    public double LastSceneMs { get; private set; }

    /// <summary>Milliseconds the last frame spent on the overlay and handing the picture to the window (the driver finishes its work here).</summary>
    public double LastPresentMs { get; private set; }

    /// <summary>Meshes on the GPU now.</summary>
    public int UploadedMeshes => _meshes.Count;

    public void BeginDraw()
    {
        _timer.Restart();
        _meshes.BeginFrame();
        Raylib.BeginDrawing();
        LastDrawCalls = 0;
        LastShadowDrawCalls = 0;
        LastVisibleRenderers = 0;
        var cam = Camera.Main;
        LastDrewWorld = cam != null;
        if (cam == null)
        {
            Raylib.ClearBackground(ToRl(new Color32(30, 30, 36)));
        }
        else
        {
            var sun = RenderCulling.FindSun(Registered<Light>.All);
            Gather(cam);
            _shadow.Resize(QualitySettings.ShadowMapSize);
            var shadowMode = ShadowMode(sun);
            LastShadowBaked = false;
            if (shadowMode > 0) RenderShadowMap(cam, sun!);
            else _shadowCache.Clear();
            var post = PostEffects.Wanted;
            var (w, h) = RenderScale.SizeFor(Screen.Width, Screen.Height, RenderScale.Current);
            var scaled = w < Screen.Width || h < Screen.Height;
            LastRenderScale = scaled ? (float)w / Math.Max(1, Screen.Width) : 1f;
            if (post) (_post ??= new PostEffects()).Begin(w, h);
            else if (scaled) _scaled.Begin(w, h);
            var resolveTo = post ? _post!.Framebuffer : scaled ? _scaled.Framebuffer : 0u;
            // The window's framebuffer may be larger than its size in points (a high-density screen).
            var (fw, fh) = post || scaled ? (w, h) : (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            // A picture drawn smaller and stretched is not multisampled (it never was: the window's
            // samples only reached its copy); four samples of every pixel cost a software renderer
            // more than the smaller picture saves.
            var multisampled = Multisamples > 1 && !scaled && _multisample.Begin(fw, fh, Multisamples, resolveTo);
            LastMultisamples = multisampled ? Multisamples : 0;
            Raylib.ClearBackground(ToRl(cam.BackgroundColor));
            DrawWorld(cam, sun, shadowMode);
            if (multisampled) _multisample.End();
            if (scaled && !post)
            {
                _scaled.End();
                LastDrawCalls++;
            }
            if (post)
            {
                var toSun = sun != null ? -Vector3.Normalize(sun.Transform.Forward) : Vector3.UnitY;
                var facing = Math.Clamp(Vector3.Dot(cam.Transform.Forward, toSun), 0f, 1f);
                var at = cam.WorldToScreenPoint(cam.Transform.Position + toSun * 1000f);
                var sunColor = sun is { IsLit: true } ? ToVec(sun.Color) * sun.Intensity : Vector3.Zero;
                _post!.End(new Vector2(at.X, at.Y), at.Z > 0f ? facing : 0f, sunColor, ToRl(cam.BackgroundColor));
                LastDrawCalls += RenderSettings.SunShafts ? 2 : 1;
            }
        }
        _ui.Draw();
        LastSceneMs = _timer.Elapsed.TotalMilliseconds;
    }

    /// <summary>Text drawn over everything at the bottom left (the host's frame figures), or null.</summary>
    public string? StatsOverlay { get; set; }

    /// <summary>A short message drawn over everything, near the top, after <see cref="FrameDrawn"/>; null for none.</summary>
    public string? Notice { get; set; }

    /// <summary>Opacity of <see cref="Notice"/>, 0 to 1.</summary>
    public float NoticeOpacity { get; set; } = 1f;

    /// <summary>
    /// Run once when the next frame is drawn, before the notice is drawn over it and the frame is
    /// shown: a screenshot taken here has everything but the notice.
    /// </summary>
    public Action? FrameDrawn { get; set; }

    public void EndDraw()
    {
        _timer.Restart();
        foreach (var cmd in Gui.Commands)
        {
            switch (cmd.Kind)
            {
                case GuiCommandKind.Box:
                    Raylib.DrawRectangle((int)cmd.Rect.X, (int)cmd.Rect.Y, (int)cmd.Rect.Z, (int)cmd.Rect.W, ToRl(cmd.Color));
                    break;
                case GuiCommandKind.Label:
                {
                    var x = cmd.Rect.X;
                    if (cmd.Alignment != TextAlignment.Left && cmd.Rect.Z > 0f)
                    {
                        var w = _ui.Measure(cmd.Text, cmd.FontSize);
                        x += cmd.Alignment == TextAlignment.Center ? (cmd.Rect.Z - w) / 2f : cmd.Rect.Z - w;
                    }
                    _ui.Label(cmd.Text, new Vector2(x, cmd.Rect.Y), cmd.FontSize, cmd.Color);
                    break;
                }
            }
        }
        if (StatsOverlay != null)
        {
            var y = Screen.Height - 26;
            Raylib.DrawRectangle(0, y - 4, (int)_ui.Measure(StatsOverlay, 18) + 16, 28, new Color(0, 0, 0, 170));
            _ui.Label(StatsOverlay, new Vector2(8, y), 18, new Color32(255, 255, 160));
        }
        var drawn = FrameDrawn;
        FrameDrawn = null;
        if (drawn != null)
        {
            // What is still batched goes to the framebuffer first, or a read would miss it.
            Rlgl.DrawRenderBatchActive();
            drawn();
        }
        if (Notice != null) DrawNotice(Notice, NoticeOpacity);
        Raylib.EndDrawing();
        LastPresentMs = _timer.Elapsed.TotalMilliseconds;
    }

    private void DrawNotice(string text, float opacity)
    {
        // Sized like the interface: by the 1280 x 720 layout fitted into the window.
        var k = MathF.Min(Screen.Width / 1280f, Screen.Height / 720f);
        var size = MathF.Max(14f, MathF.Round(24f * k));
        var w = _ui.Measure(text, size);
        var pad = MathF.Round(size * 0.6f);
        var x = (Screen.Width - w) / 2f;
        var y = Screen.Height * 0.28f;
        var a = Math.Clamp(opacity, 0f, 1f);
        Raylib.DrawRectangle((int)(x - pad), (int)(y - pad * 0.6f), (int)(w + 2 * pad), (int)(size + 1.2f * pad), new Color(0, 0, 0, (int)(190 * a)));
        _ui.Label(text, new Vector2(x, y), size, new Color32(255, 255, 255, (byte)(255 * a)));
    }

    /// <summary>Live renderers near enough to matter, with their world pose and bounds; sorts out what the camera sees.</summary>
    private void Gather(Camera cam)
    {
        _candidates.Clear();
        _opaque.Clear();
        _transparent.Clear();
        var pos = cam.Transform.Position;
        var frustum = _frustum = Frustum.FromCamera(cam, (float)Screen.Width / Screen.Height);
        var lodBias = QualitySettings.LodBias;
        foreach (var r in Registered<MeshRenderer>.All)
        {
            if (!r.IsAlive) continue;
            var o = r.SceneObject;
            if (!r.Enabled || r.Mesh == null || !o.Scene.IsLive || !o.ActiveInHierarchy)
            {
                SetVisible(r, false);
                continue;
            }
            var world = o.Transform.LocalToWorldMatrix;
            var (min, max) = Frustum.TransformBounds(r.Mesh.Bounds.Min, r.Mesh.Bounds.Max, world);
            if (r.HasLodBand)
            {
                var fromBox = r.LodBounds is { } box ? Frustum.TransformBounds(box.Min, box.Max, world) : (min, max);
                var toBox = r.LodToBounds is { } outer ? Frustum.TransformBounds(outer.Min, outer.Max, world) : fromBox;
                if (!RenderCulling.InLodBand(pos, fromBox, toBox, r.LodFrom, r.LodTo, lodBias))
                {
                    // Another level of detail stands in here, for the camera and the shadow map.
                    SetVisible(r, false);
                    continue;
                }
            }
            var verdict = RenderCulling.Judge(frustum, pos, min, max, cam.FarClip, cam.LayerCullDistances, o.Layer, lodBias, out var distance);
            SetVisible(r, verdict == RenderCulling.Verdict.Drawn);
            if (verdict == RenderCulling.Verdict.TooSmall) continue;
            var item = new Item(r, world, min, max, distance);
            _candidates.Add(item);
            if (verdict != RenderCulling.Verdict.Drawn) continue;
            var colour = r.Material?.EffectiveColor ?? Color32.White;
            (colour.A < 255 ? _transparent : _opaque).Add(item);
        }
        LastVisibleRenderers = _opaque.Count + _transparent.Count;
        // Near to far, so the depth test spares the shading of what nearer surfaces hide.
        _opaque.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        // Far to near so see-through surfaces blend over what is behind them.
        _transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
    }

    private static void SetVisible(MeshRenderer r, bool visible)
    {
        if (r.IsVisible == visible) return;
        r.IsVisible = visible;
        r.SceneObject.SendMessageOptional(visible ? "OnBecameVisible" : "OnBecameInvisible");
    }

    private int ShadowMode(Light? sun) => _shadow.Ready ? RenderCulling.ShadowMode(sun) : 0;

    private void RenderShadowMap(Camera cam, Light sun)
    {
        var distance = QualitySettings.ShadowDistance;
        var sunDir = Vector3.Normalize(sun.Transform.Forward);
        _shadowStill.Clear();
        _shadowEach.Clear();
        foreach (var item in _candidates)
        {
            if (!item.Renderer.CastShadows || item.Renderer.Material is { Unlit: true }) continue;
            if ((item.Renderer.Material?.EffectiveColor.A ?? 255) < 128) continue;
            var kind = _shadowCache.Classify(item.Renderer, item.World);
            (kind == ShadowCache.Kind.Cached ? _shadowStill : _shadowEach).Add(item);
        }
        var wanted = ShadowCache.Aim(cam.Transform.Position, cam.Transform.Forward, distance);
        if (_shadowCache.NeedsBake(wanted, sunDir, distance, _shadow.Size) || _shadowCache.AnyCachedGone())
        {
            _shadow.Place(wanted, sunDir, ShadowCache.Radius(distance));
            _shadowCache.BeginBake(_shadow.Centre, sunDir, distance, _shadow.Size);
            _shadow.BeginCache();
            // Everything not seen moving goes into the cache, newcomers included.
            DrawCasters(_shadowStill, bake: true);
            DrawCasters(_shadowEach, bake: true);
            _shadow.End();
            _shadowEach.RemoveAll(i => !_shadowCache.IsMoving(i.Renderer));
            LastShadowBaked = true;
        }
        if (_shadowEach.Count > 0)
        {
            foreach (var item in _shadowEach)
                if (_shadow.Covers(item.Centre, item.Radius)) _shadow.MarkLive(item.Centre, item.Radius);
            _shadow.BeginLive();
            DrawCasters(_shadowEach, bake: false);
            _shadow.End();
        }
        else _shadow.UseCache();
        LastDrawCalls += LastShadowDrawCalls;
    }

    private void DrawCasters(List<Item> casters, bool bake)
    {
        foreach (var item in casters)
        {
            if (bake)
            {
                if (_shadowCache.IsMoving(item.Renderer)) continue;
                _shadowCache.AddBaked(item.Renderer, item.World);
            }
            if (!_shadow.Covers(item.Centre, item.Radius)) continue;
            _shadow.Draw(GpuMesh(item.Renderer.Mesh!), item.World);
            LastShadowDrawCalls++;
        }
    }

    private void DrawWorld(Camera cam, Light? sun, int shadowMode)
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
        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        Raylib.BeginMode3D(rlCam);
        _capturing = CaptureDrawList;
        if (_capturing != null)
        {
            _capturing.Clear();
            CapturedCamera = rlCam;
            CaptureDrawList = null;
        }

        var sunDir = sun != null ? Vector3.Normalize(sun.Transform.Forward) : Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
        // Without any light at all a default sun keeps the scene readable.
        var sunColor = sun != null ? (sun.IsLit ? ToVec(sun.Color) * sun.Intensity : Vector3.Zero)
            : Registered<Light>.All.Count == 0 ? new Vector3(1f, 0.96f, 0.9f) : Vector3.Zero;
        var ambient = ToVec(RenderSettings.AmbientColor);
        var fogDensity = RenderSettings.Fog ? RenderSettings.FogDensity : 0f;
        var lights = PickPointLights(pos);
        var projectors = PickProjectors(pos);
        if (shadowMode > 0)
        {
            Rlgl.ActiveTextureSlot(LitShader.ShadowSlot);
            Rlgl.EnableTexture(_shadow.DepthTexture);
            Rlgl.ActiveTextureSlot(0);
        }

        // Objects that no light or projector reaches first, with the variant that has neither
        // loop; then those that need them, each lit by the few lights that touch its bounds.
        var cap = QualitySettings.PixelLightCount;
        var lightMode = QualitySettings.PixelLights ? 1 : 2;
        for (var g = 0; g < _groups.Length; g++) _groups[g].Clear();
        foreach (var item in _opaque)
        {
            var n = lights > 0 ? RenderCulling.PickObjectLights(_reach.AsSpan(0, lights), item.Min, item.Max, cap, _objLights) : 0;
            var projected = projectors > 0 && RenderCulling.AnyReaches(_projVolumes.AsSpan(0, projectors), item.Min, item.Max);
            _groups[2 * (n > 0 ? 1 + LitShader.LightBucket(n) : 0) + (projected ? 1 : 0)].Add(item);
        }
        var begun = false;
        for (var g = 0; g < _groups.Length; g++)
        {
            if (_groups[g].Count == 0) continue;
            if (begun) _pass.End();
            var lit = g >= 2;
            _lit.Select(shadowMode, lit ? lightMode : 0, (g & 1) != 0 ? projectors : 0, !QualitySettings.PixelLights,
                lit ? LitShader.LightCounts[g / 2 - 1] : 0);
            PrepareVariant(pos, sunDir, sunColor, ambient, fogDensity, shadowMode, sun, lights, projectors);
            _lit.Begin(_pass);
            begun = true;
            foreach (var item in _groups[g])
            {
                if (lit) DrawLitMesh(item, cap);
                else DrawMesh(item);
            }
        }
        if (_transparent.Count > 0)
        {
            if (begun) _pass.End();
            _lit.Select(shadowMode, lights > 0 ? lightMode : 0, projectors, !QualitySettings.PixelLights, cap);
            PrepareVariant(pos, sunDir, sunColor, ambient, fogDensity, shadowMode, sun, lights, projectors);
            _lit.Begin(_pass);
            begun = true;
            Rlgl.DisableDepthMask();
            foreach (var item in _transparent)
            {
                if (lights > 0) DrawLitMesh(item, cap);
                else DrawMesh(item);
            }
            Rlgl.EnableDepthMask();
        }
        if (begun) _pass.End();

        if (shadowMode > 0)
        {
            Rlgl.ActiveTextureSlot(LitShader.ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }

        var lighting = new EffectsPainter.Lighting
        {
            CameraPosition = pos,
            CameraRight = cam.Transform.Right,
            CameraUp = cam.Transform.Up,
            Light = Vector3.Clamp(ambient + sunColor * 0.6f, Vector3.Zero, Vector3.One),
            FogColor = ToVec(RenderSettings.FogColor),
            FogDensity = fogDensity,
        };
        var frustum = _frustum;
        _particles.Clear();
        foreach (var s in Registered<ParticleSystem>.All)
        {
            if (s.ParticleCount == 0 || !s.IsActiveAndEnabled) continue;
            if (Vector3.Distance(s.Transform.Position, pos) > cam.FarClip) continue;
            _particles.Add(s);
        }
        LastDrawCalls += _effects.DrawParticles(_particles, lighting);
        _texts.Clear();
        foreach (var t in Registered<TextMesh>.All)
        {
            if (!t.Enabled || !t.IsAlive || string.IsNullOrEmpty(t.Text)) continue;
            var o = t.SceneObject;
            if (!o.Scene.IsLive || !o.ActiveInHierarchy) continue;
            if (!frustum.IntersectsSphere(t.Transform.Position, t.LineHeight * 20f * MaxScale(t.Transform.LossyScale))) continue;
            _texts.Add(t);
        }
        LastDrawCalls += _effects.DrawTexts(_texts, lighting);
        Raylib.EndMode3D();
        _capturing = null;
    }

    private void PrepareVariant(Vector3 pos, Vector3 sunDir, Vector3 sunColor, Vector3 ambient, float fogDensity, int shadowMode, Light? sun, int lights, int projectors)
    {
        _lit.SetScene(pos, sunDir, sunColor, ambient, ToVec(RenderSettings.FogColor), fogDensity);
        _lit.SetPointLights(lights, _lightPos, _lightDir, _lightColor, _lightParams);
        _lit.SetProjectors(projectors, _projVP, _projColor, _projAxis, _projOrigin);
        if (shadowMode > 0)
        {
            var texelWorld = _shadow.TexelWorld;
            _lit.SetShadows(_shadow.LightViewProjection, Math.Clamp(sun!.ShadowStrength, 0f, 1f),
                0.5f * texelWorld / _shadow.DepthRange, 1.5f * texelWorld, 1f / _shadow.Size);
        }
    }

    private void DrawLitMesh(in Item item, int cap)
    {
        var n = RenderCulling.PickObjectLights(_reach.AsSpan(0, _lights.Count), item.Min, item.Max, cap, _objLights);
        _lit.SetObjectLights(_objLights.AsSpan(0, n));
        DrawMesh(item);
    }

    /// <summary>Fills the light arrays with the nearest lit point and spot lights whose reach the view can see.</summary>
    private int PickPointLights(Vector3 pos)
    {
        RenderCulling.PickLights(Registered<Light>.All, _frustum, pos, Light.MaxPixelLights, _lights);
        var count = _lights.Count;
        for (var i = 0; i < count; i++)
        {
            var l = _lights[i];
            _reach[i] = RenderCulling.LightReach.Of(l);
            _lightPos[i] = l.Transform.Position;
            _lightDir[i] = Vector3.Normalize(l.Transform.Forward);
            _lightColor[i] = ToVec(l.Color) * l.Intensity;
            if (l.Type == LightType.Spot)
            {
                var half = Math.Clamp(l.SpotAngle, 1f, 179f) * MathF.PI / 360f;
                var outer = MathF.Cos(half);
                var inner = MathF.Cos(half * 0.8f);
                _lightParams[i] = new Vector3(1f / l.Range, outer, 1f / MathF.Max(inner - outer, 1e-4f));
            }
            else
            {
                _lightParams[i] = new Vector3(1f / l.Range, -2f, 0f);
            }
        }
        return count;
    }

    private int PickProjectors(Vector3 pos)
    {
        _projectors.Clear();
        foreach (var p in Registered<SpotProjector>.All)
            if (p.IsActiveAndEnabled && p.Intensity > 0f && p.FarClipPlane > 0f) _projectors.Add(p);
        _projectors.Sort((a, b) => Vector3.DistanceSquared(a.Transform.Position, pos).CompareTo(Vector3.DistanceSquared(b.Transform.Position, pos)));
        var count = Math.Min(_projectors.Count, SpotProjector.MaxProjectors);
        for (var i = 0; i < count; i++)
        {
            var p = _projectors[i];
            _projVP[i] = p.ViewProjection;
            var c = ToVec(p.Color) * (p.Blend == ProjectorBlend.Multiply ? 1f : p.Intensity);
            if (p.Blend == ProjectorBlend.Multiply) c = Vector3.Lerp(Vector3.One, c, Math.Clamp(p.Intensity, 0f, 1f));
            _projColor[i] = new Vector4(c, p.Blend == ProjectorBlend.Multiply ? 1f : 0f);
            _projAxis[i] = new Vector4(Vector3.Normalize(p.Transform.Forward), p.FarClipPlane);
            _projOrigin[i] = new Vector4(p.Transform.Position, Math.Clamp(p.EdgeSoftness, 1e-3f, 1f));
            _projVolumes[i] = Frustum.FromViewProjection(_projVP[i]);
        }
        return count;
    }

    /// <summary>
    /// When set, the next frame's camera and world meshes (not the shadow map, effects or
    /// interface) are written into it, then it is cleared; benches replay the list with bare Raylib.
    /// </summary>
    public List<(RlMesh Mesh, Matrix4x4 World, Color32 Color)>? CaptureDrawList { get; set; }

    /// <summary>The camera of the captured frame.</summary>
    public Camera3D CapturedCamera { get; private set; }

    private void DrawMesh(in Item item)
    {
        var gpu = GpuMesh(item.Renderer.Mesh!);
        var mat = item.Renderer.Material;
        var c = mat?.EffectiveColor ?? Color32.White;
        _capturing?.Add((gpu, item.World, c));
        _lit.SetSurface(mat?.EffectiveEmission ?? 0f, mat is { Unlit: true });
        _pass.Draw(gpu, item.World, new Vector4(c.R, c.G, c.B, c.A) / 255f);
        LastDrawCalls++;
    }

    private RlMesh GpuMesh(Mesh mesh) => (RlMesh)_meshes.Get(mesh);

    private static float MaxScale(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    private static Vector3 ToVec(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    internal static Color ToRl(Color32 c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        _meshes.Dispose();
        _lit.Dispose();
        _shadow.Dispose();
        _effects.Dispose();
        _post?.Dispose();
        _scaled.Dispose();
        _multisample.Dispose();
        _ui.Dispose();
    }
}
