using TruckWorks.Engine.Core;
using TruckWorks.Engine.Storage;
using TruckWorks.Game;
using TruckWorks.Game.Replays;
using TruckWorks.Game.Content.Scenes;

namespace TruckWorks;

/// <summary>The command line's replays: --record writes a run as it ends, --replay plays one back.</summary>
public static class ReplayCommand
{
    /// <summary>Exit code of a replay that cannot be read; 3 is one that parted from its recording.</summary>
    public const int BadFile = 2, Diverged = 3;

    /// <summary>Each run that ends is written to <paramref name="path"/> (the last one stays).</summary>
    public static void RecordTo(string path)
    {
        RunRecorder.Recorded += replay =>
        {
            try
            {
                replay.Save(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"TruckWorks: --record: cannot write {path}: {ex.Message}");
            }
        };
    }

    /// <summary>Reads a replay file; null (with the reason printed) when it cannot be played.</summary>
    public static Replay? Load(string path)
    {
        try
        {
            return Replay.Load(path);
        }
        catch (ReplayFormatException ex)
        {
            Console.Error.WriteLine($"TruckWorks: --replay: {path}: {ex.Message}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"TruckWorks: --replay: cannot read {path}: {ex.Message}");
        }
        return null;
    }

    /// <summary>Re-simulates the replay headless; prints its line. 0 as recorded, 3 diverged, 2 unreadable.</summary>
    public static int RunHeadless(string path)
    {
        var replay = Load(path);
        if (replay == null) return BadFile;
        Log.ToConsole = false;
        Preferences.Store = new MemoryPreferenceStore();
        GameBoot.RegisterContent();
        var outcome = ReplayRun.Run(replay);
        Console.WriteLine(outcome.Line);
        return outcome.Diverged ? Diverged : 0;
    }

    /// <summary>Sets up the window to play the replay; the level's scene, or null when it cannot be played.</summary>
    public static string? PrepareWindow(string path)
    {
        var replay = Load(path);
        if (replay == null) return null;
        // Watching is not playing: nothing of it is stored.
        (Preferences.Store as IDisposable)?.Dispose();
        Preferences.Store = new MemoryPreferenceStore();
        var level = GameDriver.SelectLevel(replay.Truck, replay.LevelId);
        if (level == null)
        {
            Console.Error.WriteLine($"TruckWorks: --replay: {path}: this game has no level {replay.Level}");
            return null;
        }
        RunRecorder.Play(replay);
        return level.scene;
    }

    /// <summary>Whether a replay file still re-simulates to its recorded end, played in a child process of this game.</summary>
    public static bool ReplaysToItsEnd(string path)
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var psi = new System.Diagnostics.ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(ReplayCommand).Assembly.Location);
        foreach (var a in new[] { "--headless", "--replay", path }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi);
        if (p == null) return false;
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = stderr.Result;
        return p.ExitCode == 0;
    }
}
