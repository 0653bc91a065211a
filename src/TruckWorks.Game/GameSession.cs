using TruckWorks.Game.Data;
using TruckWorks.Game.Driving.AutoDrive;
using TruckWorks.Game.Driving.Controls;
using TruckWorks.Game.Play;
using TruckWorks.Game.Services;
using TruckWorks.Game.UserSettings;

namespace TruckWorks.Game;

/// <summary>How this run of the game was asked to play, given once at start-up.</summary>
public sealed record GameOptions
{
    /// <summary>The classic menu's developer keys (H wipes every preference, E adds coins).</summary>
    public bool DevKeys { get; init; }

    /// <summary>Computer trucks in the arena, over the stored setting; null keeps the setting.</summary>
    public int? ArenaBots { get; init; }

    /// <summary>Starts a room server on loopback when the arena is first needed (returns its port); null when the build has none.</summary>
    public Func<int>? EmbeddedServerStarter { get; init; }

    /// <summary>When set, the autopilot drives every game scene at this share of its best pace.</summary>
    public float? AutopilotPace { get; init; }

    /// <summary>How the autopilot works the buttons when <see cref="AutopilotPace"/> is set.</summary>
    public AutopilotStyle AutopilotStyle { get; init; }

    /// <summary>A quality level for this run only, over the stored one; never stored.</summary>
    public int? Quality { get; init; }

    /// <summary>A render scale (percent) for this run only, over the stored one; never stored.</summary>
    public int? RenderScalePercent { get; init; }
}

/// <summary>
/// What one game holds that is not in the engine: the catalogue, levels, player and run, the
/// driving input, the blackboard, and the run's options with the state they start (developer keys, arena bots, the autopilot). The static
/// faces (<see cref="InputManager"/>, <see cref="Registry"/>, ...) read and write the current one; a
/// game reset makes a fresh one.
/// </summary>
public sealed class GameSession
{
    public GameSession(GameOptions? options = null)
    {
        Options = options ?? new GameOptions();
        DevKeys = Options.DevKeys;
        ArenaBots = Options.ArenaBots;
        AutopilotEngaged = Options.AutopilotPace != null;
        AutopilotPace = Options.AutopilotPace ?? 1f;
        AutopilotStyle = Options.AutopilotStyle;
        RunQuality = Options.Quality;
        RunRenderScale = Options.RenderScalePercent;
    }

    public GameOptions Options { get; }

    internal readonly InputManager.State Input = new();
    internal readonly Registry.State Registry = new();
    internal bool DevKeys;
    internal int? ArenaBots;
    internal bool AutopilotEngaged;
    internal float AutopilotPace;
    internal AutopilotStyle AutopilotStyle;
    internal int? RunQuality;
    internal int? RunRenderScale;

    // The game's model: the catalogue, the levels, the player and the run, each made on first use.
    internal Vehicles? Vehicles;
    internal Levels? Levels;
    internal PlayerModel? PlayerModel;
    internal GameManager? GameManager;
    internal int CurrentLevelId;
    internal AbstractType? GameTypeHandler;
    internal string Hint = "";
    internal float HintTime;
    // The checkpoints not yet touched, and how often the course's goals came or went.
    internal readonly List<CheckpointScript> WaitingCheckpoints = new();
    internal int CourseGoalsVersion;

    internal readonly GameSettings.State Settings = new();
    internal IAnalyticsSink AnalyticsSink = Analytics.Discard;
    internal IAdProvider AdProvider = AdService.None;
    internal IScreenPixelReader ScreenReader = NativeFunctions.NoScreen;
    internal string DebugText = "";
    internal bool RateDialogRequested;
    internal Action? RateDialogListeners;
    internal QualityManager.QualityMode DefaultQualityMode = QualityManager.QualityMode.HIGH;
    internal QualityManager.QualityMode AppliedQualityMode = QualityManager.QualityMode.NONE;
    internal float AverageFps;
    internal bool SoundDucked;

    /// <summary>The session the game's static faces use.</summary>
    public static GameSession Current { get; private set; } = new();

    /// <summary>Makes <paramref name="session"/> the current one and returns the one current until now, which keeps its state.</summary>
    public static GameSession Use(GameSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        var previous = Current;
        Current = session;
        return previous;
    }
}
