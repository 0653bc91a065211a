using TruckWorks.Engine.Core;
using TruckWorks.Engine.Storage;

namespace TruckWorks.Game.Template.Menus;

/// <summary>Paints the truck on show with one of the body colours and remembers it for that truck.</summary>
public class ColorPicker : Behaviour
{
    public Color32[] Colors = [];

    public void SetColor(int id)
    {
        Preferences.SetInt("TruckColor" + Preferences.GetInt("TruckID"), id);
        var loader = SceneObject.FindWithTag(Tags.Player)?.GetComponentInChildren<ColorLoader>(includeInactive: true);
        if (loader?.mat != null && id >= 0 && id < Colors.Length) loader.mat.Color = Colors[id];
    }
}
