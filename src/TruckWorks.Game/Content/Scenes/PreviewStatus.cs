/*
 * Start reads the progress once into a single line of text and OnGUI draws that stored line, so
 * later changes to truck or stars do not appear.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Data;

namespace TruckWorks.Game.Content.Scenes;

/// <summary>Shows the selected truck and the star total read from the player's progress.</summary>
public sealed class PreviewStatus : Behaviour
{
    public string Line { get; private set; } = "";

    protected override void Start()
    {
        var truck = Registry.getSelectedOrSavedVehicle();
        var stars = PlayerModel.instance.getTotalStars();
        Line = $"Truck: {truck}    Stars: {stars}";
    }

    protected override void OnGUI()
    {
        // Width grows by 12 per character: 25 characters give 320.
        Gui.Box(16, 16, 20 + Line.Length * 12, 40, new Color32(0, 0, 0, 150));
        Gui.Label(28, 26, Line, 22, Color32.White);
    }
}
