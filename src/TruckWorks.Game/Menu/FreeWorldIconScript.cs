/*
 * A tap writes the icon's object name into the free-mode level slot as the scene to load, then has
 * the page manager open that slot.
 */
using TruckWorks.Game.Data;
using TruckWorks.Game.Services;

namespace TruckWorks.Game.Menu;

/// <summary>Icon of one free-driving world; its object name is the world's scene.</summary>
public class FreeWorldIconScript : UIElement
{
    private const int FreeModeSlot = 6;

    public override void Click()
    {
        var effects = SoundEffects.instance;
        effects?.playSound(effects.buttonClick2);
        NativeController.trackEvent("Free Mode " + Registry.getSelectedVehicle());
        NativeController.trackEvent("Free World " + SceneObject.Name);

        var slot = Levels.instance.getByIndex(FreeModeSlot);
        if (slot == null)
        {
            TruckWorks.Engine.Core.Log.Warning("no free-mode level in group '" + Registry.getSelectedVehicle() + "'");
            return;
        }
        // Set before openGame, which receives only the slot number and so is not told here which
        // world was chosen.
        slot.scene = SceneObject.Name;
        MenuPageManager.openGame(FreeModeSlot);
    }
}
