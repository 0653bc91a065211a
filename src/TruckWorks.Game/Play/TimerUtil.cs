using System.Globalization;
using TruckWorks.Engine.Core;

namespace TruckWorks.Game.Play;

/// <summary>Clock format, pause and release by the time scale, and a one-shot deadline on the game clock.</summary>
public class TimerUtil
{
    /// <summary>Game-clock second of the pending deadline; 0 when none is pending.</summary>
    public float timerStopTime;

    /// <summary>"mm:ss", or "h:mm:ss" from an hour on.</summary>
    public static string timeToString(float time)
    {
        var minutes = MathF.Max(MathF.Floor(time / 60f), 0f);
        var secs = MathF.Floor(time % 60f);

        var prefix = "";
        if (minutes > 59f)
        {
            var hours = MathF.Floor(time / 3600f);
            prefix = whole(hours) + ":";
            minutes = MathF.Floor((time - hours * 3600f) / 60f);
        }

        var minutesPart = (minutes < 10f ? "0" : "") + whole(minutes);
        var secondsPart = (secs < 10f ? "0" : "") + whole(secs);
        return prefix + minutesPart + ":" + secondsPart;
    }

    public static void pause()
    {
        if (Time.TimeScale != 0f) Time.TimeScale = 0f;
    }

    public static void release()
    {
        if (Time.TimeScale != 1f) Time.TimeScale = 1f;
    }

    public static void stopTime() => Time.TimeScale = 0f;

    /// <summary>Sets a deadline <paramref name="timerTime"/> seconds ahead; false while one is pending.</summary>
    public bool startTimer(float timerTime)
    {
        if (timerStopTime != 0f) return false;
        timerStopTime = Time.GameTime + timerTime;
        return true;
    }

    /// <summary>True once the game clock has passed the deadline; the deadline is then cleared.</summary>
    public bool isTimeFinished()
    {
        if (Time.GameTime > timerStopTime)
        {
            timerStopTime = 0f;
            return true;
        }
        return false;
    }

    public void reset() => timerStopTime = 0f;

    private static string whole(float value) => ((long)value).ToString(CultureInfo.InvariantCulture);
}
