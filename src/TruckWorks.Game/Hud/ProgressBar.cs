using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game.Hud;

/// <summary>The loading bar: a slider that follows the progress of a scene load.</summary>
public class ProgressBar : Behaviour
{
    public Slider? slider;
    public AsyncOperation? operation;

    public float value
    {
        get => slider?.Value ?? 0f;
        set
        {
            if (slider != null) slider.Value = value;
        }
    }

    /// <summary>Follows <paramref name="operation"/> from 0; it replaces any load followed before.</summary>
    public void reset(AsyncOperation operation)
    {
        value = 0f;
        this.operation = operation;
    }

    protected override void Update()
    {
        if (operation != null) value = operation.Progress;
    }
}
