using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Storage;

/// <summary>
/// Preference store kept in an SQLite database (<see cref="FileName"/>) inside a data folder.
/// Every write is its own committed statement on a WAL database with synchronous=FULL, so a
/// value is on disk once the setter returns; reads come from a cache loaded at open.
/// A database that cannot be read is moved aside and the store starts empty.
/// </summary>
/// <remarks>
/// One process owns the file: values written by another process while this store is open
/// are not seen until it is reopened. Main-thread use is expected; a lock keeps stray
/// calls from other threads from tearing the connection.
/// </remarks>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    /// <summary>Name of the database file inside the data folder.</summary>
    public const string FileName = "prefs.db";

    private const long KindInt = 0;
    private const long KindFloat = 1;
    private const long KindText = 2;

    // Long enough to ride out a second game instance committing; short enough not to
    // freeze the game for long when something holds the write lock.
    internal const int DefaultBusyTimeoutSeconds = 5;

    private static readonly string[] _sideFileSuffixes = ["-wal", "-shm", "-journal"];

    // Names the copies of a damaged database.
    private readonly TimeProvider _clock;
    private readonly object _gate = new();
    private readonly Dictionary<string, object> _cache = new(StringComparer.Ordinal);

    // Keys whose last write did not reach the disk; they are never skipped as unchanged
    // and are written again on Dispose.
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    private bool _clearUnsaved;

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _raise;
    private readonly SqliteParameter _raiseName;
    private readonly SqliteParameter _raiseValue;
    private readonly SqliteCommand _delete;
    private readonly SqliteCommand _deleteAll;
    private readonly SqliteParameter _upsertName;
    private readonly SqliteParameter _upsertKind;
    private readonly SqliteParameter _upsertValue;
    private readonly SqliteParameter _deleteName;
    private readonly SqliteCommand _begin;
    private readonly SqliteCommand _commit;
    private readonly SqliteCommand _rollback;
    private int _transactionDepth;
    private bool _disposed;

    /// <summary>
    /// Opens (or creates) the store in <paramref name="folder"/>, creating the folder when
    /// missing. A damaged database is moved aside and logged, never thrown.
    /// </summary>
    /// <exception cref="StorageException">The folder cannot be created, the damaged file cannot be
    /// moved, or a fresh database cannot be opened (for example a read-only disk).</exception>
    public SqlitePreferenceStore(string folder)
        : this(folder, DefaultBusyTimeoutSeconds)
    {
    }

    /// <param name="clock">Names the copies of a damaged database; the engine context's clock by default.</param>
    internal SqlitePreferenceStore(string folder, int busyTimeoutSeconds, TimeProvider? clock = null)
    {
        _clock = clock ?? EngineContext.Current.Clock;
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new StorageException($"Cannot create the preference folder '{Folder}': {ex.Message}", ex);
        }
        DatabasePath = Path.Combine(Folder, FileName);

        var connection = TryOpen(busyTimeoutSeconds, out var damage);
        if (connection == null)
        {
            CorruptFilePath = MoveAside();
            Log.Error($"Preference database '{DatabasePath}' could not be read ({damage}); " +
                      $"moved it to '{CorruptFilePath}' and started with empty preferences.");
            _cache.Clear();
            _unsaved.Clear();
            connection = TryOpen(busyTimeoutSeconds, out damage)
                ?? throw new StorageException($"A fresh preference database '{DatabasePath}' could not be read: {damage}");
        }
        _connection = connection;
        try
        {

            _upsert = _connection.CreateCommand();
            _upsert.CommandText =
                "INSERT INTO preferences (name, kind, value) VALUES ($name, $kind, $value) " +
                "ON CONFLICT (name) DO UPDATE SET kind = excluded.kind, value = excluded.value";
            _upsertName = _upsert.Parameters.Add("$name", SqliteType.Text);
            _upsertKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
            // Untyped: the bound value's own type decides the storage class.
            _upsertValue = _upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
            _upsert.Prepare();

            // Compared inside the database: a value another process stored there is never lowered.
            _raise = _connection.CreateCommand();
            _raise.CommandText =
                "INSERT INTO preferences (name, kind, value) VALUES ($name, 0, $value) " +
                "ON CONFLICT (name) DO UPDATE SET kind = 0, value = CASE WHEN kind = 0 AND typeof(value) = 'integer' " +
                "AND value > excluded.value THEN value ELSE excluded.value END RETURNING value";
            _raiseName = _raise.Parameters.Add("$name", SqliteType.Text);
            _raiseValue = _raise.Parameters.Add("$value", SqliteType.Integer);
            _raise.Prepare();

            _delete = _connection.CreateCommand();
            _delete.CommandText = "DELETE FROM preferences WHERE name = $name";
            _deleteName = _delete.Parameters.Add("$name", SqliteType.Text);
            _delete.Prepare();

            _deleteAll = _connection.CreateCommand();
            _deleteAll.CommandText = "DELETE FROM preferences";
            _deleteAll.Prepare();

            // Plain statements rather than a transaction object: the prepared commands above stay usable inside.
            _begin = _connection.CreateCommand();
            _begin.CommandText = "BEGIN IMMEDIATE";
            _commit = _connection.CreateCommand();
            _commit.CommandText = "COMMIT";
            _rollback = _connection.CreateCommand();
            _rollback.CommandText = "ROLLBACK";
        }
        catch (SqliteException ex)
        {
            connection.Dispose();
            throw new StorageException($"The preference database '{DatabasePath}' refuses its statements: {ex.Message}", ex);
        }
    }

    /// <summary>The data folder, absolute.</summary>
    public string Folder { get; }

    /// <summary>Full path of the database file.</summary>
    public string DatabasePath { get; }

    /// <summary>Where an unreadable database was moved at open; null when the open was clean.</summary>
    public string? CorruptFilePath { get; }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            return _cache.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            return _cache.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            return _cache.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Put(key, KindInt, value, (long)value);

    // SQLite cannot hold NaN as a real; NULL in a float row stands for it.
    public void SetFloat(string key, float value) =>
        Put(key, KindFloat, value, float.IsNaN(value) ? DBNull.Value : (double)value);

    public void SetString(string key, string value)
    {
        value ??= "";
        Put(key, KindText, value, value);
    }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            return _cache.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (!_cache.Remove(key) && !MaybeUnsaved(key)) return;
            _deleteName.Value = key;
            Execute(_delete, key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            _cache.Clear();
            Execute(_deleteAll, null);
        }
    }

    /// <summary>
    /// Runs the writes of <paramref name="writes"/> in one transaction: one sync for all, and a
    /// process killed in between leaves none of them on disk. Nested calls join the outer one.
    /// </summary>
    public void RunInTransaction(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_transactionDepth > 0)
            {
                writes();
                return;
            }
            var begun = TryRun(_begin);
            _transactionDepth++;
            try
            {
                writes();
            }
            finally
            {
                _transactionDepth--;
                if (begun && !TryRun(_commit))
                {
                    // Whatever the transaction held is rewritten by the retry of unsaved keys.
                    TryRun(_rollback);
                    foreach (var key in _cache.Keys) _unsaved.Add(key);
                }
            }
        }
    }

    private bool TryRun(SqliteCommand command)
    {
        try
        {
            command.ExecuteNonQuery();
            return true;
        }
        catch (SqliteException ex)
        {
            Log.Error($"Preference transaction on '{DatabasePath}' failed: {ex.Message}");
            return false;
        }
    }

    /// <summary>Retries writes that failed earlier, then closes the database.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            RetryUnsaved();
            _upsert.Dispose();
            _raise.Dispose();
            _delete.Dispose();
            _deleteAll.Dispose();
            _begin.Dispose();
            _commit.Dispose();
            _rollback.Dispose();
            _connection.Dispose();
            _disposed = true;
        }
    }

    public int RaiseInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_cache.TryGetValue(key, out var old) && old is int cached && cached > value) value = cached;
            _raiseName.Value = key;
            _raiseValue.Value = (long)value;
            try
            {
                var kept = _raise.ExecuteScalar() is long l && l is >= int.MinValue and <= int.MaxValue ? (int)l : value;
                _cache[key] = kept;
                _unsaved.Remove(key);
                return kept;
            }
            catch (SqliteException ex)
            {
                _cache[key] = value;
                _unsaved.Add(key);
                Log.Error($"Preference write to '{DatabasePath}' failed, kept in memory only: {ex.Message}");
                return value;
            }
        }
    }

    private void Put(string key, long kind, object cached, object stored)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            // Settings code often writes the value it already has; that must not cost a sync.
            if (_cache.TryGetValue(key, out var old) && SameValue(old, cached) && !MaybeUnsaved(key)) return;
            _cache[key] = cached;
            Upsert(key, kind, stored);
        }
    }

    private void Upsert(string key, long kind, object stored)
    {
        _upsertName.Value = key;
        _upsertKind.Value = kind;
        _upsertValue.Value = stored;
        Execute(_upsert, key);
    }

    /// <summary>
    /// Runs one autocommit statement. A failed write (disk full, file locked by another
    /// process) is logged and the value kept in memory, so the game runs on; it is retried
    /// on the next write of the key or on Dispose.
    /// </summary>
    private void Execute(SqliteCommand command, string? key)
    {
        try
        {
            command.ExecuteNonQuery();
            if (key != null)
            {
                _unsaved.Remove(key);
            }
            else
            {
                _unsaved.Clear();
                _clearUnsaved = false;
            }
        }
        catch (SqliteException ex)
        {
            if (key != null) _unsaved.Add(key);
            else _clearUnsaved = true;
            Log.Error($"Preference write to '{DatabasePath}' failed, kept in memory only: {ex.Message}");
        }
    }

    private bool MaybeUnsaved(string key) => _clearUnsaved || _unsaved.Contains(key);

    private void RetryUnsaved()
    {
        if (_clearUnsaved)
        {
            // The clear never reached the disk: rewrite the whole cache after it.
            Execute(_deleteAll, null);
            if (_clearUnsaved) return;
            foreach (var key in _cache.Keys) _unsaved.Add(key);
        }
        foreach (var key in _unsaved.ToArray())
        {
            if (!_cache.TryGetValue(key, out var value))
            {
                _deleteName.Value = key;
                Execute(_delete, key);
                continue;
            }
            switch (value)
            {
                case int i: Upsert(key, KindInt, (long)i); break;
                case float f: Upsert(key, KindFloat, float.IsNaN(f) ? DBNull.Value : (double)f); break;
                case string s: Upsert(key, KindText, s); break;
            }
        }
    }

    private static bool SameValue(object old, object value) => (old, value) switch
    {
        (int a, int b) => a == b,
        // By bits, so NaN equals itself and -0 differs from 0.
        (float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b),
        (string a, string b) => string.Equals(a, b, StringComparison.Ordinal),
        _ => false,
    };

    /// <summary>Opens, checks and loads the database; null with the reason when it is damaged.</summary>
    private SqliteConnection? TryOpen(int busyTimeoutSeconds, out string damage)
    {
        damage = "";
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose, and a damaged
            // file must be fully closed before it is moved.
            Pooling = false,
            DefaultTimeout = busyTimeoutSeconds,
        }.ToString();
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            // Until the file has proved readable nothing may change it: closing would otherwise
            // checkpoint a log into a damaged file and delete the log before it is moved aside.
            SetCheckpointOnClose(connection, false);
            CheckIntegrity(connection);
            if (HasTable(connection)) Load(connection);
            Run(connection, "PRAGMA journal_mode = WAL");
            Run(connection, "PRAGMA synchronous = FULL");
            Run(connection,
                "CREATE TABLE IF NOT EXISTS preferences (" +
                "name TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            // A clean close folds the log back into the file and removes it.
            SetCheckpointOnClose(connection, true);
            return connection;
        }
        catch (SqliteException ex) when (IsDamage(ex))
        {
            damage = ex.Message;
        }
        catch (InvalidDataException ex)
        {
            damage = ex.Message;
        }
        catch (SqliteException ex)
        {
            connection.Dispose();
            throw new StorageException($"Cannot open the preference database '{DatabasePath}': {ex.Message}", ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            connection.Dispose();
            throw new StorageException($"Cannot open the preference database '{DatabasePath}': {ex.Message}", ex);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        connection.Dispose();
        return null;
    }

    private static void CheckIntegrity(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        using var reader = command.ExecuteReader();
        var lines = new List<string>();
        while (reader.Read() && lines.Count < 3) lines.Add(reader.GetValue(0)?.ToString() ?? "");
        if (lines is ["ok"]) return;
        throw new InvalidDataException("quick_check: " + string.Join(" / ", lines));
    }

    /// <summary>False for a new file; throws when the table is there but not ours.</summary>
    private static bool HasTable(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM pragma_table_info('preferences') ORDER BY cid";
        using var reader = command.ExecuteReader();
        var columns = new List<string>();
        while (reader.Read()) columns.Add(reader.GetString(0));
        return columns switch
        {
            [] => false,
            ["name", "kind", "value"] => true,
            _ => throw new InvalidDataException("unexpected preferences table: " + string.Join(", ", columns)),
        };
    }

    private static void SetCheckpointOnClose(SqliteConnection connection, bool on)
    {
        var rc = raw.sqlite3_db_config(connection.Handle, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, on ? 0 : 1, out _);
        if (rc != raw.SQLITE_OK) throw new SqliteException($"sqlite3_db_config failed ({rc})", rc);
    }

    private void Load(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, kind, value FROM preferences";
        using var reader = command.ExecuteReader();
        var skipped = 0;
        while (reader.Read())
        {
            if (reader.GetValue(0) is not string name) { skipped++; continue; }
            var value = Decode(reader.GetValue(1), reader.GetValue(2));
            if (value == null)
            {
                // Left in the file, but a delete of this name must still reach it.
                _unsaved.Add(name);
                skipped++;
                continue;
            }
            _cache[name] = value;
        }
        if (skipped > 0)
        {
            Log.Warning($"Preference database '{DatabasePath}': ignored {skipped} unreadable entries.");
        }
    }

    private static object? Decode(object kind, object value) => (kind, value) switch
    {
        (KindInt, long l) when l is >= int.MinValue and <= int.MaxValue => (int)l,
        (KindFloat, double d) => (float)d,
        (KindFloat, long l) => (float)l,
        (KindFloat, DBNull) => float.NaN,
        (KindText, string s) => s,
        _ => null,
    };

    // Errors of the surroundings (locks, permissions, disk, memory) say nothing about the
    // file; moving it aside for them would throw away a good database.
    private static bool IsDamage(SqliteException ex) => (ex.SqliteErrorCode & 0xFF) switch
    {
        3 or 5 or 6 or 7 or 8 or 9 or 10 or 13 or 14 or 23 => false,
        _ => true,
    };

    private string MoveAside()
    {
        var stamp = _clock.GetUtcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{DatabasePath}.corrupt-{stamp}";
        for (var n = 1; TargetTaken(target); n++) target = $"{DatabasePath}.corrupt-{stamp}-{n}";
        try
        {
            if (File.Exists(DatabasePath)) File.Move(DatabasePath, target);
            // Side files keep SQLite's naming next to the moved file, so the pair still opens together.
            foreach (var suffix in _sideFileSuffixes)
            {
                if (File.Exists(DatabasePath + suffix)) File.Move(DatabasePath + suffix, target + suffix);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new StorageException(
                $"Preference database '{DatabasePath}' is damaged and could not be moved to '{target}': {ex.Message}", ex);
        }
        return target;
    }

    private static bool TargetTaken(string target) =>
        File.Exists(target) || _sideFileSuffixes.Any(s => File.Exists(target + s));

    private static void Run(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
