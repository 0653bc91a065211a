/*
 * Exercises the SQLite preference store against a real database file, with a few cases run on the
 * in-memory store as well to hold both to the same rules. Most tests write through one store,
 * close it and read through a second, so what the second returns must have come from the disk. The
 * failure tests lock the database from a raw connection, or prepare a path that cannot hold one,
 * and check what the caller sees and what is saved afterwards.
 */
using Microsoft.Data.Sqlite;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Storage;

namespace TruckWorks.Engine.Tests.Storage;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each case, theory rows included, so a case
    /// starts with an empty folder and cannot see keys left by another.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private SqlitePreferenceStore Open() => new(_folder.Path);

    /// <summary>Writes with one store, reads with a second one opened after the first is closed.</summary>
    private T Reopened<T>(Action<SqlitePreferenceStore> write, Func<SqlitePreferenceStore, T> read)
    {
        using (var store = Open()) write(store);
        using var reopened = Open();
        // The result is computed before the using declaration closes the store, so the read
        // function must return finished values, not something that still needs the store.
        return read(reopened);
    }

    /// <summary>
    /// A null stored value means the key is absent, and then the offered value is kept whatever it
    /// is. The row with -1 and -5 keeps -1, which shows that negative values are compared as they
    /// are and not against zero.
    /// </summary>
    [Theory]
    [InlineData(false, null, 2, 2)]
    [InlineData(false, 3, 2, 3)]
    [InlineData(false, 2, 3, 3)]
    [InlineData(false, -1, -5, -1)]
    [InlineData(true, null, 2, 2)]
    [InlineData(true, 3, 2, 3)]
    [InlineData(true, 2, 3, 3)]
    [InlineData(true, -1, -5, -1)]
    public void RaiseInt_keeps_the_higher_value(bool onDisk, int? stored, int offered, int kept)
    {
        IPreferenceStore store = onDisk ? Open() : new MemoryPreferenceStore();
        if (stored is { } s) store.SetInt("level_stars_x_1", s);
        Assert.Equal(kept, store.RaiseInt("level_stars_x_1", offered));
        // The default of -99 matches no expected result, so a key that was never written cannot
        // pass by accident.
        Assert.Equal(kept, store.GetInt("level_stars_x_1", -99));
        (store as IDisposable)?.Dispose();
        // The store is already disposed here, so the empty write step only opens and closes the
        // database before the value is read back.
        if (onDisk) Assert.Equal(kept, Reopened(_ => { }, r => r.GetInt("level_stars_x_1", -99)));
    }

    [Fact]
    public void RaiseInt_never_lowers_a_value_another_store_wrote_after_this_one_read()
    {
        using var stale = Open();
        // This read makes the store look the key up while it is still absent. If RaiseInt later
        // compared with that outcome instead of the database, it would take 2 as the higher value
        // and overwrite the 3.
        Assert.Equal(0, stale.GetInt("level_stars_x_1", 0));
        using (var other = Open()) other.RaiseInt("level_stars_x_1", 3);

        Assert.Equal(3, stale.RaiseInt("level_stars_x_1", 2));
        Assert.Equal(3, stale.GetInt("level_stars_x_1", 0));
        Assert.Equal(3, Reopened(_ => { }, r => r.GetInt("level_stars_x_1", 0)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Int_survives_reopen(int value)
    {
        // The default 12345 is none of the tested values, so a lost write shows up as a mismatch.
        Assert.Equal(value, Reopened(s => s.SetInt("k", value), s => s.GetInt("k", 12345)));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(-0f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    public void Float_survives_reopen_bit_for_bit(float value)
    {
        var read = Reopened(s => s.SetFloat("k", value), s => s.GetFloat("k", 12345f));
        // Bits are compared because == treats -0f and 0f as equal, which would hide a lost sign,
        // and because NaN has many bit patterns.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
    }

    /// <summary>
    /// The last row has a zero character in the middle; code that took it for the end of the text
    /// would return only "nul".
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Ford F550")]
    [InlineData("Łódź — 🚚 トラック")]
    [InlineData("nul\0inside")]
    public void Text_survives_reopen(string value)
    {
        Assert.Equal(value, Reopened(s => s.SetString("k", value), s => s.GetString("k", "default")));
    }

    [Fact]
    public void Long_text_survives_reopen()
    {
        // Builds 20,000 characters by cycling through a to z, so both a cut and a shifted section
        // change the result.
        var value = string.Concat(Enumerable.Range(0, 20_000).Select(i => (char)('a' + i % 26)));
        Assert.Equal(value, Reopened(s => s.SetString("k", value), s => s.GetString("k")));
    }

    [Fact]
    public void Absent_keys_read_as_the_given_defaults()
    {
        using var store = Open();
        // An unrelated key is stored first, so the lookups below miss because of the key and not
        // because the database is empty.
        store.SetInt("other", 5);

        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal(0f, store.GetFloat("missing"));
        Assert.Equal("", store.GetString("missing"));
        Assert.Equal(-1, store.GetInt("missing", -1));
        Assert.Equal(2.5f, store.GetFloat("missing", 2.5f));
        Assert.Equal("HIGH", store.GetString("missing", "HIGH"));
        Assert.False(store.HasKey("missing"));
    }

    [Fact]
    public void Keys_are_case_sensitive()
    {
        var (upper, lower) = Reopened(
            s => s.SetString("ControlType", "SWheel"),
            s => (s.GetString("ControlType"), s.HasKey("controltype")));
        Assert.Equal("SWheel", upper);
        Assert.False(lower);
    }

    [Fact]
    public void Last_write_wins_across_types_and_reopen()
    {
        // The three writes share one key, and only the last, a float, may remain. Reading it as
        // int or string gives the defaults -7 and "none", which shows that the earlier values 1
        // and "text" did not survive beside it.
        var (i, f, s) = Reopened(
            store =>
            {
                store.SetInt("k", 1);
                store.SetString("k", "text");
                store.SetFloat("k", 2.5f);
            },
            store => (store.GetInt("k", -7), store.GetFloat("k", -7f), store.GetString("k", "none")));
        Assert.Equal(-7, i);
        Assert.Equal(2.5f, f);
        Assert.Equal("none", s);
    }

    public static TheoryData<string> StoreKinds => new() { "memory", "sqlite" };

    [Theory]
    [MemberData(nameof(StoreKinds))]
    public void A_value_of_another_type_reads_as_the_default(string kind)
    {
        // Opened for both kinds so that one using declaration covers the cleanup; the memory case
        // never writes to it.
        using var sqlite = Open();
        IPreferenceStore store = kind == "memory" ? new MemoryPreferenceStore() : sqlite;
        store.SetFloat("f", 1.5f);
        store.SetInt("i", 3);
        // The text looks like a number on purpose: GetInt must answer 9, the default, and not
        // parse it to 3. In the same way the int 3 must not be widened to 3f when read as a float.
        store.SetString("s", "3");

        Assert.Equal(9, store.GetInt("f", 9));
        Assert.Equal("x", store.GetString("f", "x"));
        Assert.Equal(9f, store.GetFloat("i", 9f));
        Assert.Equal("x", store.GetString("i", "x"));
        Assert.Equal(9, store.GetInt("s", 9));
        Assert.Equal(9f, store.GetFloat("s", 9f));
        Assert.True(store.HasKey("f"));
    }

    [Fact]
    public void Delete_key_removes_only_that_key_and_persists()
    {
        var (hasGone, hasKept, kept) = Reopened(
            s =>
            {
                s.SetInt("gone", 1);
                s.SetInt("kept", 2);
                s.DeleteKey("gone");
                // Deleting a key that was never set must pass quietly and leave "kept" alone.
                s.DeleteKey("never-set");
                Assert.False(s.HasKey("gone"));
                Assert.Equal(0, s.GetInt("gone"));
            },
            s => (s.HasKey("gone"), s.HasKey("kept"), s.GetInt("kept")));
        Assert.False(hasGone);
        Assert.True(hasKept);
        Assert.Equal(2, kept);
    }

    [Fact]
    public void Delete_all_persists_and_the_store_stays_usable()
    {
        var (a, b, c) = Reopened(
            s =>
            {
                s.SetInt("a", 1);
                s.SetString("b", "x");
                s.DeleteAll();
                Assert.False(s.HasKey("a"));
                // Written after DeleteAll through the same store, so the clearing must not remove
                // it when the data reaches the disk.
                s.SetInt("c", 3);
            },
            s => (s.HasKey("a"), s.HasKey("b"), s.GetInt("c")));
        Assert.False(a);
        Assert.False(b);
        Assert.Equal(3, c);
    }

    [Fact]
    public void Rewriting_a_deleted_key_with_its_old_value_persists_it()
    {
        // Guards the skip of unchanged writes: the cache must not think the value is still there.
        var read = Reopened(
            s =>
            {
                s.SetInt("k", 4);
                s.DeleteKey("k");
                s.SetInt("k", 4);
            },
            s => s.GetInt("k", -1));
        Assert.Equal(4, read);
    }

    [Fact]
    public void Sql_in_keys_and_values_is_stored_as_plain_text()
    {
        // The quote and bracket would end a statement built by joining strings and let the DROP
        // run. The text is used both as key and as value, and reading 7 back from "other" shows
        // that the table is still there.
        const string hostile = "it's \"quoted\"'); DROP TABLE preferences; --";
        var (value, keyed, other) = Reopened(
            s =>
            {
                s.SetInt("other", 7);
                s.SetString(hostile, hostile);
                s.SetString("k", hostile);
            },
            s => (s.GetString("k"), s.GetString(hostile), s.GetInt("other")));
        Assert.Equal(hostile, value);
        Assert.Equal(hostile, keyed);
        Assert.Equal(7, other);
    }

    [Fact]
    public void A_write_blocked_by_another_process_is_kept_and_saved_once_the_file_is_free()
    {
        // The short busy timeout limits how long the blocked write below waits before it gives up.
        using var store = new SqlitePreferenceStore(_folder.Path, busyTimeoutSeconds: 1);
        store.SetInt("stars", 1);

        // With pooling off, disposing the connection really closes it, which ends the open
        // transaction and frees the file.
        using (var blocker = new SqliteConnection($"Data Source={store.DatabasePath};Pooling=False"))
        {
            blocker.Open();
            using var begin = blocker.CreateCommand();
            // Takes the write lock at once, so the store's next write cannot get through while
            // this connection is open.
            begin.CommandText = "BEGIN EXCLUSIVE";
            begin.ExecuteNonQuery();

            // The write fails on disk but must not throw: the new value stays readable from this
            // store, and the failure shows only as a logged error naming the database.
            store.SetInt("stars", 3);

            Assert.Equal(3, store.GetInt("stars"));
            Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error
                && e.Message.Contains(store.DatabasePath, StringComparison.Ordinal)
                && e.Message.Contains("failed", StringComparison.Ordinal));
        }

        // Same value again: it must not be skipped as unchanged, since it never reached the disk.
        store.SetInt("stars", 3);
        // Opened while the first store is still alive, so the 3 must have been saved by the
        // repeated SetInt and not by Dispose.
        using var second = new SqlitePreferenceStore(_folder.Path);
        Assert.Equal(3, second.GetInt("stars"));
    }

    [Fact]
    public void Writes_that_failed_are_retried_on_dispose()
    {
        // There is no using here because Dispose is the step under test and has to run after the
        // blocker has gone.
        var store = new SqlitePreferenceStore(_folder.Path, busyTimeoutSeconds: 1);
        store.SetInt("deleted", 1);
        using (var blocker = new SqliteConnection($"Data Source={store.DatabasePath};Pooling=False"))
        {
            blocker.Open();
            using var begin = blocker.CreateCommand();
            begin.CommandText = "BEGIN EXCLUSIVE";
            begin.ExecuteNonQuery();

            store.SetString("name", "Volvo FH16");
            // A failed delete has to be remembered like a failed write; otherwise the 1 saved
            // earlier would come back on reopening.
            store.DeleteKey("deleted");
        }
        // Nothing else is called on the store after the lock is released, so this is its only
        // chance to save both changes.
        store.Dispose();

        using var reopened = Open();
        Assert.Equal("Volvo FH16", reopened.GetString("name"));
        Assert.False(reopened.HasKey("deleted"));
    }

    [Fact]
    public void Calls_after_dispose_throw()
    {
        var store = Open();
        store.Dispose();
        // A second Dispose must do nothing, as callers may combine an explicit call with a using.
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("k"));
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("k", 1));
    }

    [Fact]
    public void Creates_a_missing_folder()
    {
        var nested = Path.Combine(_folder.Path, "a", "b");
        using var store = new SqlitePreferenceStore(nested);
        store.SetInt("k", 1);
        Assert.True(File.Exists(Path.Combine(nested, SqlitePreferenceStore.FileName)));
    }

    // Whatever fails underneath, the caller sees the engine's storage error, naming the place.
    [Theory]
    [InlineData("the folder cannot be created")]
    [InlineData("prefs.db is a folder")]
    [InlineData("prefs.db links to /dev/null")]
    public void A_store_that_cannot_be_opened_throws_a_storage_error_naming_it(string setup)
    {
        // Only builds the path; nothing exists there until a case below creates it.
        var folder = _folder.File("data");
        switch (setup)
        {
            case "the folder cannot be created":
                File.WriteAllText(_folder.File("plain-file"), "not a folder");
                // A plain file is used as the parent, so creating the folder beneath it must fail.
                folder = Path.Combine(_folder.File("plain-file"), "prefs");
                break;
            case "prefs.db is a folder":
                Directory.CreateDirectory(Path.Combine(folder, SqlitePreferenceStore.FileName));
                break;
            default:
                Directory.CreateDirectory(folder);
                // The device can be opened but keeps nothing written to it, so a store there would
                // lose its values; the constructor must refuse it.
                File.CreateSymbolicLink(Path.Combine(folder, SqlitePreferenceStore.FileName), "/dev/null");
                break;
        }

        var ex = Assert.Throws<StorageException>(() => new SqlitePreferenceStore(folder));

        // In the first case naming the blocking file is enough, since its path is also the start
        // of the requested folder's path.
        Assert.Contains(setup == "the folder cannot be created" ? _folder.File("plain-file") : folder, ex.Message, StringComparison.Ordinal);
        Assert.NotNull(ex.InnerException);
    }
}
