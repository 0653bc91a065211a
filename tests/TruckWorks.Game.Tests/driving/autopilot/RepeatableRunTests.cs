using System.Globalization;
using System.Numerics;

namespace TruckWorks.Game.Tests.driving.autopilot;

/// <summary>Two processes driving the same level the same way end with the same poses, to the last bit.</summary>
public class RepeatableRunTests
{
    /// <summary>
    /// A rig with cargo: the pipes land on the trailer bed in the same step, so the physics solves
    /// several new contacts at once (their order once followed each process's hash seed).
    /// </summary>
    [Fact]
    public async Task a_cargo_level_driven_twice_in_two_processes_ends_with_the_same_poses()
    {
        var args = new[] { "pose", "Scania R730", "5", "400" };
        var runs = await Task.WhenAll(Task.Run(() => GameChildProcess.Run(args)), Task.Run(() => GameChildProcess.Run(args)));
        var first = lines(runs[0]);
        var second = lines(runs[1]);

        Assert.Contains(first, l => l.StartsWith("Scania R730:", StringComparison.Ordinal));
        Assert.Contains(first, l => l.StartsWith("Trailer:", StringComparison.Ordinal));
        Assert.True(first.Count(l => l.StartsWith("Pipes", StringComparison.Ordinal)) >= 3, string.Join("\n", first));
        // The rig has left its start: 8 s of driving, not a truck still settling.
        var start = flat(first.Single(l => l.StartsWith("start:", StringComparison.Ordinal)), 1);
        var end = flat(first.Single(l => l.StartsWith("Scania R730:", StringComparison.Ordinal)), 2);
        Assert.True(Vector2.Distance(start, end) > 10f, $"the truck went from {start} to {end}");
        Assert.Equal(first, second);
    }

    /// <summary>X and Z of a line's position, which begins at field <paramref name="at"/>.</summary>
    private static Vector2 flat(string line, int at)
    {
        var f = line.Split(' ');
        return new Vector2(float.Parse(f[at], CultureInfo.InvariantCulture), float.Parse(f[at + 2], CultureInfo.InvariantCulture));
    }

    private static string[] lines(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
