using System.Globalization;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Driving.AutoDrive;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Replays;

/// <summary>How a re-simulated replay ended: as recorded, or parted from the recording at a step.</summary>
public readonly record struct ReplayOutcome(string Truck, int Id, bool Won, int Stars, float Time, ulong Hash, int DivergedAt)
{
    public bool Diverged => DivergedAt >= 0;

    /// <summary>The one line the command line prints.</summary>
    public string Line => Diverged
        ? string.Create(CultureInfo.InvariantCulture, $"replay: diverged at step {DivergedAt}")
        : string.Create(CultureInfo.InvariantCulture, $"replay: {Truck}/{Id} {(Won ? "won" : "lost")} stars={Stars} time={Time:F1}s hash={Hash:x16}");
}

/// <summary>Re-simulates a replay on the headless host, as fast as it goes.</summary>
public static class ReplayRun
{
    /// <summary>
    /// Plays <paramref name="replay"/> from the start of its level to its end. Content must be
    /// registered and a preference store set (the run's win is stored in it as any win).
    /// </summary>
    public static ReplayOutcome Run(Replay replay)
    {
        Autopilot.engaged = false;
        var level = GameDriver.SelectLevel(replay.Truck, replay.LevelId);
        if (level == null || level.scene != replay.Scene || replay.StepSeconds != Time.FixedDeltaTime)
            return new ReplayOutcome(replay.Truck, replay.LevelId, false, 0, 0f, 0, 0);
        RunRecorder.Play(replay);
        var host = new HeadlessHost(replay.StepSeconds);
        SceneManager.LoadScene(level.scene);
        host.Step();
        // A run that goes on past the recording's end has parted from it: a little slack, then stop.
        var limit = replay.EndStep + Replay.CheckEvery;
        while (RunClock.EndStep < 0 && RunClock.Steps < limit && RunRecorder.DivergedAt < 0) host.Step();
        var diverged = RunRecorder.DivergedAt;
        if (diverged < 0 && RunClock.EndStep < 0) diverged = replay.EndStep;
        var gm = GameManager.instance;
        var time = RunClock.Seconds(RunClock.EndStep >= 0 ? RunClock.EndStep : RunClock.Steps);
        return new ReplayOutcome(replay.Truck, replay.LevelId, RunClock.EndStep >= 0 && gm.isWin, RunRecorder.PlayedStars, time, RunClock.EndHash, diverged);
    }
}
