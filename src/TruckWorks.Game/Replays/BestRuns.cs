using System.Collections.Concurrent;
using System.Numerics;
using System.Text;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;

namespace TruckWorks.Game.Replays;

/// <summary>Where the truck was after a number of steps of a run, for the ghost to drive.</summary>
public readonly record struct GhostPose(Vector3 Position, Quaternion Rotation);

/// <summary>
/// A kept best run: its replay, the truck's way along it, the step of each checkpoint, and the way of
/// the trailer it towed beside the truck's, pose for pose (empty without one).
/// </summary>
public sealed class BestRun(Replay replay, List<GhostPose> poses, List<int> gates, List<GhostPose>? trailerPoses = null)
{
    public Replay Replay { get; } = replay;
    public List<GhostPose> Poses { get; } = poses;
    public List<int> Gates { get; } = gates;
    public List<GhostPose> TrailerPoses { get; } = trailerPoses ?? [];
}

/// <summary>
/// The best run of each level, kept in the data folder: the most stars, then the shortest time.
/// A kept run is a replay and the truck's way along it; after a game update it is played again
/// (in a child process) and dropped, with a log line, when it no longer ends where it did.
/// </summary>
public static class BestRuns
{
    /// <summary>Steps between two poses of the truck's way.</summary>
    public const int PoseEvery = 5;

    public const string FolderName = "best-runs";

    /// <summary>Plays a replay file to its end in another process; true when it ends as recorded. Null: kept runs are not checked.</summary>
    public static Func<string, bool>? Validator;

    private static ReadOnlySpan<byte> Magic => "TWGHOST\n"u8;

    private static readonly ConcurrentDictionary<string, bool?> checks = new();

    /// <summary>The kept runs' folder: in the data folder unless set (null: none are kept).</summary>
    public static string? Folder
    {
        get => _folder ?? (GameBoot.DataFolderPath is { } d ? Path.Combine(d, FolderName) : null);
        set => _folder = value;
    }

    private static string? _folder;

    /// <summary>Whether a kept run of another build is checked in the background (else at once, before it is loaded).</summary>
    public static bool CheckInBackground = true;

    /// <summary>This build of the simulation: a kept run made by another one is checked before it is shown.</summary>
    public static string BuildId { get; } = string.Join("+", new[] { typeof(BestRuns), typeof(Time) }
        .Select(t => t.Assembly.ManifestModule.ModuleVersionId).Append(PhysicsWorld.LibraryBuild).Select(g => g.ToString("N")));

    /// <summary>Whether <paramref name="candidate"/> beats the kept run: won, with more stars, or as many in less time.</summary>
    public static bool IsBetter(Replay candidate, Replay? kept) =>
        candidate.Won && candidate.Stars > 0 &&
        (kept == null || candidate.Stars > kept.Stars || candidate.Stars == kept.Stars && candidate.EndStep < kept.EndStep);

    private static string name(string truck, int id)
    {
        var safe = new StringBuilder();
        foreach (var c in truck) safe.Append(char.IsLetterOrDigit(c) ? c : '_');
        return safe + "_" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string? replayPath(string truck, int id) => Folder is { } f ? Path.Combine(f, name(truck, id) + ".twr") : null;

    private static string? wayPath(string truck, int id) => Folder is { } f ? Path.Combine(f, name(truck, id) + ".ghost") : null;

    /// <summary>A run that just ended: kept when it beats the level's best.</summary>
    public static void Consider(Replay run, IReadOnlyList<GhostPose> poses, IReadOnlyList<int> gates, IReadOnlyList<GhostPose>? trailerPoses = null)
    {
        if (Folder == null) return;
        var kept = Load(run.Truck, run.LevelId, check: false);
        if (!IsBetter(run, kept?.Replay)) return;
        try
        {
            Directory.CreateDirectory(Folder);
            run.Save(replayPath(run.Truck, run.LevelId)!);
            saveWay(wayPath(run.Truck, run.LevelId)!, poses, gates, trailerPoses ?? []);
            Log.Info($"best run of {run.Level} kept: {run.Stars} stars, {run.Seconds:F1} s");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot keep the best run of {run.Level}: {ex.Message}");
        }
    }

    // The trailer's way comes last: a way kept before trailers had one ends after the checkpoints.
    private static void saveWay(string path, IReadOnlyList<GhostPose> poses, IReadOnlyList<int> gates, IReadOnlyList<GhostPose> trailerPoses)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write(Magic);
        w.Write(BuildId);
        writePoses(w, poses);
        w.Write(gates.Count);
        foreach (var g in gates) w.Write(g);
        writePoses(w, trailerPoses.Count == poses.Count ? trailerPoses : []);
    }

    private static void writePoses(BinaryWriter w, IReadOnlyList<GhostPose> poses)
    {
        w.Write(poses.Count);
        foreach (var p in poses)
        {
            w.Write(p.Position.X); w.Write(p.Position.Y); w.Write(p.Position.Z);
            w.Write(p.Rotation.X); w.Write(p.Rotation.Y); w.Write(p.Rotation.Z); w.Write(p.Rotation.W);
        }
    }

    private static List<GhostPose> readPoses(BinaryReader r, int count)
    {
        var poses = new List<GhostPose>(count);
        for (var i = 0; i < count; i++)
            poses.Add(new GhostPose(new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
                new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle())));
        return poses;
    }

    /// <summary>
    /// The kept best run of a level, or null. One made by another build is checked first (in the
    /// background): null until it passes; dropped, with a log line, when it fails.
    /// </summary>
    public static BestRun? Load(string truck, int id, bool check = true)
    {
        var replayFile = replayPath(truck, id);
        var wayFile = wayPath(truck, id);
        if (replayFile == null || wayFile == null || !File.Exists(replayFile) || !File.Exists(wayFile)) return null;
        try
        {
            var replay = Replay.Load(replayFile);
            using var r = new BinaryReader(new MemoryStream(File.ReadAllBytes(wayFile)));
            if (!r.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic)) throw new ReplayFormatException("not a kept run");
            var build = r.ReadString();
            var n = r.ReadInt32();
            if (n < 0 || n > replay.EndStep / PoseEvery + 1) throw new ReplayFormatException("a way that does not fit its run");
            var poses = readPoses(r, n);
            var gates = new List<int>();
            var g = r.ReadInt32();
            if (g < 0 || g > 10000) throw new ReplayFormatException("too many checkpoints");
            for (var i = 0; i < g; i++) gates.Add(r.ReadInt32());
            var trailerPoses = new List<GhostPose>();
            if (r.BaseStream.Position < r.BaseStream.Length)
            {
                var t = r.ReadInt32();
                if (t != 0 && t != n) throw new ReplayFormatException("a trailer's way that does not fit the truck's");
                trailerPoses = readPoses(r, t);
            }
            if (check && build != BuildId && !checkedOk(replayFile, wayFile, replay)) return null;
            return new BestRun(replay, poses, gates, trailerPoses);
        }
        catch (Exception ex) when (ex is ReplayFormatException or IOException or EndOfStreamException or UnauthorizedAccessException)
        {
            drop(replayFile, wayFile, $"best run of {truck}/{id} dropped: {ex.Message}");
            flushLog();
            return null;
        }
    }

    // Made by another build: played again before it is shown. A check in the background settles
    // the files itself; its log line waits for the main thread.
    private static bool checkedOk(string replayFile, string wayFile, Replay replay)
    {
        if (Validator is not { } validate) return false;
        var state = checks.GetOrAdd(replayFile, _ => null);
        if (state == null && !CheckInBackground) state = settle(validate, replayFile, wayFile, replay.Level);
        else if (state == null && !started.ContainsKey(replayFile))
        {
            started[replayFile] = true;
            Task.Run(() => settle(validate, replayFile, wayFile, replay.Level));
        }
        flushLog();
        return state == true;
    }

    private static bool settle(Func<string, bool> validate, string replayFile, string wayFile, string level)
    {
        bool ok;
        try
        {
            ok = validate(replayFile);
        }
        catch (Exception ex)
        {
            ok = false;
            pendingLog.Enqueue("checking a kept run failed: " + ex.Message);
        }
        try
        {
            if (ok) markThisBuild(wayFile);
            else drop(replayFile, wayFile, $"best run of {level} dropped: it no longer replays to its end in this version of the game");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            pendingLog.Enqueue($"cannot settle the kept run {replayFile}: {ex.Message}");
        }
        checks[replayFile] = ok;
        return ok;
    }

    // Still ends where it did: good for this build too.
    private static void markThisBuild(string wayFile)
    {
        var way = File.ReadAllBytes(wayFile);
        using var r = new BinaryReader(new MemoryStream(way));
        r.ReadBytes(Magic.Length);
        r.ReadString();
        var rest = r.ReadBytes(way.Length);
        using var w = new BinaryWriter(File.Create(wayFile));
        w.Write(Magic);
        w.Write(BuildId);
        w.Write(rest);
    }

    private static readonly ConcurrentDictionary<string, bool> started = new();
    private static readonly ConcurrentQueue<string> pendingLog = new();

    /// <summary>Writes the log lines of checks that ended in the background (on the main thread).</summary>
    public static void flushLog()
    {
        while (pendingLog.TryDequeue(out var line)) Log.Info(line);
    }

    private static void drop(string replayFile, string wayFile, string why)
    {
        pendingLog.Enqueue(why);
        try
        {
            File.Delete(replayFile);
            File.Delete(wayFile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            pendingLog.Enqueue($"cannot remove {replayFile}: {ex.Message}");
        }
    }

    internal static void ResetStatics()
    {
        Validator = null;
        _folder = null;
        CheckInBackground = true;
        checks.Clear();
        started.Clear();
        pendingLog.Clear();
    }
}
