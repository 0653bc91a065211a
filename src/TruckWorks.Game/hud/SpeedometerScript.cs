using System.Globalization;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game;

/// <summary>The truck's speed on a 3D label, in the chosen unit, smoothed on the physics step.</summary>
public class SpeedometerScript : Behaviour
{
    public TextMesh? speedText;
    public float currentSpeed;

    /// <summary>Share of the gap to the target closed per physics step.</summary>
    public float lerpSpeed = 0.1f;
    public TextMesh? gearText;
    public Color32[] colors = [];

    private const float MilesPerKilometre = 0.62f;
    private const float ReverseFactor = 0.7f;

    protected override void FixedUpdate()
    {
        var f = GameSettings.getSpeedUnits() == GameSettings.speedUnits.MPH ? MilesPerKilometre : 1f;
        f *= GameSettings.speedMultiplier;
        var target = (Registry.isReversing ? f * ReverseFactor : f) * Registry.vehicleSpeed;
        currentSpeed += (target - currentSpeed) * Math.Clamp(lerpSpeed, 0f, 1f);
        // Creeping: show a clean zero.
        if (MathF.Abs(Registry.vehicleSpeed) < 1f) currentSpeed = 0f;
    }

    protected override void Update()
    {
        if (speedText != null) speedText.Text = ((long)MathF.Abs(currentSpeed)).ToString(CultureInfo.InvariantCulture);
    }
}
