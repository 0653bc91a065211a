/*
 * Times a SqlitePreferenceStore in a new folder of its own: changing writes first, then a repeated
 * write, cached reads, and finally a second open of the same database. The counter n runs on
 * through the phases, so that each timed changing write stores a new value and reads move from key
 * to key. Measure does the timing and Report turns its result into rates.
 */
using System.Diagnostics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Storage;

namespace TruckWorks.Bench;

/// <summary>
/// Durable writes, cached reads and open time of the SQLite preference store.
/// Argument: an optional parent folder for the database (default: the system temp folder),
/// since fsync cost depends entirely on the disk under it.
/// </summary>
internal static class PrefsBench
{
    private const int Keys = 100;

    public static void Run(string[] args)
    {
        var parent = args.Length > 0 ? args[0] : Path.GetTempPath();
        var folder = Path.Combine(parent, "truckworks-prefs-bench-" + Guid.NewGuid().ToString("N"));
        Log.ToConsole = false;
        try
        {
            Console.WriteLine($"folder: {folder}");
            using (var store = new SqlitePreferenceStore(folder))
            {
                // Negative values here, so the first timed writes, which count up from 0, always
                // change what is stored.
                var keys = Enumerable.Range(0, Keys).Select(i => "level_stars_Ford F550_" + i).ToArray();
                // Warm-up: JIT, statement preparation, first WAL growth.
                for (var i = 0; i < 200; i++) store.SetInt(keys[i % Keys], -i - 1);

                var n = 0;
                var ints = Measure(TimeSpan.FromSeconds(3), () => store.SetInt(keys[n % Keys], n++));
                Report("durable SetInt (changed value)", ints);

                var text = new string('x', 64);
                var texts = Measure(TimeSpan.FromSeconds(3), () => store.SetString(keys[n % Keys], text + n++));
                Report("durable SetString (64+ chars)", texts);

                // Only the first call can change the value; all later ones repeat it.
                var same = Measure(TimeSpan.FromSeconds(1), () => store.SetString(keys[0], "unchanged"));
                Report("SetString of the stored value", same);

                // Even keys become integers while odd keys keep their text, so each read loop
                // below meets only its own type: 1 + 2 * (0 to 49) gives keys 1 to 99, and 2 * (0
                // to 49) gives 0 to 98.
                for (var i = 0; i < Keys; i += 2) store.SetInt(keys[i], i);
                var absent = new[] { "absent_0", "absent_1" };
                // Collects every result so the reads cannot be optimised away.
                long sum = 0;
                var textReads = Measure(TimeSpan.FromSeconds(1), () => sum += store.GetString(keys[1 + 2 * (n++ % (Keys / 2))]).Length);
                Report("GetString (cached)", textReads);
                var intReads = Measure(TimeSpan.FromSeconds(1), () => sum += store.GetInt(keys[2 * (n++ % (Keys / 2))]));
                Report("GetInt (cached)", intReads);
                var absentReads = Measure(TimeSpan.FromSeconds(1), () => sum += store.GetInt(absent[n++ & 1], 1));
                Report("GetInt of an absent key", absentReads);
                GC.KeepAlive(sum);

                for (var i = 0; i < 10_000; i++) store.SetInt("bulk_" + i, i);
            }

            // The first store is already disposed, and the watch stops before the second one is,
            // so only opening is timed.
            var open = Stopwatch.StartNew();
            using (var reopened = new SqlitePreferenceStore(folder))
            {
                open.Stop();
                Console.WriteLine($"{"open + quick_check + load of 10,100 keys",-42} {open.Elapsed.TotalMilliseconds,10:F1} ms");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Runs the action in batches until the time is used; returns (operations, seconds).</summary>
    private static (long Ops, double Seconds) Measure(TimeSpan duration, Action action)
    {
        long ops = 0;
        var watch = Stopwatch.StartNew();
        var batch = 1;
        while (watch.Elapsed < duration)
        {
            for (var i = 0; i < batch; i++) action();
            ops += batch;
            // Batches of 1, 2, 4 and so on up to 65,536 keep clock reads rare for fast actions.
            // The last batch may overrun the duration, so the real elapsed time is returned.
            if (batch < 1 << 16) batch *= 2;
        }
        return (ops, watch.Elapsed.TotalSeconds);
    }

    private static void Report(string what, (long Ops, double Seconds) result)
    {
        var perSecond = result.Ops / result.Seconds;
        var micros = 1e6 / perSecond;
        Console.WriteLine($"{what,-42} {perSecond,14:N0} /s {micros,10:F2} µs each ({result.Ops:N0} in {result.Seconds:F2} s)");
    }
}
