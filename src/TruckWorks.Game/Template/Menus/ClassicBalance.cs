using System.Globalization;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game.Template.Menus;

/// <summary>Shows the coin balance each time its page opens (coins may have been spent on another page).</summary>
public class ClassicBalance : Behaviour
{
    public UiText? text;

    protected override void OnEnable()
    {
        if (text != null) text.Text = TemplatePrefs.Coins.ToString(CultureInfo.InvariantCulture);
    }
}
