using System.Numerics;
using Raylib_cs;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Rendering;

/// <summary>
/// Effects over the finished 3D picture: light shafts streaming from the sun and a colour grade.
/// The world is drawn into an off-screen target; the shafts are gathered at a quarter of the
/// size (a radial blur of the bright sky towards the sun) and added while the picture is
/// copied to the screen through the grade.
/// </summary>
internal sealed class PostEffects : IDisposable
{
    private const int ShaftSamples = 28;

    /// <summary>
    /// Each pixel walks to the sun in SAMPLES equal steps and sums the sky it meets, so anything
    /// standing in between darkens its shaft. Weights fall by 0.955 a step, leaving the 28th sample
    /// about 0.29 of the first. A colour within 0.04 of the sky counts fully, one beyond 0.16 not
    /// at all. The clamp repeats edge pixels when the sun is off the picture.
    /// </summary>
    private const string ShaftFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 sunUv;
        uniform float strength;
        uniform vec3 sky;
        out vec4 finalColor;
        void main() {
            vec2 step = (sunUv - fragTexCoord) / float(SAMPLES);
            vec2 uv = fragTexCoord;
            float weight = 1.0;
            vec3 sum = vec3(0.0);
            for (int i = 0; i < SAMPLES; i++) {
                uv += step;
                vec3 c = texture(texture0, clamp(uv, 0.0, 1.0)).rgb;
                // Only open sky sends out shafts; bright ground does not.
                float open = 1.0 - smoothstep(0.04, 0.16, distance(c, sky));
                sum += c * open * weight;
                weight *= 0.955;
            }
            finalColor = vec4(sum * strength / float(SAMPLES), 1.0);
        }
        """;

    /// <summary>
    /// The clamp before the S-curve matters because 3c² - 2c³ only stays within 0 to 1 for inputs
    /// in that range. Blended at 0.45, it takes 0.25 to about 0.21. The 1.22 mix pushes colours
    /// past their grey, which can leave the range again, hence the last clamp.
    /// </summary>
    private const string CompositeFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D shafts;
        uniform float useShafts;
        uniform float grade;
        uniform vec3 shaftTint;
        out vec4 finalColor;
        void main() {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            if (useShafts > 0.5) c += texture(shafts, fragTexCoord).rgb * shaftTint;
            if (grade > 0.5) {
                // Warm highlights, cool shadows, a gentle S-curve and richer colour.
                float l = dot(c, vec3(0.299, 0.587, 0.114));
                c = mix(c * vec3(0.92, 0.98, 1.08), c * vec3(1.07, 1.0, 0.9), smoothstep(0.2, 0.8, l));
                c = clamp(c, 0.0, 1.0);
                c = mix(c, c * c * (3.0 - 2.0 * c), 0.45);
                float g = dot(c, vec3(0.299, 0.587, 0.114));
                c = mix(vec3(g), c, 1.22);
            }
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;

    private readonly Shader _shaft, _composite;
    private readonly int _sunUv, _strength, _sky, _shaftsTex, _useShafts, _grade, _tint;
    private RenderTexture2D _scene, _shafts;
    /// <summary>
    /// Size of the scene target; a width of 0 means no targets are loaded yet.
    /// </summary>
    private int _width, _height;

    /// <summary>The framebuffer the world goes into (after <see cref="Begin"/>).</summary>
    public uint Framebuffer => _scene.Id;

    public PostEffects()
    {
        // GLSL gets the sample count as text, so loop bound and divisors agree. The null vertex
        // source selects Raylib's default, which supplies fragTexCoord.
        _shaft = Raylib.LoadShaderFromMemory(null, ShaftFragment.Replace("SAMPLES", ShaftSamples.ToString()));
        _composite = Raylib.LoadShaderFromMemory(null, CompositeFragment);
        _sunUv = Raylib.GetShaderLocation(_shaft, "sunUv");
        _strength = Raylib.GetShaderLocation(_shaft, "strength");
        _sky = Raylib.GetShaderLocation(_shaft, "sky");
        _shaftsTex = Raylib.GetShaderLocation(_composite, "shafts");
        _useShafts = Raylib.GetShaderLocation(_composite, "useShafts");
        _grade = Raylib.GetShaderLocation(_composite, "grade");
        _tint = Raylib.GetShaderLocation(_composite, "shaftTint");
    }

    public static bool Wanted => RenderSettings.SunShafts || RenderSettings.ColorGrading;

    /// <summary>Starts drawing the world off screen, at <paramref name="width"/> × <paramref name="height"/> (the render scale's size).</summary>
    public void Begin(int width, int height)
    {
        Fit(width, height);
        Raylib.BeginTextureMode(_scene);
    }

    /// <summary>Ends the off-screen world and draws it to the screen with the effects.</summary>
    /// <param name="sunScreen">The sun's window pixel and how much of it faces the camera (0 behind, 1 straight ahead).</param>
    public void End(Vector2 sunScreen, float sunFacing, Vector3 sunColor, Color clearColor)
    {
        Raylib.EndTextureMode();
        var shafts = RenderSettings.SunShafts && sunFacing > 0f;
        var full = new Rectangle(0, 0, _width, -_height);
        if (shafts)
        {
            Raylib.BeginTextureMode(_shafts);
            Raylib.ClearBackground(Color.Black);
            Raylib.BeginShaderMode(_shaft);
            // Texture space of the flipped copy: y grows upwards.
            var uv = new Vector2(sunScreen.X / Screen.Width, 1f - sunScreen.Y / Screen.Height);
            Raylib.SetShaderValue(_shaft, _sunUv, uv, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(_shaft, _strength, 1.1f * sunFacing, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_shaft, _sky, new Vector3(clearColor.R, clearColor.G, clearColor.B) / 255f, ShaderUniformDataType.Vec3);
            Raylib.DrawTexturePro(_scene.Texture, full, new Rectangle(0, 0, _shafts.Texture.Width, _shafts.Texture.Height), Vector2.Zero, 0f, Color.White);
            Raylib.EndShaderMode();
            Raylib.EndTextureMode();
        }
        Raylib.ClearBackground(clearColor);
        Raylib.BeginShaderMode(_composite);
        Raylib.SetShaderValue(_composite, _useShafts, shafts ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_composite, _grade, RenderSettings.ColorGrading ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_composite, _tint, Vector3.Clamp(sunColor, new Vector3(0.6f), new Vector3(1.2f)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValueTexture(_composite, _shaftsTex, _shafts.Texture);
        // The shafts copy is upright already (drawn flipped once), the scene copy is flipped here.
        Raylib.DrawTexturePro(_scene.Texture, full, new Rectangle(0, 0, Screen.Width, Screen.Height), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
    }

    private void Fit(int width, int height)
    {
        if (width == _width && height == _height) return;
        if (_width > 0)
        {
            Raylib.UnloadRenderTexture(_scene);
            Raylib.UnloadRenderTexture(_shafts);
        }
        _width = width;
        _height = height;
        _scene = Raylib.LoadRenderTexture(width, height);
        // Stretched over the window when drawn below its size.
        Raylib.SetTextureFilter(_scene.Texture, TextureFilter.Bilinear);
        _shafts = Raylib.LoadRenderTexture(Math.Max(1, width / 4), Math.Max(1, height / 4));
        Raylib.SetTextureFilter(_shafts.Texture, TextureFilter.Bilinear);
    }

    public void Dispose()
    {
        if (_width > 0)
        {
            Raylib.UnloadRenderTexture(_scene);
            Raylib.UnloadRenderTexture(_shafts);
        }
        Raylib.UnloadShader(_shaft);
        Raylib.UnloadShader(_composite);
    }
}
