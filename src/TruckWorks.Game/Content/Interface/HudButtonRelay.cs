using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Driving.Controls;
using TruckWorks.Game.Hud;

namespace TruckWorks.Game.Content.Interface;

/// <summary>
/// Reports a switch item's state under another button name. The headlights item is the object
/// "Front lights UI" (the scene driver switches it on at night), the input button is "Front lights".
/// </summary>
public class HudButtonRelay : Behaviour, IPointerUpHandler
{
    public string buttonName = "";

    // Runs after the item's own release handler (added before this), so the item has flipped.
    public void OnPointerUp(PointerEvent e)
    {
        var item = GetComponent<UI_Item>();
        if (item != null) InputManager.SetButton(buttonName, item.active && !item.reverse);
    }
}
