using System.Globalization;
using System.Text;
using TruckWorks.Game.Tests.window;
using Xunit.Abstractions;
using TruckWorks.Game.Data;
using TruckWorks.Game.Driving.AutoDrive;
using TruckWorks.Game.Content.CoursePlans;
using TruckWorks.Game.Content.WorldBuilding;

namespace TruckWorks.Game.Tests.driving.autopilot;

/// <summary>
/// Every numbered level driven by the autopilot on real physics, through the real executable:
/// it runs the levels in child processes on all cores and prints one line per level, which
/// the same build gives bit for bit on every run.
/// </summary>
public class AutopilotLevelsTests(ITestOutputHelper output)
{
    // The three runs start together at the first test that needs one: the cores stay busy while
    // the last long levels of a run finish.
    private static readonly Lazy<(Task<IReadOnlyList<AutopilotResult>> Full, Task<IReadOnlyList<AutopilotResult>> Half, Task<IReadOnlyList<AutopilotResult>> Human)> runs =
        new(() => (Task.Run(() => runAll(1f)), Task.Run(() => runAll(0.5f)), Task.Run(() => runAll(1f, "human"))));

    private static IReadOnlyList<AutopilotResult> fullPace => runs.Value.Full.GetAwaiter().GetResult();

    private static IReadOnlyList<AutopilotResult> halfPace => runs.Value.Half.GetAwaiter().GetResult();

    private static IReadOnlyList<AutopilotResult> humanPaced => runs.Value.Human.GetAwaiter().GetResult();

    /// <summary>Fewest numbered levels the human-paced autopilot must win (every truck's level 0 among them).</summary>
    private const int MinHumanWon = 80;

    /// <summary>
    /// Timed levels whose stars a slow drive still earns for a reason other than a world too
    /// small for the race: a trailer race in the mountains that the autopilot only wins on a
    /// course shorter than its good time asks (longer ones strand the rig in a switchback).
    /// </summary>
    private static readonly HashSet<string> knownLenient = new(StringComparer.Ordinal) { "Daf XF105/1" };

    private static IReadOnlyList<AutopilotResult> runAll(float pace, string style = "normal")
    {
        var (code, text) = ExecutableRunner.Run(false, 1800, "--headless", "--autopilot", "all",
            "--autopilot-pace", pace.ToString(CultureInfo.InvariantCulture), "--autopilot-style", style);
        Assert.True(code == 0, $"--autopilot all exited {code}:\n{text}");
        return text.Split('\n').Select(l => AutopilotResult.Parse(l.Trim())).OfType<AutopilotResult>().ToList();
    }

    /// <summary>The table of a run of every level, one line each, as CI prints it; kept in TestResults/<paramref name="file"/>.</summary>
    private string writeTable(IReadOnlyList<AutopilotResult> results, string file)
    {
        var table = new StringBuilder();
        table.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{"level",-22} {"result",-6} {"stars",5} {"time",8}  reason"));
        foreach (var r in results.OrderBy(r => r.Truck, StringComparer.Ordinal).ThenBy(r => r.Id))
            table.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Truck + "/" + r.Id,-22} {(r.Won ? "won" : "lost"),-6} {r.Stars,5} {r.Time,7:F1}s  {(r.Reason.Length == 0 ? "-" : r.Reason)}"));
        var won = results.Count(r => r.Won);
        table.AppendLine(string.Create(CultureInfo.InvariantCulture, $"won {won} of {results.Count}, stars {results.Sum(r => r.Stars)}"));
        output.WriteLine(table.ToString());
        // Also kept beside the repository for CI to print.
        var folder = Path.Combine(ExecutableRunner.RepoRoot, "TestResults");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, file), table.ToString());
        return table.ToString();
    }

    [Fact]
    public void every_numbered_level_is_driven_to_its_end_and_the_autopilot_wins_them()
    {
        var results = fullPace;
        var table = writeTable(results, "autopilot-levels.txt");
        var won = results.Count(r => r.Won);

        Assert.Equal(96, results.Count);
        Assert.Equal(96, results.Select(r => (r.Truck, r.Id)).Distinct().Count());
        Assert.All(results, r => Assert.True(r.Won ? r.Stars is >= 1 and <= 3 : r.Stars == 0, r.Line));
        // A run repeats to the bit on any machine and frame rate: every level is won, and one that
        // stops winning is a fault to fix.
        Assert.True(won == 96, $"the autopilot won {won} of 96 levels:\n{table}");
    }

    [Fact]
    public void with_a_players_hands_the_autopilot_wins_every_first_level_and_most_of_the_rest()
    {
        var results = humanPaced;
        var table = writeTable(results, "autopilot-human-levels.txt");
        var won = results.Count(r => r.Won);

        Assert.Equal(96, results.Select(r => (r.Truck, r.Id)).Distinct().Count());
        var lostFirst = results.Where(r => r.Id == 0 && !r.Won).Select(r => r.Line).ToList();
        Assert.True(lostFirst.Count == 0, $"human-paced, the first level is lost:\n{string.Join("\n", lostFirst)}");
        Assert.True(won >= MinHumanWon, $"human-paced, the autopilot won {won} of 96 levels, fewer than {MinHumanWon}:\n{table}");
    }

    /// <summary>A race whose world holds no shortest way as long as its good time asks.</summary>
    private static bool worldTooSmall(string truck, Level level)
    {
        if (level.gameType != "racing") return false;
        var plan = CoursePlanner.Plan(Worlds.Get(level.scene), level, truck);
        return plan.RoadLength < 0.95f * plan.TargetLength;
    }

    [Fact]
    public void at_half_pace_every_timed_level_is_lost_or_earns_fewer_stars()
    {
        var full = fullPace.ToDictionary(r => r.Truck + "/" + r.Id);
        var half = halfPace.ToDictionary(r => r.Truck + "/" + r.Id);
        var table = new StringBuilder();
        table.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{"level",-22} {"type",-12} {"best",-12} {"half",-12}  verdict"));
        var unfair = new List<string>();
        var excused = new List<string>();
        foreach (var (truck, group) in Levels.instance.levelGroups)
        {
            foreach (var level in group.Values.Where(l => l.id <= 5 && l.gameType is not ("free" or "online")))
            {
                var key = truck + "/" + level.id;
                Assert.True(full.ContainsKey(key) && half.ContainsKey(key), $"{key} missing from the runs");
                var (f, h) = (full[key], half[key]);
                var keeps = h.Won && (!f.Won || h.Stars >= f.Stars);
                var verdict = !keeps ? "fair" : worldTooSmall(truck, level) ? "world too small" : knownLenient.Contains(key) ? "known lenient" : "KEEPS ITS STARS";
                table.AppendLine(string.Create(CultureInfo.InvariantCulture,
                    $"{key,-22} {level.gameType,-12} {(f.Won ? "won " + f.Stars : "lost"),-5} {f.Time,6:F1}s {(h.Won ? "won " + h.Stars : "lost"),-5} {h.Time,6:F1}s  {verdict}"));
                if (verdict == "KEEPS ITS STARS") unfair.Add(key);
                else if (keeps) excused.Add(key);
            }
        }
        table.AppendLine($"half pace keeps the stars on {unfair.Count + excused.Count} levels: {excused.Count} excused ({string.Join(", ", excused)})");
        output.WriteLine(table.ToString());
        Assert.True(unfair.Count == 0, $"at half pace these levels keep their stars: {string.Join(", ", unfair)}\n{table}");
    }

    [Fact]
    public void a_result_line_reads_back_as_it_was_written()
    {
        var lost = new AutopilotResult("Man TGA Mixer", 4, false, 0, 123.46f, 38, "You've lost all items!", 0x00c0ffee12345678);
        Assert.Equal("autopilot: Man TGA Mixer/4 lost stars=0 time=123.5s speed=38x reason=You've lost all items! hash=00c0ffee12345678", lost.Line);
        var back = AutopilotResult.Parse(lost.Line)!.Value;
        Assert.Equal(("Man TGA Mixer", 4, false, 0, "You've lost all items!", 0x00c0ffee12345678UL), (back.Truck, back.Id, back.Won, back.Stars, back.Reason, back.Hash));
        var won = AutopilotResult.Parse(new AutopilotResult("Ford F550", 0, true, 3, 80.6f, 11, "").Line)!.Value;
        Assert.Equal(("Ford F550", 0, true, 3, ""), (won.Truck, won.Id, won.Won, won.Stars, won.Reason));
        Assert.Null(AutopilotResult.Parse("autopilot: won 91 of 96, stars 261"));
    }
}
