using System.Globalization;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Data;

namespace TruckWorks.Game.Template.Play;

/// <summary>
/// The speed of the truck tagged "Player" as a number in the unit the player chose, km/h or mph,
/// with that unit's name (and, if given, a bar that fills towards its top speed).
/// </summary>
public class ClassicSpeedReadout : Behaviour
{
    public UiText? text;
    public UiText? unit;
    public Slider? bar;

    public const float KilometresPerMile = 1.609344f;

    private TruckController? truck;

    protected override void Update()
    {
        if (truck == null || !truck.IsAlive) truck = SceneObject.FindWithTag(Tags.Player)?.GetComponent<TruckController>();
        var mph = truck?.CurrentSpeed ?? 0f;
        var kmh = GameSettings.getSpeedUnits() != GameSettings.speedUnits.MPH;
        var shown = kmh ? mph * KilometresPerMile : mph;
        if (text != null) text.Text = MathF.Round(shown).ToString(CultureInfo.InvariantCulture);
        if (unit != null) unit.Text = kmh ? "KM/H" : "MPH";
        if (bar != null && truck != null && truck.MaxSpeed > 0f) bar.Value = Math.Clamp(mph / truck.MaxSpeed, 0f, 1f);
    }
}
