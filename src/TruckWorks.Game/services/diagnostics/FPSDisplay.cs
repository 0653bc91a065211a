using System.Globalization;
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game;

/// <summary>Frame time and rate at the top centre of the screen, when the graphics page's frame-rate switch is on.</summary>
public class FPSDisplay : Behaviour
{
    /// <summary>Smoothed frame duration in seconds.</summary>
    public float deltaTime;

    protected override void Awake() => Enabled = GraphicsPreferences.isOn(GraphicsPreferences.ShowFPS);

    protected override void Update() => deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;

    protected override void OnGUI()
    {
        int w = Screen.Width, h = Screen.Height;
        Gui.Label(new Vector4(0, 0, w, h * 2 / 100), text(deltaTime), h * 2 / 60, Color32.Black, TextAlignment.Center);
    }

    public static string text(float deltaTime) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, 1f / deltaTime);
}
