namespace TruckWorks.Game.Tests.driving;

/// <summary>The same level driven the same way in two runs of the game ends in the same poses, to the bit.</summary>
public class RepeatRunTests
{
    // Each process seeds its hashes anew, so the physics meets the touching pairs in its own order:
    // two processes, not two runs in one, show whether that order leaks into the results.
    [Theory]
    [InlineData("Scania R730", 3)]
    [InlineData("Belarus 922", 1)]
    public void two_runs_of_a_trailer_level_end_in_the_same_poses(string name, int itemIndex)
    {
        var first = GameChild.run("drive", name, itemIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var second = GameChild.run("drive", name, itemIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));

        var lines = first.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Truck, trailer and at least four items of cargo.
        Assert.True(lines.Length >= 6, first);
        Assert.Equal(first, second);
    }
}
