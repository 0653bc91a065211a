using System.Globalization;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game;

/// <summary>The speed of the truck tagged "Player" as a number (and, if given, a bar that fills towards its top speed).</summary>
public class ClassicSpeedReadout : Behaviour
{
    public UiText? text;
    public Slider? bar;

    private TruckController? truck;

    protected override void Update()
    {
        if (truck == null || !truck.IsAlive) truck = SceneObject.FindWithTag(Tags.Player)?.GetComponent<TruckController>();
        var mph = truck?.CurrentSpeed ?? 0f;
        if (text != null) text.Text = MathF.Round(mph).ToString(CultureInfo.InvariantCulture);
        if (bar != null && truck != null && truck.MaxSpeed > 0f) bar.Value = Math.Clamp(mph / truck.MaxSpeed, 0f, 1f);
    }
}
