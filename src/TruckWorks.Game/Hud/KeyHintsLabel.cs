using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Driving.Controls;

namespace TruckWorks.Game.Hud;

/// <summary>Shows the driving keys as they are bound now, refreshed when a binding changes.</summary>
public class KeyHintsLabel : Behaviour
{
    public UiText? text;

    /// <summary>Actions to a line.</summary>
    public int perLine = 5;
    private int shownVersion = -1;

    protected override void OnEnable() => show();

    protected override void Update()
    {
        if (shownVersion != ControlBindings.version) show();
    }

    private void show()
    {
        shownVersion = ControlBindings.version;
        if (text != null) text.Text = ControlBindings.keyHints(perLine);
    }
}
