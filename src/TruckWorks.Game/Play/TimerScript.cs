using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game.Play;

/// <summary>
/// The mission clock on an interface text: advances the game manager's clock every physics
/// step, reports the end of a countdown, and shows the clock.
/// </summary>
public class TimerScript : Behaviour
{
    public bool isDownTimer;
    /// <summary>Only the main timer moves the clock; other instances just show it.</summary>
    public bool isCounterMainTimer = true;
    public UiText? text;

    private const int FreeModeSlot = 6;

    protected override void Start()
    {
        var game = GameManager.instance;
        // The direction is fixed here from what the run start put on the clock.
        if (game.timerTime > 0f) isDownTimer = true;
        text = GetComponent<UiText>();
        if (game.isTimeTrackerNeeded() || text == null) return;

        var level = game.getCurrentLevel();
        if (level == null || level.id != FreeModeSlot)
        {
            text.Text = "";
            return;
        }

        text.Text = "FREE";
        text.Color = text.Color.WithAlpha(0.9f);
        var rect = GetComponent<RectTransform>();
        if (rect != null) rect.Size *= 0.65f;
    }

    protected override void Update()
    {
        var game = GameManager.instance;
        if (text != null && game.isTimeTrackerNeeded()) text.Text = TimerUtil.timeToString(game.timerTime);
    }

    protected override void FixedUpdate()
    {
        if (!isCounterMainTimer) return;
        var game = GameManager.instance;
        if (isDownTimer) game.timerTime -= Time.FixedDeltaTime;
        else game.timerTime += Time.FixedDeltaTime;

        // Reported again on every later step; the game manager ignores repeated ends.
        if (game.timerTime < 0f)
        {
            game.timerTime = 0f;
            game.timerFinished();
        }
    }
}
