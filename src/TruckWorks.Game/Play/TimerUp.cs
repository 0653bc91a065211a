/*
 * Takes the game clock at Start as zero and recomputes the elapsed time from it in each Update, so
 * no error adds up between frames.
 */
using System.Globalization;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game.Play;

/// <summary>Shows the game time since it started as "mm:ss".</summary>
public class TimerUp : Behaviour
{
    public float startTime;
    public string textTime = "";
    public float guiTime;
    public float minutes;
    public float seconds;
    public float fraction;
    public UiText? textField;

    protected override void Start() => startTime = Time.GameTime;

    protected override void Update()
    {
        guiTime = Time.GameTime - startTime;
        minutes = MathF.Floor(guiTime / 60f);
        // Floored because the "00" format rounds: 59.7 s would otherwise read "60".
        seconds = MathF.Floor(guiTime % 60f);
        fraction = guiTime * 100f % 100f;
        // Minutes run on past an hour: 3725 s reads "62:05".
        textTime = minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
        if (textField != null) textField.Text = textTime;
    }
}
