/*
 * Moves graphics preferences between the preference store and the page's widgets. Start fills the
 * widgets from the store; afterwards the public Set and Save methods carry changes the other way,
 * switches through a coroutine and the rest directly. SettingsLoader later reads the stored
 * ambient sound, overlay, view distance and fog when its own scene starts, so both classes must
 * agree on the keys. A widget left null is skipped when values are shown.
 */
using System.Collections;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Storage;
using TruckWorks.Engine.Ui;
using TruckWorks.Engine.Rendering.Quality;
using static TruckWorks.Game.UserSettings.GraphicsPreferences;

namespace TruckWorks.Game.UserSettings;

/// <summary>
/// The graphics page: shows the stored values when it opens and stores every change. Switches
/// are saved at the end of the frame they change in; the quality level takes effect at once
/// (anti-aliasing at the next start), the window size and the frame cap too, the rest at the next scene.
/// </summary>
public class Settings : Behaviour
{
    public Toggle? AmbientSound;
    public Toggle? Overlay;
    public Toggle? ShowFPS;
    public Toggle? sunShaft;
    public Toggle? amplifyColor;
    public Toggle? fog;
    public UiText? resolutionState;
    public UiText? qualityState;
    public UiText? frameCapState;
    public Slider? viewDistance;

    protected override void Start()
    {
        show(AmbientSound, GraphicsPreferences.AmbientSound);
        show(fog, Fog);
        show(ShowFPS, GraphicsPreferences.ShowFPS);
        show(sunShaft, SunShaft);
        show(amplifyColor, AmplifyColor);
        show(Overlay, GraphicsPreferences.Overlay);
        viewDistance?.SetValueWithoutNotify(Preferences.GetFloat(ViewDistance, 0f));

        // The level in force: the player's, else the one the game runs at.
        if (qualityState != null)
        {
            var level = PlayerChoseQuality ? Preferences.GetInt(Quality, 0) : QualitySettings.CurrentLevel;
            // A level without a label falls back to the engine's name for it, with the index
            // clamped: with six names, level 9 shows the last one and -1 the first.
            qualityState.Text = qualityLabel(level) ?? QualitySettings.Names[Math.Clamp(level, 0, QualitySettings.Names.Length - 1)];
        }

        var resolution = Preferences.GetInt(Resolution, 0);
        // Zero stands for nothing stored, so 720 is written back and later reads find a real
        // value. The window itself is not resized here.
        if (resolution == 0)
        {
            Preferences.SetInt(Resolution, 720);
            resolution = 720;
        }
        if (resolutionLabel(resolution) is { } r && resolutionState != null) resolutionState.Text = r;
        if (frameCapState != null) frameCapState.Text = frameCapLabel(Preferences.GetInt(FrameCap, 0));
    }

    /// <summary>
    /// Setting the switch without notifying keeps filling the page from counting as a player's
    /// change.
    /// </summary>
    private static void show(Toggle? toggle, string key) => toggle?.SetIsOnWithoutNotify(isOn(key));

    public void Set_AmbientSound() => StartCoroutine(AmbiantSound_Save());
    public void SetOverlay() => StartCoroutine(Overlay_Save());
    public void SetFPS() => StartCoroutine(ShowFPS_Save());
    public void SetSunShaft() => StartCoroutine(SunShaft_Save());
    public void SetAmplifyColor() => StartCoroutine(AmplifyColor_Save());
    public void SetFog() => StartCoroutine(Fog_Save());

    public IEnumerator AmbiantSound_Save() => save(AmbientSound, GraphicsPreferences.AmbientSound);
    public IEnumerator Overlay_Save() => save(Overlay, GraphicsPreferences.Overlay);
    public IEnumerator ShowFPS_Save() => save(ShowFPS, GraphicsPreferences.ShowFPS);
    /// <summary>
    /// The callback reads the key back, so it depends on save having stored the new value first.
    /// </summary>
    public IEnumerator SunShaft_Save() => save(sunShaft, SunShaft, () => RenderSettings.SunShafts = isOn(SunShaft));
    public IEnumerator AmplifyColor_Save() => save(amplifyColor, AmplifyColor, () => RenderSettings.ColorGrading = isOn(AmplifyColor));
    public IEnumerator Fog_Save() => save(fog, Fog);

    private static IEnumerator save(Toggle? toggle, string key, Action? then = null)
    {
        // The switch is read after this wait, so the value stored is the one it holds at the end
        // of the frame, not at the call.
        yield return new WaitForEndOfFrame();
        // A missing switch is stored as off.
        store(key, toggle?.IsOn == true);
        then?.Invoke();
    }

    public void SaveViewDistance()
    {
        // SettingsLoader applies this value only when it is above MinViewDistance; otherwise the
        // scene keeps its own distance.
        if (viewDistance != null) Preferences.SetFloat(ViewDistance, viewDistance.Value);
    }

    public void SetQualityLevel(int id)
    {
        Preferences.SetInt(Quality, id);
        QualitySettings.SetQualityLevel(id, applyExpensiveChanges: false);
        // An id without a label is still stored and applied, but the old text stays.
        if (qualityLabel(id) is { } label && qualityState != null) qualityState.Text = label;
    }

    public void SetFrameCap(int fps)
    {
        Preferences.SetInt(FrameCap, fps);
        applyFrameCap(fps);
        if (frameCapState != null) frameCapState.Text = frameCapLabel(fps);
    }

    public void SetResolution(int id)
    {
        Preferences.SetInt(Resolution, id);
        if (resolutionLabel(id) is { } label && resolutionState != null) resolutionState.Text = label;
        applyResolution(id);
    }
}
