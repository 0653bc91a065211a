using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Game.Data;
using TruckWorks.Game.Content.CoursePlans;
using TruckWorks.Game.Driving.AutoDrive;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Online;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Replays;

/// <summary>
/// Records every run as the input of each fixed step, or, while a replay plays, hands the shared
/// input the recorded steps instead of the buttons and notes where the re-simulation parts from
/// the recording.
/// </summary>
public static class RunRecorder
{
    /// <summary>The run that ended last, recorded to its end (null before the first).</summary>
    public static Replay? Last { get; private set; }

    /// <summary>The run being recorded or played.</summary>
    public static Replay? Current { get; private set; }

    /// <summary>The replay the next run plays instead of recording one.</summary>
    public static Replay? Pending { get; private set; }

    /// <summary>The replay the current run plays; null while a run is recorded.</summary>
    public static Replay? Playing { get; private set; }

    /// <summary>While playing: the first step the re-simulation parted from the recording; -1 while it holds.</summary>
    public static int DivergedAt { get; private set; } = -1;

    /// <summary>Called with each recorded run as it ends.</summary>
    public static event Action<Replay>? Recorded;

    public static bool IsPlaying => Playing != null;

    /// <summary>Seen with each step a replay plays: the stars of its end, as the run's own rule gives them.</summary>
    public static int PlayedStars { get; private set; }

    private static int _step;

    /// <summary>The player's truck of the run, whose way is kept with a best run.</summary>
    public static Transform? Truck;

    // The truck's way and the checkpoint steps of the run being recorded (kept with a best run, not in its replay).
    private static readonly List<GhostPose> _poses = [];
    private static readonly List<GhostPose> _trailerPoses = [];
    private static readonly List<int> _gates = [];

    // The trailer on the truck's hitch, looked up with the run's first pose (null: the truck tows none).
    private static Transform? _trailer;
    private static bool _trailerLooked;

    /// <summary>The truck's way in the run recorded last (a pose every few steps).</summary>
    public static IReadOnlyList<GhostPose> Poses => _poses;

    /// <summary>The trailer's way beside <see cref="Poses"/>, pose for pose (empty when the truck tows none).</summary>
    public static IReadOnlyList<GhostPose> TrailerPoses => _trailerPoses;

    /// <summary>Steps at which the current run passed its checkpoints.</summary>
    public static IReadOnlyList<int> Gates => _gates;

    /// <summary>A checkpoint of the run is passed (counted on this step).</summary>
    public static void GatePassed() => _gates.Add(RunClock.Steps + 1);

    /// <summary>The next run plays <paramref name="replay"/> (once).</summary>
    public static void Play(Replay replay)
    {
        Pending = replay;
        ReplayViewer.AttachOnSceneLoads();
    }

    /// <summary>Seeds of the level's randoms as a run of it uses them.</summary>
    public static int[] SeedsOf(string truck, Level level) => [CoursePlanner.StableHash("chain/" + truck + "/" + level.name)];

    /// <summary>A run starts: recording from its first step (or playing the replay).</summary>
    internal static void Begin(Level level)
    {
        _step = 0;
        DivergedAt = -1;
        PlayedStars = 0;
        clearWay();
        Playing = Pending;
        Pending = null;
        Current = null;
        var truck = Registry.getSelectedVehicle();
        if (OnlineController.isOnline())
        {
            // An arena run is not recorded: the last recording is of another run, nothing to watch.
            Last = null;
            return;
        }
        if (Playing != null)
        {
            Current = Playing;
            // Another course than the recording's: it cannot hold from the first step.
            if (!Playing.Seeds.AsSpan().SequenceEqual(SeedsOf(truck, level)) || Playing.Truck != truck || Playing.LevelId != level.id)
                DivergedAt = 0;
            return;
        }
        Current = new Replay
        {
            Truck = truck,
            LevelId = level.id,
            Scene = level.scene,
            StepSeconds = Time.FixedDeltaTime,
            Seeds = SeedsOf(truck, level),
            ByAutopilot = Autopilot.engaged,
        };
    }

    /// <summary>
    /// The input the step is driven by: the live one, recorded; or, while playing, the recording's.
    /// Beyond the recording's end a replay lets go of everything.
    /// </summary>
    internal static StepInput Take(StepInput live)
    {
        var run = Current;
        if (run == null || !RunClock.Running) return live;
        if (run == Playing)
        {
            var i = _step++;
            return i < run.Inputs.Count ? run.Inputs[i] : run.Inputs.Count > 0 ? run.Inputs[^1] with { Buttons = 0 } : default;
        }
        _step++;
        run.Inputs.Add(live);
        return live;
    }

    /// <summary>After each step of a run: a hash of the bodies now and then, recorded or compared.</summary>
    internal static void AfterStep(int steps)
    {
        var run = Current;
        if (run == null) return;
        if (run != Playing && steps % BestRuns.PoseEvery == 0 && Truck is { } t && t.SceneObject.IsAlive)
            addPose(t);
        if (steps % Replay.CheckEvery != 0) return;
        var hash = PhysicsWorld.StateHash();
        var index = steps / Replay.CheckEvery - 1;
        if (run != Playing)
        {
            run.Checks.Add(hash);
            return;
        }
        if (DivergedAt < 0 && (index >= run.Checks.Count || run.Checks[index] != hash)) DivergedAt = steps;
    }

    /// <summary>The run ended after <paramref name="steps"/> steps.</summary>
    internal static void Ended(int steps, ulong hash)
    {
        var run = Current;
        if (run == null) return;
        if (run == Playing)
        {
            if (DivergedAt < 0 && (steps != run.EndStep || hash != run.EndHash)) DivergedAt = Math.Min(steps, run.EndStep);
            PlayedStars = GameManager.instance.isWin ? GameManager.gameTypeHandler?.calculateLevelStars() ?? 0 : 0;
            // Watched to its end: "Watch replay" plays it again.
            Last = run;
            return;
        }
        var gm = GameManager.instance;
        run.EndStep = steps;
        run.EndHash = hash;
        run.Won = gm.isWin;
        run.Stars = gm.isWin ? GameManager.gameTypeHandler?.calculateLevelStars() ?? 0 : 0;
        // The inputs taken after the end belong to no run.
        if (run.Inputs.Count > steps) run.Inputs.RemoveRange(steps, run.Inputs.Count - steps);
        Last = run;
        Current = null;
        Recorded?.Invoke(run);
        // The best runs are the player's own.
        if (!run.ByAutopilot) BestRuns.Consider(run, _poses, _gates, _trailerPoses);
    }

    private static void addPose(Transform truck)
    {
        if (!_trailerLooked)
        {
            _trailerLooked = true;
            _trailer = truck.SceneObject.GetComponentInChildren<TrailerController>()?.Transform;
        }
        _poses.Add(new GhostPose(truck.Position, truck.Rotation));
        if (_trailer == null) return;
        // A trailer gone from the scene stays where it was last seen: the two ways keep in step.
        if (_trailer.SceneObject.IsAlive) _trailerPoses.Add(new GhostPose(_trailer.Position, _trailer.Rotation));
        else _trailerPoses.Add(_trailerPoses.Count > 0 ? _trailerPoses[^1] : _poses[^1]);
    }

    private static void clearWay()
    {
        _poses.Clear();
        _trailerPoses.Clear();
        _gates.Clear();
        _trailer = null;
        _trailerLooked = false;
    }

    internal static void ResetStatics()
    {
        Last = Current = Playing = Pending = null;
        PlayedStars = 0;
        DivergedAt = -1;
        Recorded = null;
        Truck = null;
        clearWay();
        _step = 0;
        ReplayViewer.Detach();
    }
}
