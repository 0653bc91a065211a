using System.Numerics;
using Raylib_cs;

namespace TruckWorks.Engine.Rendering;

/// <summary>
/// The world shader: sun with a shadow map, ambient, point and spot lights, projectors and fog.
/// Uniform locations are looked up once; per-draw values are only sent when they change.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const int ShadowSlot = 10;

    // The few point and spot lights that reach the object being drawn, OBJ_LIGHTS of them (a
    // variant per count, unused slots dark): a loop of constant length over its own arrays is
    // unrolled with every index fixed, where llvmpipe would gather an indexed uniform per lane.
    private const string LightLoop = """
        uniform vec3 objPos[OBJ_LIGHTS];
        uniform vec3 objDir[OBJ_LIGHTS];
        uniform vec3 objColor[OBJ_LIGHTS];
        // x: 1 / range, y: cosine of the outer cone (below -1 for a point light), z: 1 / (inner - outer cosine)
        uniform vec3 objParams[OBJ_LIGHTS];
        vec3 pointLight(vec3 pos, vec3 n) {
            vec3 sum = vec3(0.0);
            for (int i = 0; i < OBJ_LIGHTS; i++) {
                vec3 toLight = objPos[i] - pos;
                float d = length(toLight);
                vec3 l = toLight / max(d, 1e-4);
                // Beyond the reach the attenuation is 0, behind the surface the angle term.
                float att = clamp(1.0 - d * objParams[i].x, 0.0, 1.0);
                att *= att;
                if (objParams[i].y > -1.5)
                    att *= clamp((dot(-l, objDir[i]) - objParams[i].y) * objParams[i].z, 0.0, 1.0);
                // sqrt keeps grazing light (headlights on a road) visible.
                sum += objColor[i] * (att * sqrt(max(dot(n, l), 0.0)));
            }
            return sum;
        }
        """;

    // A projector's clip position and depth along its axis are linear in the world position, so
    // the vertices work them out and the pixels get them interpolated, exactly.
    private const string ProjectorUniforms = """
        #define MAX_PROJECTORS 4
        uniform vec4 projColor[MAX_PROJECTORS];   // rgb already times intensity; a: 1 multiplies
        uniform vec4 projAxis[MAX_PROJECTORS];    // xyz: forward; w: far clip
        uniform vec4 projOrigin[MAX_PROJECTORS];  // xyz: position; w: edge softness
        """;

    private const string ProjectorCover = """
        in vec4 projClip[PROJECTORS];
        in float projDepth[PROJECTORS];
        in float projFacing[PROJECTORS];
        // How much of projector i lands here, 0..1.
        float projCover(int i) {
            if (projFacing[i] >= 0.0) return 0.0;
            vec4 c = projClip[i];
            if (c.w <= 0.0) return 0.0;
            vec3 p = c.xyz / c.w;
            if (p.z < 0.0 || p.z > 1.0) return 0.0;
            float k = 1.0 - smoothstep(1.0 - projOrigin[i].w, 1.0, length(p.xy));
            return k * (1.0 - smoothstep(projAxis[i].w * 0.75, projAxis[i].w, projDepth[i]));
        }
        """;

    // LIGHTS 2 lights per vertex, CHEAP fogs per vertex and leaves out the sun's highlight: on a
    // software renderer every operation per pixel counts, a vertex is cheap.
    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        #if LIGHTS == 2
        LIGHT_LOOP
        out vec3 vertexLight;
        #endif
        #if CHEAP
        uniform vec3 viewPos;
        uniform float fogDensity;
        out float vertexFog;
        #endif
        #if SHADOW_MODE > 0
        // The sun's camera is orthographic: the shadow-map position is linear in the world
        // position, so the vertices work it out and the pixels get it interpolated, exactly.
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        out vec3 shadowCoord;
        #endif
        #if PROJECTORS > 0
        PROJECTOR_UNIFORMS
        uniform mat4 projVP[MAX_PROJECTORS];
        out vec4 projClip[PROJECTORS];
        out float projDepth[PROJECTORS];
        out float projFacing[PROJECTORS];
        #endif
        #if GOURAUD
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform float emission;
        uniform float unlit;
        out vec4 vertexShade;
        #if PROJECTORS > 0
        out vec3 vertexLit;
        out vec3 vertexBase;
        #endif
        #endif
        void main() {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
        #if LIGHTS == 2
            vertexLight = pointLight(fragPos, fragNormal);
        #endif
        #if SHADOW_MODE > 0
            shadowCoord = (lightVP * vec4(fragPos + fragNormal * shadowNormalOffset, 1.0)).xyz * 0.5 + 0.5;
        #endif
        #if CHEAP
            float fogDepth = length(viewPos - fragPos) * fogDensity;
            vertexFog = exp(-fogDepth * fogDepth);
        #endif
        #if GOURAUD
            // The whole colour per vertex: the world's faces are flat, so the sun's angle is the
            // same at every corner and nothing is lost but the interpolation of point lights.
            vec4 base = vertexColor * colDiffuse;
            vec3 light = ambient + lightColor * max(dot(fragNormal, -lightDir), 0.0);
        #if LIGHTS == 2
            light += vertexLight;
        #endif
            float glow = max(emission, unlit);
            vec3 lit = mix(base.rgb * light, base.rgb, glow);
            vertexShade = vec4(mix(fogColor, lit, vertexFog), base.a);
        #if PROJECTORS > 0
            // What a projector adds or multiplies, already through the glow and the fog.
            float keep = (1.0 - glow) * vertexFog;
            vertexLit = base.rgb * light * keep;
            vertexBase = base.rgb * keep;
        #endif
        #endif
        #if PROJECTORS > 0
            for (int i = 0; i < PROJECTORS; i++) {
                projClip[i] = projVP[i] * vec4(fragPos, 1.0);
                projDepth[i] = dot(fragPos - projOrigin[i].xyz, projAxis[i].xyz);
                projFacing[i] = dot(fragNormal, projAxis[i].xyz);
            }
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // With every term per vertex the pixel only takes the interpolated colour, and adds the projectors.
    private const string GouraudFragment = """
        in vec4 vertexShade;
        out vec4 finalColor;
        #if PROJECTORS > 0
        PROJECTOR_UNIFORMS
        PROJECTOR_COVER
        in vec3 vertexLit;
        in vec3 vertexBase;
        #endif
        void main() {
            vec3 rgb = vertexShade.rgb;
        #if PROJECTORS > 0
            for (int i = 0; i < PROJECTORS; i++) {
                float k = projCover(i);
                if (projColor[i].a > 0.5) rgb += vertexLit * (projColor[i].rgb - 1.0) * k;
                else rgb += vertexBase * projColor[i].rgb * k;
            }
        #endif
            finalColor = vec4(rgb, vertexShade.a);
        }
        """;

    // Compiled once per combination of the SHADOW_MODE, LIGHTS and PROJECTORS switches: on
    // llvmpipe a branch on a uniform still costs the work of both sides.
    private const string FragmentBody = """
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

        #if LIGHTS == 1
        LIGHT_LOOP
        #elif LIGHTS == 2
        in vec3 vertexLight;
        #endif

        #if PROJECTORS > 0
        PROJECTOR_UNIFORMS
        PROJECTOR_COVER
        #endif

        #if SHADOW_MODE > 0
        uniform sampler2D shadowMap;
        uniform float shadowStrength;
        uniform float shadowBias;
        uniform float shadowTexel;
        in vec3 shadowCoord;
        #endif

        out vec4 finalColor;

        #if SHADOW_MODE > 0
        float sunVisibility() {
            vec3 s = shadowCoord;
            vec2 edge = abs(s.xy * 2.0 - 1.0);
            float fade = 1.0 - smoothstep(0.85, 1.0, max(edge.x, edge.y));
            if (fade <= 0.0 || s.z >= 1.0) return 1.0;
            float z = s.z - shadowBias;
        #if SHADOW_MODE == 1
            float lit = step(z, texture(shadowMap, s.xy).r);
        #elif SHADOW_MODE == 2
            float lit = 0.0;
            for (int x = 0; x <= 1; x++)
                for (int y = 0; y <= 1; y++)
                    lit += step(z, texture(shadowMap, s.xy + (vec2(x, y) - 0.5) * shadowTexel).r);
            lit *= 0.25;
        #else
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += step(z, texture(shadowMap, s.xy + vec2(x, y) * shadowTexel).r);
            lit /= 9.0;
        #endif
            return 1.0 - shadowStrength * fade * (1.0 - lit);
        }
        #endif

        #if CHEAP
        in float vertexFog;
        #endif

        void main() {
            vec4 base = fragColor * colDiffuse;
            vec3 n = normalize(fragNormal);
            float ndl = dot(n, -lightDir);
            float diffuse = max(ndl, 0.0);
        #if CHEAP
            float spec = 0.0;
        #else
            vec3 toView = viewPos - fragPos;
            float viewDist2 = dot(toView, toView);
            vec3 halfDir = normalize(-lightDir + toView * inversesqrt(max(viewDist2, 1e-8)));
            // The 32nd power by five squarings: pow() is a logarithm and an exponential per pixel.
            float s = max(dot(n, halfDir), 0.0);
            s *= s; s *= s; s *= s; s *= s; s *= s;
            float spec = s * 0.25 * step(0.0, ndl);
        #endif
            float sun = 1.0;
        #if SHADOW_MODE > 0
            if (diffuse > 0.0 && unlit < 0.5) sun = sunVisibility();
        #endif
            vec3 light = ambient + lightColor * diffuse * sun;
            vec3 specular = lightColor * spec * sun;
        #if LIGHTS == 1
            light += pointLight(fragPos, n);
        #elif LIGHTS == 2
            light += vertexLight;
        #endif
            vec3 lit = base.rgb * light + specular;
        #if PROJECTORS > 0
            for (int i = 0; i < PROJECTORS; i++) {
                float k = projCover(i);
                if (projColor[i].a > 0.5) lit *= mix(vec3(1.0), projColor[i].rgb, k);
                else lit += base.rgb * projColor[i].rgb * k;
            }
        #endif
            lit = mix(lit, base.rgb, max(emission, unlit));
        #if CHEAP
            float fog = vertexFog;
        #else
            // exp(-(distance * density)^2) as one exp2 of the squared distance: no root, no pow, no division.
            float fog = exp2(-1.442695 * fogDensity * fogDensity * viewDist2);
        #endif
            finalColor = vec4(mix(fogColor, lit, fog), base.a);
        }
        """;

    private sealed class Variant
    {
        public required Shader Shader;
        public int Mvp, Model, Normal, Colour;
        public int LightDir, LightColor, Ambient, ViewPos, FogColor, FogDensity, Emission, Unlit;
        public int ObjLights, ObjPos, ObjDir, ObjColor, ObjParams;
        public int ProjCount, ProjColor, ProjAxis, ProjOrigin;
        public readonly int[] ProjVP = new int[SpotProjector.MaxProjectors];
        public int ShadowMap, LightVP, ShadowStrength, ShadowBias, ShadowNormalOffset, ShadowTexel;
        public float LastEmission = float.NaN, LastUnlit = float.NaN;
        public int LastLightCount = -1;
        public readonly int[] LastLights = new int[Light.MaxLightsPerObject];
        public int LastFrame = -1;
    }

    private readonly Dictionary<int, Variant> _variants = new();
    private Variant _v = null!;

    public LitShader() => Select(0, 0, 0);

    /// <summary>Light counts a variant is compiled for; an object's lights round up to the next, the rest left dark.</summary>
    public static readonly int[] LightCounts = [1, 2, 4, 8];

    /// <summary>Index in <see cref="LightCounts"/> of the variant for <paramref name="lights"/> lights (at least 1).</summary>
    public static int LightBucket(int lights)
    {
        for (var b = 0; b < LightCounts.Length; b++)
            if (lights <= LightCounts[b]) return b;
        return LightCounts.Length - 1;
    }

    /// <summary>The shader of the chosen variant.</summary>
    public Shader Shader => _v.Shader;

    /// <summary>Starts a mesh pass with the current variant bound.</summary>
    public void Begin(MeshPass pass) => pass.Begin(_v.Shader, _v.Mvp, _v.Model, _v.Normal, _v.Colour);

    /// <summary>Makes the variant for this frame's features current, compiling it on first use.</summary>
    /// <param name="lights">0 none, 1 per pixel, 2 per vertex.</param>
    /// <param name="cheap">Fog per vertex and no sun highlight.</param>
    /// <param name="projectors">How many projectors the frame has (0..<see cref="SpotProjector.MaxProjectors"/>).</param>
    /// <param name="objectLights">With lights, how many an object may have (rounded up to one of <see cref="LightCounts"/>).</param>
    public void Select(int shadowMode, int lights, int projectors, bool cheap = false, int objectLights = 1)
    {
        projectors = Math.Clamp(projectors, 0, SpotProjector.MaxProjectors);
        var count = lights > 0 ? LightCounts[LightBucket(objectLights)] : 0;
        var key = (((shadowMode * 3 + lights) * (SpotProjector.MaxProjectors + 1) + projectors) * 2 + (cheap ? 1 : 0)) * 16 + count;
        if (!_variants.TryGetValue(key, out var v))
        {
            // Cheap and unshadowed, nothing but the projectors is left to work out per pixel.
            var gouraud = cheap && shadowMode == 0 && lights != 1;
            var header = $"#version 330\n#define SHADOW_MODE {shadowMode}\n#define LIGHTS {lights}\n#define PROJECTORS {projectors}\n#define CHEAP {(cheap ? 1 : 0)}\n#define GOURAUD {(gouraud ? 1 : 0)}\n#define OBJ_LIGHTS {Math.Max(1, count)}\n";
            static string Fill(string body) => body.Replace("LIGHT_LOOP", LightLoop).Replace("PROJECTOR_UNIFORMS", ProjectorUniforms).Replace("PROJECTOR_COVER", ProjectorCover);
            v = Compile(header + Fill(VertexBody), header + Fill(gouraud ? GouraudFragment : FragmentBody));
            v.ObjLights = count;
            _variants[key] = v;
        }
        _v = v;
    }

    private static Variant Compile(string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        var v = new Variant { Shader = shader };
        int L(string name) => Raylib.GetShaderLocation(shader, name);
        v.Mvp = L("mvp");
        v.Model = L("matModel");
        v.Normal = L("matNormal");
        v.Colour = L("colDiffuse");
        v.LightDir = L("lightDir");
        v.LightColor = L("lightColor");
        v.Ambient = L("ambient");
        v.ViewPos = L("viewPos");
        v.FogColor = L("fogColor");
        v.FogDensity = L("fogDensity");
        v.Emission = L("emission");
        v.Unlit = L("unlit");
        v.ObjPos = L("objPos");
        v.ObjDir = L("objDir");
        v.ObjColor = L("objColor");
        v.ObjParams = L("objParams");
        v.ProjCount = L("projCount");
        v.ProjColor = L("projColor");
        v.ProjAxis = L("projAxis");
        v.ProjOrigin = L("projOrigin");
        for (var i = 0; i < v.ProjVP.Length; i++) v.ProjVP[i] = L($"projVP[{i}]");
        v.ShadowMap = L("shadowMap");
        v.LightVP = L("lightVP");
        v.ShadowStrength = L("shadowStrength");
        v.ShadowBias = L("shadowBias");
        v.ShadowNormalOffset = L("shadowNormalOffset");
        v.ShadowTexel = L("shadowTexel");
        return v;
    }

    public void SetScene(Vector3 viewPos, Vector3 sunDir, Vector3 sunColor, Vector3 ambient, Vector3 fogColor, float fogDensity)
    {
        var sh = _v.Shader;
        Raylib.SetShaderValue(sh, _v.LightDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, _v.LightColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, _v.Ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, _v.ViewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, _v.FogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, _v.FogDensity, fogDensity, ShaderUniformDataType.Float);
    }

    /// <summary>True when the bound variant has the light loop.</summary>
    public bool HasLights => _v.ObjPos >= 0;

    private Vector3[] _framePos = [], _frameDir = [], _frameColor = [], _frameParams = [];
    private int _frame;
    private readonly Vector3[] _pos = new Vector3[Light.MaxLightsPerObject], _dir = new Vector3[Light.MaxLightsPerObject];
    private readonly Vector3[] _color = new Vector3[Light.MaxLightsPerObject], _params = new Vector3[Light.MaxLightsPerObject];

    /// <summary>The frame's point and spot lights (objects pick from them with <see cref="SetObjectLights"/>); kept, not copied.</summary>
    public void SetPointLights(int count, Vector3[] pos, Vector3[] dir, Vector3[] color, Vector3[] param)
    {
        _framePos = pos;
        _frameDir = dir;
        _frameColor = color;
        _frameParams = param;
        // Every variant sends its objects' lights again.
        _frame++;
    }

    /// <summary>Projector matrices are System.Numerics view-projections.</summary>
    public void SetProjectors(int count, Matrix4x4[] viewProj, Vector4[] color, Vector4[] axis, Vector4[] origin)
    {
        if (count == 0 || _v.ProjColor < 0) return;
        var sh = _v.Shader;
        Raylib.SetShaderValue(sh, _v.ProjCount, count, ShaderUniformDataType.Int);
        // The shader multiplies column vectors: hand it the transpose of the row-vector form.
        for (var i = 0; i < count; i++) Raylib.SetShaderValueMatrix(sh, _v.ProjVP[i], Matrix4x4.Transpose(viewProj[i]));
        Raylib.SetShaderValueV(sh, _v.ProjColor, color, ShaderUniformDataType.Vec4, count);
        Raylib.SetShaderValueV(sh, _v.ProjAxis, axis, ShaderUniformDataType.Vec4, count);
        Raylib.SetShaderValueV(sh, _v.ProjOrigin, origin, ShaderUniformDataType.Vec4, count);
    }

    /// <summary>Shadow settings of a shadowed variant; <paramref name="lightViewProj"/> is in Raylib's matrix form.</summary>
    public void SetShadows(Matrix4x4 lightViewProj, float strength, float bias, float normalOffset, float texel)
    {
        if (_v.LightVP < 0) return;
        var sh = _v.Shader;
        Raylib.SetShaderValueMatrix(sh, _v.LightVP, lightViewProj);
        Raylib.SetShaderValue(sh, _v.ShadowMap, ShadowSlot, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(sh, _v.ShadowStrength, strength, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sh, _v.ShadowBias, bias, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sh, _v.ShadowNormalOffset, normalOffset, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sh, _v.ShadowTexel, texel, ShaderUniformDataType.Float);
    }

    /// <summary>The frame lights that reach the next mesh (indices into <see cref="SetPointLights"/>'s arrays), sent only when they change; inside a pass.</summary>
    public void SetObjectLights(ReadOnlySpan<int> lights)
    {
        if (_v.ObjPos < 0) return;
        var n = Math.Min(lights.Length, _v.ObjLights);
        lights = lights[..n];
        if (_v.LastFrame == _frame && n == _v.LastLightCount && lights.SequenceEqual(_v.LastLights.AsSpan(0, n))) return;
        _v.LastFrame = _frame;
        _v.LastLightCount = n;
        lights.CopyTo(_v.LastLights);
        var slots = _v.ObjLights;
        for (var k = 0; k < slots; k++)
        {
            if (k < n)
            {
                var i = lights[k];
                _pos[k] = _framePos[i];
                _dir[k] = _frameDir[i];
                _color[k] = _frameColor[i];
                _params[k] = _frameParams[i];
            }
            else
            {
                // A dark light out of reach of everything.
                _pos[k] = new Vector3(0f, -1e6f, 0f);
                _dir[k] = Vector3.UnitY;
                _color[k] = Vector3.Zero;
                _params[k] = new Vector3(1f, -2f, 0f);
            }
        }
        fixed (Vector3* p = _pos) Rlgl.SetUniform(_v.ObjPos, p, (int)ShaderUniformDataType.Vec3, slots);
        fixed (Vector3* p = _dir) if (_v.ObjDir >= 0) Rlgl.SetUniform(_v.ObjDir, p, (int)ShaderUniformDataType.Vec3, slots);
        fixed (Vector3* p = _color) Rlgl.SetUniform(_v.ObjColor, p, (int)ShaderUniformDataType.Vec3, slots);
        fixed (Vector3* p = _params) Rlgl.SetUniform(_v.ObjParams, p, (int)ShaderUniformDataType.Vec3, slots);
    }

    /// <summary>Per-mesh values, sent only when they change; the variant must be bound (inside a pass).</summary>
    public void SetSurface(float emission, bool unlit)
    {
        var u = unlit ? 1f : 0f;
        if (emission != _v.LastEmission)
        {
            _v.LastEmission = emission;
            Rlgl.SetUniform(_v.Emission, &emission, (int)ShaderUniformDataType.Float, 1);
        }
        if (u != _v.LastUnlit)
        {
            _v.LastUnlit = u;
            Rlgl.SetUniform(_v.Unlit, &u, (int)ShaderUniformDataType.Float, 1);
        }
    }

    public void Dispose()
    {
        foreach (var v in _variants.Values) Raylib.UnloadShader(v.Shader);
        _variants.Clear();
    }
}
