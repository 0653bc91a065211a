/*
 * Pins the text form of a level choice, a truck name and a level id joined by a slash. Parsing is
 * checked for accepted and refused texts, then a round trip through ToString shows that writing
 * and reading agree.
 */
using TruckWorks.Game.Data;

namespace TruckWorks.Game.Tests.data;

public class LevelChoiceTests
{
    [Theory]
    [InlineData("Ford F550/2", "Ford F550", 2)]
    [InlineData("Man TGA Mixer/0", "Man TGA Mixer", 0)]
    [InlineData("Ford F550/6", "Ford F550", 6)]
    [InlineData("Ford F550/02", "Ford F550", 2)]
    // The id is after the last slash; a slash in the name stays in the name.
    [InlineData("AC/DC Hauler/3", "AC/DC Hauler", 3)]
    public void a_truck_and_an_id_read_back(string text, string truck, int id)
    {
        Assert.True(LevelChoice.TryParse(text, out var choice));
        // The two objects are built separately, so this relies on LevelChoice comparing by value.
        Assert.Equal(new LevelChoice(truck, id), choice);
    }

    /// <summary>
    /// Ids run from 0 to 6 and are bare digits: 7, signs, spaces and decimals fail, and
    /// 99999999999, too large for an int, must return false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Ford F550")]
    [InlineData("Ford F550/")]
    [InlineData("/2")]
    [InlineData(" /2")]
    [InlineData("Ford F550/7")]
    [InlineData("Ford F550/-1")]
    [InlineData("Ford F550/+1")]
    [InlineData("Ford F550/ 1")]
    [InlineData("Ford F550/1 ")]
    [InlineData("Ford F550/1.0")]
    [InlineData("Ford F550/99999999999")]
    [InlineData("all")]
    public void anything_else_is_refused(string text)
    {
        Assert.False(LevelChoice.TryParse(text, out var choice));
        Assert.Null(choice);
    }

    [Fact]
    public void a_choice_writes_itself_as_it_reads()
    {
        var choice = new LevelChoice("Belarus 922", 5);
        Assert.Equal("Belarus 922/5", choice.ToString());
        Assert.True(LevelChoice.TryParse(choice.ToString(), out var back));
        Assert.Equal(choice, back);
    }
}
