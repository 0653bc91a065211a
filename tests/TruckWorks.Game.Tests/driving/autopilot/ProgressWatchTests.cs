using TruckWorks.Game.Driving.AutoDrive;

namespace TruckWorks.Game.Tests.driving.autopilot;

/// <summary>The autopilot's watch on its progress along the route: circling backs up, then resets.</summary>
public class ProgressWatchTests
{
    /// <summary>
    /// Distance to go as a function of time (one look a fifth of a second, for 200 s) and the times
    /// (whole seconds) at which the watch should act, with what.
    /// </summary>
    public static TheoryData<string, string> Drives => new()
    {
        // Getting nearer at a crawl (1 m/s) is progress, however long it takes.
        { "steady", "" },
        // Round and round, 20 m either way: back up the patience after its nearest, reset the next times.
        { "circling", "29 BackUp, 54 Reset, 79 Reset, 104 Reset, 130 Reset, 155 Reset, 180 Reset" },
        // To and fro, each time a little nearer but never the gain: circling too.
        { "rocking", "25 BackUp, 50 Reset, 75 Reset, 100 Reset, 125 Reset, 150 Reset, 175 Reset, 200 Reset" },
        // Stalled for 20 s, then on: never long enough to act.
        { "pause", "" },
        // A new goal every 20 s while circling: each starts the watch anew.
        { "new goals", "" },
        // Stuck at one distance, then on for long enough to forget it, then stuck again: backs up
        // the first time each, and resets while it stays stuck.
        { "twice", "25 BackUp, 143 BackUp, 168 Reset, 193 Reset" },
    };

    private static (float ToGo, int Goal) drive(string name, float t) => name switch
    {
        "steady" => (500f - t, 0),
        "circling" => (300f + 20f * MathF.Sin(t), 0),
        "rocking" => (300f - 0.02f * t + 5f * MathF.Sin(t), 0),
        "pause" => (t < 40f ? 500f - 2f * t : t < 60f ? 420f : 420f - 2f * (t - 60f), 0),
        "new goals" => (300f + 20f * MathF.Sin(t), (int)(t / 20f)),
        _ => (t < 30f ? 300f : t < 120f ? 300f - 2f * (t - 30f) : 120f, 0),
    };

    [Theory]
    [MemberData(nameof(Drives))]
    public void it_acts_only_on_a_long_spell_without_getting_nearer(string name, string expected)
    {
        var watch = new ProgressWatch();
        var goals = new object[20];
        for (var i = 0; i < goals.Length; i++) goals[i] = new object();
        var acted = new List<string>();
        for (var step = 0; step <= 200 * 5; step++)
        {
            var t = step / 5f;
            var (toGo, goal) = drive(name, t);
            var recovery = watch.Observe(t, toGo, goals[goal], 3);
            if (recovery != Recovery.None) acted.Add($"{MathF.Round(t)} {recovery}");
        }
        Assert.Equal(expected, string.Join(", ", acted));
    }
}
