using System.Globalization;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game.Hud;

/// <summary>The local player's truck health in the arena: a whole percentage, red or yellow when low.</summary>
public class HealthInfoScript : Behaviour
{
    public Color32 initialColor;

    /// <summary>Health text of the health display that started last.</summary>
    public static UiText? textMesh;
    public int frameCounter;

    public static readonly Color32 LowColor = new(255, 0, 0);
    public static readonly Color32 WarningColor = new(255, 235, 4);

    protected override void Start() => textMesh = GetComponent<UiText>();

    public static void setData(float health)
    {
        if (textMesh == null) return;
        var h = MathF.Max(health, 0f);
        textMesh.Text = MathF.Round(h, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "%";
        if (h < 25f) textMesh.Color = LowColor;
        else if (h < 60f) textMesh.Color = WarningColor;
    }

    internal static void ResetStatics() => textMesh = null;
}
