/*
 * Smooths the frame time in Update and draws it in OnGUI, unless Awake has disabled the component.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Services.Diagnostics;
using TruckWorks.Game.UserSettings;

namespace TruckWorks.Game.Template.Play;

/// <summary>A frame-time readout in the top left corner, on when "ShowFPS" holds 3.</summary>
public class FPS : Behaviour
{
    public float deltaTime;
    public Color32 color = Color32.White;

    protected override void Awake() => Enabled = GraphicsPreferences.isOn(GraphicsPreferences.ShowFPS);

    /// <summary>
    /// Moves a tenth of the way to the newest frame time: from 0.016, a 0.116 second frame gives
    /// 0.026.
    /// </summary>
    protected override void Update() => deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;

    protected override void OnGUI()
    {
        int w = Screen.Width, h = Screen.Height;
        Gui.Label(new Vector4(0, 0, w, h * 2 / 30), FPSDisplay.text(deltaTime), h * 2 / 30, color, TextAlignment.Left);
    }
}
