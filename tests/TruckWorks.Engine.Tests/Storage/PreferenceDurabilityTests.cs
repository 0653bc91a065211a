/*
 * Checks with real child processes that preferences and the data folder lock survive a process
 * being killed. StartChild launches the helper program, WaitForReadyLine blocks until it prints
 * the expected line, and only then does the test kill it or look at the folder. The order matters:
 * killing before the line appears would prove nothing about finished writes or a held lock.
 */
using System.Diagnostics;
using System.Reflection;
using TruckWorks.Engine.Storage;

namespace TruckWorks.Engine.Tests.Storage;

public sealed class PreferenceDurabilityTests : IDisposable
{
    // Printed by TruckWorks.PrefsChild once its writes have returned.
    private const string ReadyLine = "prefs-child: written";

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Values_written_by_a_killed_process_are_there_on_reopen()
    {
        // The spaces and both kinds of quote must come through the command line and the database
        // unchanged.
        const string text = "it's a \"Kenworth\" W900";
        using (var child = StartChild(_folder.Path, "total_stars", "42", "0.75", text))
        {
            try
            {
                WaitForReadyLine(child);
            }
            finally
            {
                // In the finally block, so a child that never reported is ended too. Kill returns
                // before the process is gone, and WaitForExit makes sure its hold on the files has
                // ended.
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }
        }

        // A clean close would have checkpointed and removed the log; its presence shows the
        // child died holding the database open.
        Assert.True(File.Exists(_folder.File(SqlitePreferenceStore.FileName + "-wal")));

        // Opened only after the check for the log, because opening and closing the store can
        // remove that file.
        using var store = new SqlitePreferenceStore(_folder.Path);
        // A log left by a killed process must be recovered, not taken for damage.
        Assert.Null(store.CorruptFilePath);
        // The fallbacks here and below differ from the written values, so a lost value cannot
        // pass.
        Assert.Equal(42, store.GetInt("total_stars", -1));
        Assert.Equal(0.75f, store.GetFloat("total_stars.f", -1f));
        Assert.Equal(text, store.GetString("total_stars.s", "lost"));
    }

    [Fact]
    public void One_process_at_a_time_holds_a_data_folder_and_a_killed_holder_lets_it_go()
    {
        using (var child = StartChild("--lock", _folder.Path))
        {
            try
            {
                WaitForReadyLine(child, "prefs-child: lock Held");
                // Tried while the child is alive; the child's line shows it already holds the
                // lock.
                using (var second = DataFolderLock.Acquire(_folder.Path)) Assert.Equal(DataFolderLockState.HeldElsewhere, second.State);
            }
            finally
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }
        }

        // Held until the method ends, so the second child meets a taken lock.
        using var mine = DataFolderLock.Acquire(_folder.Path);
        Assert.Equal(DataFolderLockState.Held, mine.State);
        using var other = StartChild("--lock", _folder.Path);
        WaitForReadyLine(other, "prefs-child: lock HeldElsewhere");
        Assert.True(other.WaitForExit(TimeSpan.FromMinutes(1)));
        // A child that is refused the lock ends by itself with code 3, so it needs no kill.
        Assert.Equal(3, other.ExitCode);
    }

    /// <summary>
    /// The parent folder does not exist, so no lock file can be made. Acquire reports this as a
    /// state of its own instead of throwing or claiming that another process holds the folder.
    /// </summary>
    [Fact]
    public void A_folder_that_cannot_hold_a_lock_file_is_unavailable_not_held()
    {
        using var held = DataFolderLock.Acquire(_folder.File("missing/deeper"));
        Assert.Equal(DataFolderLockState.Unavailable, held.State);
    }

    private static Process StartChild(params string[] args)
    {
        // The path of the helper is read from metadata in the test assembly, so it does not depend
        // on the working directory.
        var childDll = typeof(PreferenceDurabilityTests).Assembly
            .GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "PrefsChildPath")?.Value;
        Assert.False(string.IsNullOrEmpty(childDll), "the test assembly carries no PrefsChildPath");
        Assert.True(File.Exists(childDll), $"helper not built: {childDll}");

        // The CLI tells child processes which host runs it; fall back to the one on PATH.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var info = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // The host expects the program first and its arguments after it. ArgumentList quotes each
        // entry itself, so a text with spaces and quotes arrives as one argument.
        info.ArgumentList.Add(childDll);
        foreach (var arg in args) info.ArgumentList.Add(arg);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start the helper process");
    }

    /// <summary>
    /// Reads lines until one equals readyLine exactly and skips the others; fails the test if the
    /// output ends or two minutes pass first.
    /// </summary>
    private static void WaitForReadyLine(Process child, string readyLine = ReadyLine)
    {
        // Generous guard against a hung child, not a speed check.
        var read = Task.Run(() =>
        {
            string? line;
            while ((line = child.StandardOutput.ReadLine()) != null)
            {
                if (line == readyLine) return true;
            }
            // The output was closed without the line, which usually means that the child ended
            // early.
            return false;
        });
        // Result is read only when Wait has succeeded; on an unfinished task it would block
        // without limit.
        if (!read.Wait(TimeSpan.FromMinutes(2)) || !read.Result)
        {
            var exited = child.HasExited ? $"exited with {child.ExitCode}" : "still running";
            // ReadToEnd waits for the stream to close, so it would hang on a child that is still
            // running.
            var errors = child.HasExited ? child.StandardError.ReadToEnd() : "";
            Assert.Fail($"helper never reported its writes ({exited}): {errors}");
        }
    }
}
