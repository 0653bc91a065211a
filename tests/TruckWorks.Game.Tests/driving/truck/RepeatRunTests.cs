namespace TruckWorks.Game.Tests.driving;

/// <summary>
/// The same level driven the same way in two runs of the game ends in the same poses, to the bit,
/// also when the second run's processor does without fused multiply-add.
/// </summary>
public class RepeatRunTests
{
    // Each process seeds its hashes anew, so the physics meets the touching pairs in its own order:
    // two processes, not two runs in one, show whether that order leaks into the results.
    [Theory]
    [InlineData("Scania R730", 3, false)]
    [InlineData("Belarus 922", 1, false)]
    [InlineData("Scania R730", 3, true)]
    [InlineData("Ford F550", 0, true)]
    public void two_runs_of_a_trailer_level_end_in_the_same_poses(string name, int itemIndex, bool secondWithoutFma)
    {
        var item = itemIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var first = GameChild.run("drive", name, item);
        // Without AVX2 the runtime's vector maths has no fused multiply-add.
        var second = GameChild.runWith(secondWithoutFma ? new Dictionary<string, string> { ["DOTNET_EnableAVX2"] = "0" } : null, "drive", name, item);

        var lines = first.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Truck, trailer and at least four items of cargo.
        Assert.True(lines.Length >= 6, first);
        Assert.Equal(first, second);
    }
}
