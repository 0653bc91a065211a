using System.Diagnostics;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Net;

/// <summary>
/// Log lines about what came wrong from a peer: the first of each kind from each sender is
/// written, the same again within a minute only counted, and the next line after the minute says
/// how many were left out. A peer that sends garbage on every update thus writes one line a minute.
/// </summary>
internal sealed class PeerLog(Func<TimeSpan>? clock = null)
{
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    // Senders times kinds is small in a room; the cap only keeps a flood of made-up kinds bounded.
    private const int MaxKeys = 1024;

    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly Dictionary<(int Sender, string Kind), (TimeSpan Since, int LeftOut)> _last = new();

    /// <summary>Faults from peers seen by this client, logged or not.</summary>
    public long Faults { get; private set; }

    private TimeSpan Now => clock?.Invoke() ?? _watch.Elapsed;

    /// <summary>Writes <paramref name="message"/> (peer texts in it already escaped) unless its kind from its sender was written within the minute.</summary>
    public void Write(LogLevel level, int sender, string kind, string message)
    {
        Faults++;
        var now = Now;
        var key = (sender, kind);
        if (_last.TryGetValue(key, out var last) && now - last.Since < Window)
        {
            _last[key] = (last.Since, last.LeftOut + 1);
            return;
        }
        if (_last.Count >= MaxKeys) _last.Clear();
        _last[key] = (now, 0);
        var leftOut = last.LeftOut > 0 ? $" ({last.LeftOut} more like it in the last minute)" : "";
        switch (level)
        {
            case LogLevel.Error: Log.Error(message + leftOut); break;
            case LogLevel.Info: Log.Info(message + leftOut); break;
            default: Log.Warning(message + leftOut); break;
        }
    }

    public void Warning(int sender, string kind, string message) => Write(LogLevel.Warning, sender, kind, message);

    /// <summary>A failure while handling a peer's message: its type and escaped text, and where in our code it happened.</summary>
    public void Failure(int sender, string kind, string context, Exception ex) =>
        Write(LogLevel.Error, sender, kind, context + ex.GetType().Name + ": " + PeerText.Escape(ex.Message) + Environment.NewLine + ex.StackTrace);
}
