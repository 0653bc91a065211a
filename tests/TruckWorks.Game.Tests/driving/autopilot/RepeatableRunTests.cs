using System.Globalization;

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
        var truck = first.Single(l => l.StartsWith("Scania R730:", StringComparison.Ordinal)).Split(' ');
        var x = float.Parse(truck[2], CultureInfo.InvariantCulture);
        var z = float.Parse(truck[4], CultureInfo.InvariantCulture);
        Assert.True(MathF.Sqrt((x + 247.8f) * (x + 247.8f) + (z + 243.8f) * (z + 243.8f)) > 10f, string.Join(" ", truck));
        Assert.Equal(first, second);
    }

    private static string[] lines(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
