using System.Diagnostics;
using System.Globalization;
using LiteNetLib;

namespace TruckWorks.RoomServer;

/// <summary>
/// The transport's own messages, into the server's log instead of standard output: each kind of
/// message (its format text) at most once per period, with the count of those held back since.
/// Garbage datagrams make the transport complain about every one of them.
/// </summary>
public sealed class TransportLog(Action<ServerLogLevel, string> log, double periodSeconds = 60, Func<double>? clock = null) : INetLogger
{
    private readonly Dictionary<string, (double Next, int Held)> _kinds = new(StringComparer.Ordinal);
    private readonly Func<double> _clock = clock ?? WallClock();

    /// <summary>Routes the transport's messages of this process through <paramref name="log"/>.</summary>
    public static void Install(Action<ServerLogLevel, string> log) => NetDebug.Logger = new TransportLog(log);

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        string line;
        lock (_kinds)
        {
            var now = _clock();
            var (next, held) = _kinds.GetValueOrDefault(str, (0, 0));
            if (now < next)
            {
                _kinds[str] = (next, held + 1);
                return;
            }
            // The keys are the transport's format texts; should one carry its values, the table starts over.
            if (_kinds.Count >= 256 && !_kinds.ContainsKey(str)) _kinds.Clear();
            _kinds[str] = (now + periodSeconds, 0);
            line = "room server: transport: " + LogText.Escape(Format(str, args)) + (held > 0
                ? string.Create(CultureInfo.InvariantCulture, $" ({held} more like it held back)")
                : "");
        }
        log(level switch
        {
            NetLogLevel.Error => ServerLogLevel.Error,
            NetLogLevel.Warning => ServerLogLevel.Warning,
            _ => ServerLogLevel.Info,
        }, line);
    }

    private static Func<double> WallClock()
    {
        var watch = Stopwatch.StartNew();
        return () => watch.Elapsed.TotalSeconds;
    }

    private static string Format(string str, object[] args)
    {
        if (args.Length == 0) return str;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, str, args);
        }
        catch (FormatException)
        {
            return str;
        }
    }
}
