using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game.Template.Menus;

/// <summary>Names the truck on show (the object tagged "Player").</summary>
public class ClassicShownName : Behaviour
{
    public UiText? text;

    protected override void LateUpdate()
    {
        if (text == null) return;
        var shown = SceneObject.FindWithTag(Tags.Player)?.Name ?? "";
        if (text.Text != shown) text.Text = shown;
    }
}
