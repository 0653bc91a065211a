using System.Globalization;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Data;

namespace TruckWorks.Game.Hud;

/// <summary>The truck's speed on a 3D label, in the chosen unit, smoothed on the physics step.</summary>
public class SpeedometerScript : Behaviour
{
    public TextMesh? speedText;
    public float currentSpeed;

    /// <summary>Share of the gap to the target closed per physics step.</summary>
    public float lerpSpeed = 0.1f;
    public TextMesh? gearText;
    public Color32[] colors = [];

    /// <summary>The speed on an interface text instead of (or as well as) the 3D label.</summary>
    public UiText? speedUiText;

    /// <summary>Names the unit the speed is shown in.</summary>
    public UiText? unitText;

    private const float MilesPerKilometre = 0.62f;
    private const float ReverseFactor = 0.7f;

    private GameSettings.speedUnits shownUnits = GameSettings.speedUnits.None;

    // A unit chosen on the pause panel shows at once: the smoothed value is converted, not left
    // to glide over from the old unit.
    private GameSettings.speedUnits followUnits()
    {
        var units = GameSettings.getSpeedUnits();
        if (units == shownUnits) return units;
        if (shownUnits != GameSettings.speedUnits.None) currentSpeed *= unitFactor(units) / unitFactor(shownUnits);
        shownUnits = units;
        return units;
    }

    private static float unitFactor(GameSettings.speedUnits units) => units == GameSettings.speedUnits.MPH ? MilesPerKilometre : 1f;

    protected override void FixedUpdate()
    {
        followUnits();
        var f = unitFactor(GameSettings.getSpeedUnits());
        f *= GameSettings.speedMultiplier;
        var target = (Registry.isReversing ? f * ReverseFactor : f) * Registry.vehicleSpeed;
        currentSpeed += (target - currentSpeed) * Math.Clamp(lerpSpeed, 0f, 1f);
        // Creeping: show a clean zero.
        if (MathF.Abs(Registry.vehicleSpeed) < 1f) currentSpeed = 0f;
    }

    protected override void Update()
    {
        var units = followUnits();
        var shown = ((long)MathF.Abs(currentSpeed)).ToString(CultureInfo.InvariantCulture);
        if (speedText != null) speedText.Text = shown;
        if (speedUiText != null) speedUiText.Text = shown;
        if (unitText != null) unitText.Text = units == GameSettings.speedUnits.MPH ? "MPH" : "KM/H";
    }
}
