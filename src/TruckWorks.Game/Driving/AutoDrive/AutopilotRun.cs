using System.Globalization;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Data;
using TruckWorks.Game.Play;
using TruckWorks.Game.Replays;

namespace TruckWorks.Game.Driving.AutoDrive;

/// <summary>How one autopilot run of a level ended.</summary>
public readonly record struct AutopilotResult(string Truck, int Id, bool Won, int Stars, float Time, double Speed, string Reason, ulong Hash = 0)
{
    /// <summary>The one line the command line prints for a run.</summary>
    public string Line =>
        string.Create(CultureInfo.InvariantCulture,
            $"autopilot: {Truck}/{Id} {(Won ? "won" : "lost")} stars={Stars} time={Time:F1}s speed={Speed:F0}x reason={(Reason.Length == 0 ? "-" : Reason)} hash={Hash:x16}");

    /// <summary>Reads a line printed by <see cref="Line"/>; null when it is not one.</summary>
    public static AutopilotResult? Parse(string line)
    {
        const string prefix = "autopilot: ";
        if (!line.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var rest = line[prefix.Length..];
        var outcome = rest.IndexOf(" won stars=", StringComparison.Ordinal);
        var won = outcome >= 0;
        if (!won) outcome = rest.IndexOf(" lost stars=", StringComparison.Ordinal);
        if (outcome < 0) return null;
        if (!LevelChoice.TryParse(rest.AsSpan(0, outcome), out var level)) return null;
        string Field(string name)
        {
            var at = rest.IndexOf(" " + name + "=", StringComparison.Ordinal);
            if (at < 0) return "";
            var start = at + name.Length + 2;
            if (name == "reason")
            {
                // The reason may hold spaces; the hash comes after it.
                var hashAt = rest.LastIndexOf(" hash=", StringComparison.Ordinal);
                return hashAt > start ? rest[start..hashAt] : rest[start..];
            }
            var end = rest.IndexOf(' ', start);
            return end < 0 ? rest[start..] : rest[start..end];
        }
        var ci = CultureInfo.InvariantCulture;
        var reason = Field("reason");
        return new AutopilotResult(level.Truck, level.Id, won,
            int.Parse(Field("stars"), ci),
            float.Parse(Field("time").TrimEnd('s'), ci),
            double.Parse(Field("speed").TrimEnd('x'), ci),
            reason == "-" ? "" : reason,
            ulong.TryParse(Field("hash"), NumberStyles.HexNumber, ci, out var hash) ? hash : 0);
    }
}

/// <summary>Runs one level with the autopilot on the headless host, frames back to back.</summary>
public static class AutopilotRun
{
    /// <summary>Game seconds after which a run that has not ended is given up.</summary>
    public const float GiveUpAfter = 900f;

    /// <summary>
    /// Plays level <paramref name="id"/> of <paramref name="truck"/> to its end. Content must be
    /// registered and a preference store set; the run writes the level's stars into it as a win does.
    /// <paramref name="frames"/>, when given, are frame durations taken in turn (uneven frames).
    /// </summary>
    public static AutopilotResult Run(string truck, int id, float pace = 1f, AutopilotStyle style = AutopilotStyle.Normal, IReadOnlyList<double>? frames = null)
    {
        var level = GameDriver.SelectLevel(truck, id)
            ?? throw new ArgumentException($"no level {id} of '{truck}'");
        Autopilot.engaged = true;
        Autopilot.pace = pace;
        Autopilot.style = style;
        Autopilot.EngageOnSceneLoads();
        var host = new HeadlessHost(1.0 / 50);
        SceneManager.LoadScene(level.scene);
        host.Step();
        // The speed is the simulation's: timed from the first frame, after the world is loaded.
        var clock = EngineLoop.Context.Clock;
        var started = clock.GetTimestamp();
        var gm = GameManager.instance;
        var giveUp = (int)(GiveUpAfter / Time.FixedDeltaTime);
        for (var frame = 0; RunClock.EndStep < 0 && RunClock.Steps < giveUp; frame++)
        {
            if (frames is { Count: > 0 }) host.FrameDuration = frames[frame % frames.Count];
            host.Step();
        }
        var wallSeconds = clock.GetElapsedTime(started).TotalSeconds;
        // One frame more lets the game see its end (the autopilot lets go); the result is of the last step.
        if (RunClock.EndStep >= 0) host.Step();
        return Result(truck, id, wallSeconds);
    }

    /// <summary>How the run that just played ended, by its fixed steps.</summary>
    public static AutopilotResult Result(string truck, int id, double wallSeconds)
    {
        var gm = GameManager.instance;
        var ended = RunClock.EndStep >= 0;
        var time = RunClock.Seconds(ended ? RunClock.EndStep : RunClock.Steps);
        var won = ended && gm.isWin;
        var reason = !ended ? "gave up" : won ? "" : gm.failureReason;
        var stars = won ? PlayerModel.instance.getLevelStars(truck, id) : 0;
        return new AutopilotResult(truck, id, won, stars, time, time / Math.Max(1e-3, wallSeconds), reason,
            ended ? RunClock.EndHash : Engine.Physics.PhysicsWorld.StateHash());
    }
}
