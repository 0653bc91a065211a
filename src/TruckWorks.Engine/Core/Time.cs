namespace TruckWorks.Engine.Core;

/// <summary>
/// The engine clocks. The game clock advances by the frame duration times <see cref="TimeScale"/>;
/// fixed steps of <see cref="FixedDeltaTime"/> catch up with it. Unscaled time always runs.
/// Inside a fixed step <see cref="GameTime"/> and <see cref="DeltaTime"/> report the step's values.
/// </summary>
public static class Time
{
    private static double _time;
    private static double _fixedTime;
    private static double _unscaledTime;
    private static double _delta;
    private static double _unscaledDelta;
    private static float _timeScale = 1f;

    /// <summary>Seconds of game time; the fixed clock during a fixed step.</summary>
    public static float GameTime => InFixedStep ? (float)_fixedTime : (float)_time;

    /// <summary>Game time of the current frame, also inside fixed steps.</summary>
    public static float FrameTime => (float)_time;

    /// <summary>The frame's game time at full precision, for the scheduler.</summary>
    internal static double FrameTimeExact => _time;

    internal static double UnscaledTimeExact => _unscaledTime;

    public static float DeltaTime => InFixedStep ? FixedDeltaTime : (float)_delta;

    public static float UnscaledTime => (float)_unscaledTime;

    public static float UnscaledDeltaTime => (float)_unscaledDelta;

    public static float FixedTime => (float)_fixedTime;

    /// <summary>How far the frame's game time is past the last fixed step, in steps (0..1).</summary>
    public static float FixedStepFraction =>
        FixedDeltaTime <= 0f ? 0f : (float)Math.Clamp((_time - _fixedTime) / FixedDeltaTime, 0.0, 1.0);

    /// <summary>Length of one physics step in seconds (0.02 by default).</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest frame duration counted: a longer frame (a stall) counts as this long.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public static int FrameCount { get; private set; }

    public static bool InFixedStep { get; internal set; }

    /// <summary>
    /// Unscaled seconds of the frames since the engine state was last reset: the wall clock in a
    /// window, the frames' durations on the headless host.
    /// </summary>
    public static float RealtimeSinceStartup => (float)_unscaledTime;

    internal static void BeginFrame(double unscaledDelta)
    {
        if (unscaledDelta < 0 || double.IsNaN(unscaledDelta)) unscaledDelta = 0;
        _unscaledDelta = unscaledDelta;
        _unscaledTime += unscaledDelta;
        var counted = Math.Min(unscaledDelta, MaximumDeltaTime);
        // The frame after a scene change would otherwise catch up on the time the load took.
        if (_afterSceneChange) counted = Math.Min(counted, FixedDeltaTime);
        _afterSceneChange = false;
        // At most the steps one frame may run, whatever the time scale: a stall slows the game
        // for that frame, and no step is ever skipped.
        _delta = Math.Min(counted * _timeScale, Frame.MaxFixedStepsPerFrame * (double)FixedDeltaTime);
        _time += _delta;
        FrameCount++;
    }

    // The next frame follows a scene change.
    private static bool _afterSceneChange;

    /// <summary>Counts the next frame as one fixed step at most: a new scene starts where the load left off.</summary>
    internal static void SceneChanged() => _afterSceneChange = true;

    /// <summary>True when another fixed step fits before the frame's game time.</summary>
    internal static bool NextFixedStepDue() =>
        _timeScale > 0f && _fixedTime + FixedDeltaTime <= _time + 1e-7;

    internal static void AdvanceFixed() => _fixedTime += FixedDeltaTime;

    internal static void Reset()
    {
        _time = _fixedTime = _unscaledTime = _delta = _unscaledDelta = 0;
        _timeScale = 1f;
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
        FrameCount = 0;
        InFixedStep = false;
        _afterSceneChange = false;
    }
}
