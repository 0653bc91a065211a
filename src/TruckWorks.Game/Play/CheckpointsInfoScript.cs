/*
 * Compares the label with GameManager's checkPointInfo on each update, so the rules only set that
 * string, and restores the starting colour once the text has stayed unchanged for 30 updates.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game.Play;

/// <summary>The checkpoint progress label; every change flashes red for 30 frames.</summary>
public class CheckpointsInfoScript : Behaviour
{
    public Color32 initialColor;
    public UiText? text;
    public int frameCounter;

    private const int FlashFrames = 30;
    private static readonly Color32 FlashColor = new(255, 0, 0);

    protected override void Start()
    {
        text = GetComponent<UiText>();
        if (text != null) initialColor = text.Color;
    }

    protected override void Update()
    {
        if (text == null) return;
        var info = GameManager.instance.checkPointInfo;
        if (text.Text != info)
        {
            text.Text = info;
            text.Color = FlashColor;
            // A change during a flash restarts the count: a second one at frame 20 keeps the label
            // red for 30 more.
            frameCounter = 0;
            return;
        }
        frameCounter++;
        if (frameCounter % FlashFrames == 0) text.Color = initialColor;
    }
}
