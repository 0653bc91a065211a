using System.Diagnostics;

namespace TruckWorks.RoomServer;

/// <summary>
/// The server's two clocks: milliseconds since the start for time-to-lives and idle checks, and
/// the seconds that truck motion and lifetimes are measured by (a test may hand in its own).
/// </summary>
internal sealed class ServerClock(Func<double>? seconds)
{
    private readonly Stopwatch _watch = new();

    public void Start() => _watch.Start();

    public long Ms => _watch.ElapsedMilliseconds;

    /// <summary>Seconds on the clock of motion checks.</summary>
    public double Now => seconds?.Invoke() ?? _watch.Elapsed.TotalSeconds;
}
