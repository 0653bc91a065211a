/*
 * Covers a Level object on its own, without the catalogue: which fields its two constructors fill,
 * and how the first hint is chosen from the mission type. The start values matter because
 * catalogue entries that leave a field unset end up with them.
 */
using TruckWorks.Game.Data;

namespace TruckWorks.Game.Tests.data;

public class LevelTests
{
    /// <summary>
    /// One level per constructor, so the same start values are demanded of the four-argument and
    /// the six-argument form.
    /// </summary>
    public static TheoryData<Level> unassignedLevels => new()
    {
        new Level(2, "3 - Checkpoints", "checkpoints", "winter"),
        new Level(6, "Fallback", "free", "islands", "Somewhere", "Nowhere"),
    };

    [Theory]
    [MemberData(nameof(unassignedLevels))]
    public void constructors_leave_every_other_field_at_its_start_value(Level level)
    {
        // This is the one numeric field here that starts above zero; a level that sets nothing
        // still has 30.
        Assert.Equal(30f, level.minItemPercent);
        Assert.Equal(0, level.itemIndex);
        Assert.False(level.hasTrailer);
        Assert.Equal(0f, level.goodFinishTime);
        Assert.Equal(0f, level.gameTimeLimit);
        Assert.Equal(0f, level.checkPointTimeToAdd);
        Assert.Equal(0, level.neededCheckpointsCount);
        Assert.Equal(0, level.neededStarsCount);
        Assert.Null(level.description);
        Assert.Null(level.hintMessage2);
    }

    [Fact]
    public void only_the_long_constructor_sets_place_and_country()
    {
        var shortForm = new Level(0, "a", "racing", "city");
        var longForm = new Level(0, "a", "racing", "city", "Depot", "Land");

        Assert.Null(shortForm.place);
        Assert.Null(shortForm.country);
        Assert.Equal(("Depot", "Land"), (longForm.place, longForm.country));
        Assert.Equal((0, "a", "racing", "city"), (longForm.id, longForm.name, longForm.gameType, longForm.scene));
    }

    /// <summary>
    /// The match is exact: "Racing" and " offroad" differ from known types by case or a leading
    /// space and do not receive those types' hints.
    /// </summary>
    [Theory]
    [InlineData("offroad", "Finish sooner to get points")]
    [InlineData("racing", "Be fast to get more points")]
    [InlineData("contract", "Be careful to not lose goods")]
    [InlineData("checkpoints", "Finish on time to get points")]
    [InlineData("free", "Here you can train your\ntruck driving skills")]
    [InlineData("online", "Destroy enemy vehicles!")]
    [InlineData("Racing", "")]
    [InlineData("FREE", "")]
    [InlineData(" offroad", "")]
    [InlineData("", "")]
    public void hint_follows_the_exact_mission_type(string gameType, string hint)
    {
        Assert.Equal(hint, new Level(0, "x", gameType, "city").hintMessage1);
    }

    [Fact]
    public void hint_follows_a_later_change_of_mission_type()
    {
        var level = new Level(0, "x", "racing", "city");
        level.gameType = "free";

        // Assert.Single with a value demands exactly one match. The free hint has one line break
        // and the racing hint none, so this passes only if the hint follows the changed type and
        // was not fixed at construction.
        Assert.Single(level.hintMessage1, '\n');
    }
}
