/*
 * Checks the version kept in a data folder: how versions are ordered, which texts are refused, and
 * what opening a folder does when its version is older, newer, equal, missing or unreadable. The
 * tests prepare a temporary folder, often with a real preference store and a version file written
 * by Record, then call DataFolderVersion.Open and look at both its answer and the files on disk.
 * An accepted folder ends up with the game's version, while a refused one must stay byte for byte
 * the same.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Storage;

namespace TruckWorks.Engine.Tests.Storage;

public sealed class DataFolderVersionTests : IDisposable
{
    private readonly TempFolder _folder = new();

    /// <summary>
    /// xUnit creates the class anew for each test case, so the shared log is emptied before each
    /// one and the warning check does not find entries left by an earlier case.
    /// </summary>
    public DataFolderVersionTests()
    {
        Log.ToConsole = false;
        Log.Clear();
    }

    public void Dispose() => _folder.Dispose();

    private string VersionFile => _folder.File(DataFolderVersion.FileName);

    /// <summary>
    /// Writes the raw text past DataFolderVersion, so a test can also store what Open would not
    /// write.
    /// </summary>
    private void Record(string text) => File.WriteAllText(VersionFile, text);

    /// <summary>
    /// Parts compare as numbers, so 1.10.0 is above 1.9.9 and beta.11 above beta.2. A pre-release
    /// sorts below its release, a numeric identifier below a word, a shorter list below its longer
    /// extension, and anything after a plus sign is ignored.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.1", -1)]
    [InlineData("1.10.0", "1.9.9", 1)]
    [InlineData("2.0.0", "10.0.0", -1)]
    [InlineData("1.2.3", "1.2.3", 0)]
    [InlineData("1.2.3+abc", "1.2.3+def", 0)]
    [InlineData("1.0.0-rc.1", "1.0.0", -1)]
    [InlineData("1.0.0-alpha", "1.0.0-alpha.1", -1)]
    [InlineData("1.0.0-alpha.1", "1.0.0-alpha.beta", -1)]
    [InlineData("1.0.0-beta.2", "1.0.0-beta.11", -1)]
    [InlineData("1.0.0-beta", "1.0.0-alpha", 1)]
    [InlineData("0.9.9", "1.0.0-alpha", -1)]
    public void Versions_order_by_number_then_pre_release(string a, string b, int expected)
    {
        Assert.Equal(expected, Math.Sign(DataFolderVersion.Compare(a, b)));
        // Swapping the arguments must flip the sign, which catches a comparison that favours one
        // side.
        Assert.Equal(-expected, Math.Sign(DataFolderVersion.Compare(b, a)));
    }

    /// <summary>
    /// The rows cover too few or too many parts, a prefix, a leading zero, a letter, empty
    /// pre-release identifiers, a sign and a number beyond 32 bits.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1.2")]
    [InlineData("1.2.3.4")]
    [InlineData("v1.2.3")]
    [InlineData("01.2.3")]
    [InlineData("1.2.x")]
    [InlineData("1.2.3-")]
    [InlineData("1.2.3-a..b")]
    [InlineData("-1.2.3")]
    [InlineData("99999999999.0.0")]
    public void Texts_that_are_no_version_are_refused(string text)
    {
        Assert.False(DataFolderVersion.IsVersion(text));
        Assert.Throws<FormatException>(() => DataFolderVersion.Compare(text, "1.0.0"));
    }

    [Fact]
    public void An_older_folder_opens_keeps_its_preferences_and_records_the_newer_version()
    {
        // The block closes the store before Open runs, so the folder is not in use at that point.
        using (var old = new SqlitePreferenceStore(_folder.Path))
        {
            old.SetInt("Ford F550_stars_2", 3);
            old.SetString("selectedCar", "Scania R730");
        }
        Record("1.0.0\n");

        var check = DataFolderVersion.Open(_folder.Path, "1.1.0");

        Assert.Equal(DataFolderAge.Older, check.Age);
        Assert.False(check.Refused);
        // The answer carries the version found on opening, without its line break, although the
        // file already holds the new one.
        Assert.Equal("1.0.0", check.FolderVersion);
        Assert.Equal("1.1.0", DataFolderVersion.Read(_folder.Path));
        using var reopened = new SqlitePreferenceStore(_folder.Path);
        Assert.Equal(3, reopened.GetInt("Ford F550_stars_2"));
        Assert.Equal("Scania R730", reopened.GetString("selectedCar"));
    }

    /// <summary>
    /// In the last row the release counts as newer than its own release candidate, so the candidate
    /// may not open the folder.
    /// </summary>
    [Theory]
    [InlineData("1.3.0", "1.2.9")]
    [InlineData("2.0.0", "1.9.0")]
    [InlineData("1.2.0", "1.2.0-rc.1")]
    public void A_newer_folder_is_refused_and_left_exactly_as_it_was(string folderVersion, string gameVersion)
    {
        using (var newer = new SqlitePreferenceStore(_folder.Path)) newer.SetInt("Ford F550_stars_2", 2);
        Record(folderVersion + "\n");
        // Taken after the store and version file are written, so any later difference comes from
        // Open.
        var before = Snapshot();

        var check = DataFolderVersion.Open(_folder.Path, gameVersion);

        Assert.True(check.Refused);
        Assert.Equal(DataFolderAge.Newer, check.Age);
        Assert.Equal(folderVersion, check.FolderVersion);
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void A_folder_without_a_version_is_taken_and_the_same_version_is_not_rewritten()
    {
        // Only 1.2.0 is recorded, without the build part, so the plain 1.2.0 further down counts
        // as the same version.
        var first = DataFolderVersion.Open(_folder.Path, "1.2.0+build.7");
        Assert.Equal(DataFolderAge.Unversioned, first.Age);
        Assert.Null(first.FolderVersion);
        Assert.Equal("1.2.0", DataFolderVersion.Read(_folder.Path));

        // A stamp far in the past shows up any rewrite, since writing would set the current time.
        var stamp = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(VersionFile, stamp);
        var again = DataFolderVersion.Open(_folder.Path, "1.2.0");
        Assert.Equal(DataFolderAge.Same, again.Age);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(VersionFile));
        Assert.False(File.Exists(VersionFile + ".tmp"));
    }

    [Fact]
    public void A_version_file_that_holds_no_version_is_rewritten_with_a_warning()
    {
        Record("\0\0garbage");

        var check = DataFolderVersion.Open(_folder.Path, "1.2.0");

        // Unreadable text is treated like a missing version, not like a newer one, so the player
        // is not locked out.
        Assert.False(check.Refused);
        Assert.Equal("1.2.0", DataFolderVersion.Read(_folder.Path));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no version", StringComparison.Ordinal));
    }

    /// <summary>
    /// The game's version is checked before anything is written, so the failed call leaves no
    /// version file.
    /// </summary>
    [Fact]
    public void The_game_version_must_be_a_version()
    {
        Assert.Throws<FormatException>(() => DataFolderVersion.Open(_folder.Path, "latest"));
        Assert.False(File.Exists(VersionFile));
    }

    /// <summary>
    /// Maps each file name to its bytes as hex, so an added, removed or changed file makes two
    /// snapshots differ. Only the top level of the folder is read.
    /// </summary>
    private Dictionary<string, string> Snapshot() =>
        Directory.GetFiles(_folder.Path).ToDictionary(f => Path.GetFileName(f), f => Convert.ToHexString(File.ReadAllBytes(f)));
}
