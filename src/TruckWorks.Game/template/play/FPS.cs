using System.Globalization;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Storage;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game;

/// <summary>A frame-time readout in the top left corner, on when "ShowFPS" holds 3.</summary>
public class FPS : Behaviour
{
    public float deltaTime;
    public Color32 color = Color32.White;

    protected override void Awake() => Enabled = Preferences.GetInt("ShowFPS") == TemplatePrefs.On;

    /// <summary>
    /// Closes a tenth of the gap each frame: from 0, steady frames of 0.020 s give 0.002, then
    /// 0.0038.
    /// </summary>
    protected override void Update() => deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;

    /// <summary>The readout of a smoothed frame duration.</summary>
    public static string text(float deltaTime)
    {
        var ms = deltaTime * 1000f;
        var fps = deltaTime > 0f ? 1f / deltaTime : 0f;
        return string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", ms, fps);
    }

    protected override void OnGUI()
    {
        var h = Screen.Height;
        Gui.Label(0, 0, text(deltaTime), h * 2 / 30, color);
    }
}
