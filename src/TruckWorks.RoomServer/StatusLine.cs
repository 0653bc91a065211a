using System.Diagnostics;

namespace TruckWorks.RoomServer;

/// <summary>
/// The standalone server's periodic status: rooms, players, views, message rates since the last
/// line, the truck states and destructions refused since the start and, with a directory,
/// whether it answers and how many servers it lists.
/// </summary>
internal sealed class StatusLine(RoomService server, double everySeconds)
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastAt;
    private long _lastIn = server.Stats.MessagesIn;
    private long _lastOut = server.Stats.MessagesOut;

    /// <summary>The next line when it is due, else null.</summary>
    public string? Due()
    {
        if (everySeconds <= 0) return null;
        var now = _clock.Elapsed.TotalSeconds;
        if (now - _lastAt < everySeconds) return null;
        var s = server.Stats;
        var seconds = now - _lastAt;
        var line = Format(s, (s.MessagesIn - _lastIn) / seconds, (s.MessagesOut - _lastOut) / seconds);
        (_lastAt, _lastIn, _lastOut) = (now, s.MessagesIn, s.MessagesOut);
        return line;
    }

    public static string Format(ServerStats s, double inPerSecond, double outPerSecond) => FormattableString.Invariant(
        $"rooms={s.Rooms} players={s.Players} views={s.Views} in={inPerSecond:F0}/s out={outPerSecond:F0}/s refused-states={s.MotionRefused} refused-kills={s.KillsRefused} moved-starts={s.StartsMoved}")
        + (s.DirectoryUp is { } up ? FormattableString.Invariant($" directory={(up ? "ok" : "down")} servers={s.Servers}") : "");
}
