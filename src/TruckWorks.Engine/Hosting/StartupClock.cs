using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace TruckWorks.Engine.Hosting;

/// <summary>
/// Milliseconds since the process started, and the named moments of the start-up, so the log
/// tells where the time to the first frame went.
/// </summary>
public static class StartupClock
{
    private static readonly object _gate = new();
    private static readonly List<(string Name, double Ms)> _marks = new();
    private static readonly Stopwatch _clock = Stopwatch.StartNew();
    // Time from the process start to the moment this class was first touched.
    private static readonly double _offsetMs = ProcessAgeMs();

    /// <summary>Milliseconds since the operating system started this process.</summary>
    public static double Now => _offsetMs + _clock.Elapsed.TotalMilliseconds;

    /// <summary>Notes that a stage of the start-up ended now.</summary>
    public static void Mark(string name)
    {
        var now = Now;
        lock (_gate) _marks.Add((name, now));
    }

    /// <summary>The marks so far as "name at ms", oldest first.</summary>
    public static string Summary()
    {
        var text = new StringBuilder();
        lock (_gate)
            foreach (var (name, ms) in _marks)
            {
                if (text.Length > 0) text.Append(", ");
                text.Append(CultureInfo.InvariantCulture, $"{name} {ms:F0}");
            }
        return text.ToString();
    }

    private static double ProcessAgeMs()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            var age = (DateTime.Now - self.StartTime).TotalMilliseconds;
            return age is >= 0 and < 3_600_000 ? age : 0;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }
}
