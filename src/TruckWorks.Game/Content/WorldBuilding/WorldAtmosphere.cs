using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Rendering.Quality;

namespace TruckWorks.Game.Content.WorldBuilding;

/// <summary>
/// Applies a world's ambient light and fog while its scene is live, and gives every camera the
/// world's sky colour and view distance (truck cameras arrive after the scene is built).
/// </summary>
public class WorldAtmosphere : Behaviour
{
    public WorldStyle style = new();

    /// <summary>Far clip given to every camera; the world's own distance scaled by the quality level unless the player set one.</summary>
    public float viewDistance;

    private static readonly Color32 DefaultAmbient = new(90, 96, 110);
    private static readonly Color32 DefaultFogColor = new(180, 200, 220);
    private const float DefaultFogDensity = 0.004f;

    protected override void Awake() => apply();

    private void apply()
    {
        viewDistance = style.ViewDistance * QualitySettings.ViewDistanceScale;
        RenderSettings.AmbientColor = style.Ambient;
        RenderSettings.Fog = style.Fog;
        RenderSettings.FogColor = style.FogColor;
        RenderSettings.FogDensity = style.FogDensity;
    }

    protected override void LateUpdate()
    {
        foreach (var camera in Registered<Camera>.All)
        {
            camera.BackgroundColor = style.Sky;
            camera.FarClip = viewDistance;
        }
    }

    protected override void OnDestroy()
    {
        // The next scene starts from the engine's plain settings.
        RenderSettings.AmbientColor = DefaultAmbient;
        RenderSettings.Fog = false;
        RenderSettings.FogColor = DefaultFogColor;
        RenderSettings.FogDensity = DefaultFogDensity;
    }
}
