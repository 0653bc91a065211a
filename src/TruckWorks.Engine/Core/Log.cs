namespace TruckWorks.Engine.Core;

/// <summary>
/// The engine log. Lines go to the console (optional), to a log file (optional) and to an
/// in-memory list of the newest lines (the oldest dropped past 4096) that tests and overlays read back.
/// </summary>
public static class Log
{
    private const int MaxKept = 4096;
    private static readonly object _gate = new();
    private static readonly List<LogEntry> _entries = new();
    private static StreamWriter? _file;

    /// <summary>Write lines to standard output/error as well.</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Raised for every line after it is stored.</summary>
    public static event Action<LogEntry>? Written;

    /// <summary>Lines kept in memory, oldest first (a copy).</summary>
    public static IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception, with its type and stack trace, at error level with a context text in front.</summary>
    public static void Exception(string context, Exception ex) => Write(LogLevel.Error, context + ex);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(DateTime.UtcNow, level, message);
        lock (_gate)
        {
            _entries.Add(entry);
            if (_entries.Count > MaxKept) _entries.RemoveRange(0, _entries.Count - MaxKept);
            if (_file != null)
            {
                try
                {
                    _file.WriteLine($"{entry.Time:O} {Label(level)} {message}");
                }
                catch (IOException ex)
                {
                    // A full disk must not take the game down with it: say so once and stop writing there.
                    DropFile(ex);
                }
            }
        }
        if (ToConsole)
        {
            var writer = level == LogLevel.Info ? Console.Out : Console.Error;
            try
            {
                writer.WriteLine($"[{Label(level)}] {message}");
            }
            catch (IOException)
            {
                // A console redirected to a full disk loses lines, not the game.
            }
        }
        Written?.Invoke(entry);
    }

    /// <summary>True when a line with this level and exact message was logged.</summary>
    public static bool Contains(LogLevel level, string message)
    {
        lock (_gate) return _entries.Exists(e => e.Level == level && e.Message == message);
    }

    /// <summary>Appends every later line to the given file (created if missing).</summary>
    public static void OpenFile(string path)
    {
        lock (_gate)
        {
            CloseFile();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
            {
                AutoFlush = true,
            };
        }
    }

    public static void CloseFile()
    {
        lock (_gate)
        {
            if (_file == null) return;
            try
            {
                _file.Dispose();
                _file = null;
            }
            catch (IOException ex)
            {
                // The last lines could not be flushed.
                DropFile(ex);
            }
        }
    }

    /// <summary>Gives up the log file after a failed write, reporting it once on the error stream.</summary>
    private static void DropFile(IOException ex)
    {
        var file = _file;
        var path = (file?.BaseStream as FileStream)?.Name;
        _file = null;
        try
        {
            Console.Error.WriteLine($"TruckWorks: cannot write the log file {path}: {ex.Message}; going on without the log file");
        }
        catch (IOException)
        {
        }
        // Its buffer still holds what failed; disposing retries the write, so only the handle is closed.
        try
        {
            file?.BaseStream.Dispose();
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Forgets the kept lines (tests start clean with this).</summary>
    public static void Clear()
    {
        lock (_gate) _entries.Clear();
    }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Warning => "warn",
        LogLevel.Error => "error",
        _ => "info",
    };
}
