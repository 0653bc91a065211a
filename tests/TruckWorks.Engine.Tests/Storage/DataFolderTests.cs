/*
 * Checks how DataFolder picks the folder for saved data. ResolvePath is given the override, the
 * XDG value and the home folder as arguments, so these cases need no environment changes, while
 * Resolve is run against a real temporary folder.
 */
using TruckWorks.Engine.Storage;

namespace TruckWorks.Engine.Tests.Storage;

public sealed class DataFolderTests
{
    /// <summary>
    /// Null and empty both count as not set, a relative XDG value is passed over in favour of home,
    /// and ".." in an override is collapsed. The TruckWorks subfolder is added to the XDG and home
    /// paths but not to an override.
    /// </summary>
    [Theory]
    [InlineData("/games/tw", "/xdg", "/home/ann", "/games/tw")]
    [InlineData("/games/tw/../tw2", null, "/home/ann", "/games/tw2")]
    [InlineData(null, "/xdg", "/home/ann", "/xdg/TruckWorks")]
    [InlineData("", "/xdg", "/home/ann", "/xdg/TruckWorks")]
    [InlineData(null, "", "/home/ann", "/home/ann/.local/share/TruckWorks")]
    [InlineData(null, null, "/home/ann", "/home/ann/.local/share/TruckWorks")]
    [InlineData(null, "relative/xdg", "/home/ann", "/home/ann/.local/share/TruckWorks")]
    public void Resolves_override_then_xdg_then_home(string? overridePath, string? xdg, string home, string expected)
    {
        Assert.Equal(expected, DataFolder.ResolvePath(overridePath, xdg, home));
    }

    [Fact]
    public void A_relative_override_is_made_absolute()
    {
        var resolved = DataFolder.ResolvePath("save", "/xdg", "/home/ann");
        Assert.True(Path.IsPathRooted(resolved));
        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "save"), resolved);
    }

    [Fact]
    public void No_override_no_xdg_and_no_home_is_an_error()
    {
        Assert.Throws<InvalidOperationException>(() => DataFolder.ResolvePath(null, null, ""));
    }

    [Fact]
    public void Resolve_creates_the_override_folder()
    {
        using var temp = new TempFolder();
        var wanted = Path.Combine(temp.Path, "nested", "data");

        var resolved = DataFolder.Resolve(wanted);

        Assert.Equal(wanted, resolved);
        Assert.True(Directory.Exists(wanted));
    }
}
