/*
 * Checks what SqlitePreferenceStore does with a file it cannot use: it moves the file aside under
 * a time-stamped name, reports that path in CorruptFilePath and starts empty, while single
 * unreadable rows are only skipped. MakeDamagedFile builds each kind of damage on disk before the
 * store is opened. The tests then compare the moved bytes, use the new store and open it again to
 * see that recovery happened once. Stores and raw connections are closed before the next step
 * touches the same file.
 */
using Microsoft.Data.Sqlite;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Storage;

namespace TruckWorks.Engine.Tests.Storage;

public sealed class PreferenceRecoveryTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string DbPath => _folder.File(SqlitePreferenceStore.FileName);

    public enum Damage
    {
        /// <summary>
        /// Random bytes without a valid SQLite header.
        /// </summary>
        Garbage,
        /// <summary>
        /// The first half of a real store: the header is sound, but pages it counts on are missing.
        /// </summary>
        TruncatedHalf,
        /// <summary>
        /// A real store of full length with 4096 bytes overwritten in the middle, so the header
        /// alone does not show the damage.
        /// </summary>
        GarbledPage,
        /// <summary>
        /// A sound SQLite file whose preferences table has other columns, so the damage lies in the
        /// schema and not in the bytes.
        /// </summary>
        ForeignTable,
    }

    [Theory]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.TruncatedHalf)]
    [InlineData(Damage.GarbledPage)]
    [InlineData(Damage.ForeignTable)]
    public void A_damaged_file_is_moved_aside_and_the_store_starts_empty(Damage damage)
    {
        MakeDamagedFile(damage);
        // Read before the store opens, as the moved copy must match the file as it was found.
        var damagedBytes = File.ReadAllBytes(DbPath);

        string movedTo;
        using (var store = new SqlitePreferenceStore(_folder.Path))
        {
            Assert.NotNull(store.CorruptFilePath);
            movedTo = store.CorruptFilePath;
            Assert.False(store.HasKey("key0"));
            // The fallback comes back because the new store takes nothing over from the damaged
            // file.
            Assert.Equal(-1, store.GetInt("key0", -1));

            Assert.Equal(damagedBytes, File.ReadAllBytes(movedTo));
            Assert.Matches(@"prefs\.db\.corrupt-\d{8}T\d{6}Z$", movedTo);
            Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(movedTo, StringComparison.Ordinal));

            // The store must be usable at once after the move; these values are read back from a
            // second store below.
            store.SetInt("after", 5);
            store.SetString("text", "kept");
        }

        using var reopened = new SqlitePreferenceStore(_folder.Path);
        // The replacement is a healthy file, so a second opening moves nothing.
        Assert.Null(reopened.CorruptFilePath);
        Assert.Equal(5, reopened.GetInt("after"));
        Assert.Equal("kept", reopened.GetString("text"));
        Assert.True(File.Exists(movedTo));
    }

    [Fact]
    public void Side_files_move_with_the_damaged_file()
    {
        var garbage = new byte[8192];
        new Random(7).NextBytes(garbage);
        File.WriteAllBytes(DbPath, garbage);
        // The log and the index belong to the damaged database; left behind, they would sit beside
        // the new file of the same name.
        File.WriteAllBytes(DbPath + "-wal", garbage[..4096]);
        File.WriteAllBytes(DbPath + "-shm", garbage[..1024]);

        using var store = new SqlitePreferenceStore(_folder.Path);

        var moved = store.CorruptFilePath!;
        Assert.Equal(garbage[..4096], File.ReadAllBytes(moved + "-wal"));
        // The shared-memory index is rebuilt by SQLite while probing; only its move matters.
        Assert.True(File.Exists(moved + "-shm"));
        store.SetInt("k", 1);
        Assert.Equal(1, store.GetInt("k"));
    }

    /// <summary>
    /// The first copy gets the plain stamp as its name; the second finds that name taken and must
    /// choose another, so both texts can still be read.
    /// </summary>
    [Fact]
    public void A_second_damage_in_the_same_second_does_not_overwrite_the_first_copy()
    {
        // The clock stands still, so both copies get the same time stamp.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2027, 1, 4, 23, 59, 59, TimeSpan.Zero));
        File.WriteAllText(DbPath, "first garbage, long enough to be read as a header............................................");
        string first;
        using (var store = new SqlitePreferenceStore(_folder.Path, SqlitePreferenceStore.DefaultBusyTimeoutSeconds, clock)) first = store.CorruptFilePath!;
        Assert.EndsWith(".corrupt-20270104T235959Z", first);
        // Clears away the healthy database the first store made, so the second garbage does not
        // meet its side files. File.Delete does not mind a file that is already gone.
        File.Delete(DbPath);
        File.Delete(DbPath + "-wal");
        File.Delete(DbPath + "-shm");
        File.WriteAllText(DbPath, "second garbage, long enough to be read as a header...........................................");

        using var again = new SqlitePreferenceStore(_folder.Path, SqlitePreferenceStore.DefaultBusyTimeoutSeconds, clock);

        Assert.NotEqual(first, again.CorruptFilePath);
        Assert.StartsWith("second", File.ReadAllText(again.CorruptFilePath!));
        Assert.StartsWith("first", File.ReadAllText(first));
    }

    [Fact]
    public void A_healthy_file_is_left_in_place()
    {
        using (var store = new SqlitePreferenceStore(_folder.Path)) store.SetInt("k", 3);
        using var reopened = new SqlitePreferenceStore(_folder.Path);
        Assert.Null(reopened.CorruptFilePath);
        Assert.Equal(3, reopened.GetInt("k"));
        // The pattern also matches moved side files, so nothing at all may have been set aside.
        Assert.Empty(Directory.GetFiles(_folder.Path, "*corrupt*"));
    }

    [Fact]
    public void Unreadable_rows_are_skipped_while_the_rest_loads()
    {
        using (var store = new SqlitePreferenceStore(_folder.Path)) store.SetInt("good", 1);
        // Without pooling, disposing the connection really closes the file, so no idle handle
        // stays on it when the store opens.
        using (var raw = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            raw.Open();
            using var insert = raw.CreateCommand();
            // An int row holding text and a row of an unknown kind.
            insert.CommandText = "INSERT INTO preferences VALUES ('bad', 0, 'text'), ('odd', 9, 1)";
            insert.ExecuteNonQuery();
        }

        using (var reopened = new SqlitePreferenceStore(_folder.Path))
        {
            Assert.Null(reopened.CorruptFilePath);
            Assert.Equal(1, reopened.GetInt("good"));
            Assert.False(reopened.HasKey("bad"));
            // The path lies in this test's own folder, so a warning about another store does not
            // match.
            Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(DbPath, StringComparison.Ordinal));
            // The store does not list this key, yet deleting it must still remove the row on disk,
            // which the raw query below confirms.
            reopened.DeleteKey("bad");
        }

        using var check = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        check.Open();
        using var count = check.CreateCommand();
        count.CommandText = "SELECT count(*) FROM preferences WHERE name = 'bad'";
        // SQLite returns the count as a 64-bit integer, hence 0L.
        Assert.Equal(0L, count.ExecuteScalar());
    }

    private void MakeDamagedFile(Damage damage)
    {
        if (damage == Damage.Garbage)
        {
            var bytes = new byte[4096];
            new Random(1).NextBytes(bytes);
            File.WriteAllBytes(DbPath, bytes);
            return;
        }
        if (damage == Damage.ForeignTable)
        {
            // Disposed by the return below, so the file is closed before the test reads it.
            using var other = new SqliteConnection($"Data Source={DbPath};Pooling=False");
            other.Open();
            using var create = other.CreateCommand();
            create.CommandText = "CREATE TABLE preferences (id INTEGER PRIMARY KEY, blob BLOB)";
            create.ExecuteNonQuery();
            return;
        }

        // A real store with enough rows to span many pages, then broken on disk.
        using (var store = new SqlitePreferenceStore(_folder.Path))
        {
            // The values alone take 300 * 200 = 60,000 bytes; names and page overhead must lift
            // the file above the 65,536 checked below.
            for (var i = 0; i < 300; i++) store.SetString("key" + i, new string('x', 200));
        }
        // Read after the store is closed, when its rows are in the main file and no longer in the
        // log.
        var file = File.ReadAllBytes(DbPath);
        Assert.True(file.Length > 16 * 4096, "the fixture should span many pages");
        if (damage == Damage.TruncatedHalf)
        {
            File.WriteAllBytes(DbPath, file[..(file.Length / 2)]);
        }
        else
        {
            // Overwrites the bytes in the array itself; the fixed seed makes the damage the same
            // on each run.
            new Random(2).NextBytes(file.AsSpan(file.Length / 2, 4096));
            File.WriteAllBytes(DbPath, file);
        }
    }
}
