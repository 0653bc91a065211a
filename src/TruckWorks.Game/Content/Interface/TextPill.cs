using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game.Content.Interface;

/// <summary>Hides a text's backdrop while the text is empty, so unused readouts leave no empty boxes.</summary>
public class TextPill : Behaviour
{
    public UiText? text;
    public Graphic[] backdrop = [];

    protected override void LateUpdate()
    {
        var shown = text != null && text.Text.Length > 0;
        foreach (var g in backdrop)
            if (g.Enabled != shown) g.Enabled = shown;
    }
}
