namespace TruckWorks.Engine.Storage;

/// <summary>What became of an attempt to hold a data folder.</summary>
public enum DataFolderLockState
{
    /// <summary>This process holds the folder until the lock is disposed or the process ends.</summary>
    Held,

    /// <summary>Another process holds the folder.</summary>
    HeldElsewhere,

    /// <summary>No lock file can be made there (a missing or read-only folder); nobody can hold it.</summary>
    Unavailable,
}

/// <summary>
/// An exclusive hold on a data folder through a lock file inside it, so that two games never
/// work on one preference database with caches of their own. The operating system drops the
/// hold when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>Name of the lock file inside the data folder.</summary>
    public const string FileName = "truckworks.lock";

    private FileStream? _file;

    private DataFolderLock(FileStream? file, DataFolderLockState state, string path)
    {
        _file = file;
        State = state;
        FilePath = path;
    }

    public DataFolderLockState State { get; }

    /// <summary>Full path of the lock file.</summary>
    public string FilePath { get; }

    /// <summary>Tries to take the folder at once; never waits for another holder.</summary>
    public static DataFolderLock Acquire(string folder)
    {
        var path = Path.Combine(Path.GetFullPath(folder), FileName);
        try
        {
            // FileShare.None takes an exclusive advisory lock on Unix (flock) and a sharing lock on Windows.
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                file.SetLength(0);
                file.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"));
                file.Flush();
            }
            catch (IOException)
            {
                // A full disk keeps the pid out of the file, not the lock.
            }
            return new DataFolderLock(file, DataFolderLockState.Held, path);
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            return new DataFolderLock(null, DataFolderLockState.HeldElsewhere, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return new DataFolderLock(null, DataFolderLockState.Unavailable, path);
        }
    }

    // EWOULDBLOCK from flock on Linux (11) and the BSDs (35); ERROR_SHARING_VIOLATION / ERROR_LOCK_VIOLATION on Windows.
    private static bool IsHeldElsewhere(IOException ex) =>
        ex is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException) &&
        (ex.HResult is 11 or 35 || (ex.HResult & 0xFFFF) is 32 or 33);

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
