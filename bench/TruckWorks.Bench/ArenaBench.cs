using System.Globalization;
using TruckWorks.Game.Tests.online;

namespace TruckWorks.Bench;

/// <summary>
/// The arena through a bad network for two minutes (or the seconds given): ten players, 100 ms
/// delay and 5 % loss each way; prints the largest gap between two state updates of a copy.
/// </summary>
internal static class ArenaBench
{
    public static void Run(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 120;
        var r = LossyArenaRun.Run(seconds);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"arena lossy: {r.Clients} players, {r.Seconds:F0} s, 100 ms / 5 %: dropped {r.Dropped} of {r.Dropped + r.Forwarded} datagrams; " +
            $"disconnected {r.Disconnected}; largest gap between state updates {r.LargestGapMs:F0} ms; largest move of a copy in one frame {r.LargestFrameJump:F2} m; copies drove at least {r.ShortestCopyTravel:F0} m, at most {r.LargestLag:F1} m behind; kills {r.Kills}"));
    }
}
