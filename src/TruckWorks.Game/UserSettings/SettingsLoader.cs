using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Storage;
using TruckWorks.Game.Content.WorldBuilding;
using static TruckWorks.Game.UserSettings.GraphicsPreferences;

namespace TruckWorks.Game.UserSettings;

/// <summary>
/// Applies the graphics page's values when a playable scene starts: the ambient sound, the
/// screen overlay, the view distance and the fog.
/// </summary>
public class SettingsLoader : Behaviour
{
    public AudioSource? AmbiantSound;
    public SceneObject? overlay;
    public Camera? mainCamera;

    /// <summary>The world's atmosphere, which hands its view distance to every camera of the scene.</summary>
    public WorldAtmosphere? atmosphere;

    protected override void Start()
    {
        if (AmbiantSound != null)
        {
            if (isOn(GraphicsPreferences.AmbientSound)) AmbiantSound.Play();
            else AmbiantSound.Stop();
        }
        if (!isOn(Overlay)) overlay?.SetActive(false);
        var distance = Preferences.GetFloat(ViewDistance, 0f);
        if (distance > MinViewDistance)
        {
            if (mainCamera != null) mainCamera.FarClip = distance;
            if (atmosphere != null) atmosphere.viewDistance = distance;
        }
        RenderSettings.Fog = isOn(Fog);
    }
}
