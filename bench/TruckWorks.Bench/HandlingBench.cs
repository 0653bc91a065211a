using System.Globalization;
using TruckWorks.Game.Tests.driving;
using TruckWorks.Game.Content.Trucks;

namespace TruckWorks.Bench;

/// <summary>
/// Step-steer of every truck of the table at 60 and 100 km/h (or 90 % of its top speed where that
/// is lower): how soon the yaw rate rises and settles, the steady lateral acceleration at a full
/// press, and whether the rig rolled. Truck names after the bench's name pick trucks.
/// </summary>
internal static class HandlingBench
{
    public static void Run(string[] args)
    {
        foreach (var spec in TruckTable.rows)
        {
            if (args.Length > 0 && !args.Contains(spec.Name)) continue;
            foreach (var kmh in HandlingRun.speeds(spec))
            {
                var r = HandlingRun.StepSteer(spec.Name, kmh);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"handling: {r.Truck} speed={r.Kmh:F0} rise={seconds(r.Rise, 4f)} settle={seconds(r.Settle, HandlingRun.AfterSeconds)} lateral={r.Lateral:F2}g rolled={(r.Rolled ? "yes" : "no")}"));
            }
        }
    }

    private static string seconds(float s, float watched) =>
        float.IsInfinity(s) ? string.Create(CultureInfo.InvariantCulture, $">{watched:F1}s") : string.Create(CultureInfo.InvariantCulture, $"{s:F2}s");
}

/// <summary>
/// Off the gas: the speed 2 s after a 0.4 s tap of the gas from rest and when the truck stands again,
/// and the mean deceleration over 2 s off the gas from 50 km/h (or 90 % of the top speed).
/// </summary>
internal static class CoastingBench
{
    public static void Run(string[] args)
    {
        foreach (var spec in TruckTable.rows)
        {
            if (args.Length > 0 && !args.Contains(spec.Name)) continue;
            var r = HandlingRun.Coast(spec.Name);
            var stop = float.IsInfinity(r.TapStop) ? ">20s" : string.Create(CultureInfo.InvariantCulture, $"{r.TapStop:F1}s");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"coasting: {r.Truck} tap: {r.TapSpeedAt2s:F1} km/h at 2 s, standing at {stop}; off the gas from {r.FromKmh:F0} km/h: {r.Deceleration:F2} m/s²"));
        }
    }
}
