using System.Globalization;
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.UserSettings;

namespace TruckWorks.Game.Services.Diagnostics;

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
        var label = text(deltaTime);
        var size = h * 2 / 60;
        // Black on the HUD's dark clock plate cannot be read: a light plate goes under the figures.
        var plate = plateWidth(label, size);
        Gui.Box((w - plate) / 2f, 0, plate, size + 4, Plate);
        Gui.Label(new Vector4(0, 0, w, h * 2 / 100), label, size, Color32.Black, TextAlignment.Center);
    }

    private static readonly Color32 Plate = new(255, 255, 255, 190);

    /// <summary>Width of the plate under a label: wider than the text drawn at that size.</summary>
    public static float plateWidth(string label, int fontSize) => label.Length * fontSize * 0.6f + fontSize;

    public static string text(float deltaTime) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, 1f / deltaTime);
}
