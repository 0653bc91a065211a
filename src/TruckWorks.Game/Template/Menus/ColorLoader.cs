using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Storage;

namespace TruckWorks.Game.Template.Menus;

/// <summary>Gives a truck's body the colour stored for it; a value outside the colour list leaves it as built.</summary>
public class ColorLoader : Behaviour
{
    public Color32[] Colors = [];
    public Material? mat;
    public string CarID = "0";

    protected override void Start()
    {
        var c = Preferences.GetInt("TruckColor" + CarID);
        if (c >= 0 && c <= 7 && c < Colors.Length && mat != null) mat.Color = Colors[c];
    }
}
