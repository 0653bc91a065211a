namespace TruckWorks.Engine.Core;

/// <summary>
/// The engine clocks. The game clock advances by the frame duration times <see cref="TimeScale"/>;
/// fixed steps of <see cref="FixedDeltaTime"/> catch up with it. Unscaled time always runs.
/// Inside a fixed step <see cref="GameTime"/> and <see cref="DeltaTime"/> report the step's values.
/// </summary>
public static class Time
{
    /// <summary>The clocks of one engine context.</summary>
    internal sealed class State
    {
        public double Time, FixedTime, UnscaledTime, Delta, UnscaledDelta;
        public float TimeScale = 1f;
        public float FixedDeltaTime = 0.02f;
        public float MaximumDeltaTime = 1f / 3f;
        public int FrameCount;
        public bool InFixedStep;
        // The next frame follows a scene change.
        public bool AfterSceneChange;
    }

    private static State S => EngineContext.Current.TimeState;

    /// <summary>Seconds of game time; the fixed clock during a fixed step.</summary>
    public static float GameTime => InFixedStep ? (float)S.FixedTime : (float)S.Time;

    /// <summary>Game time of the current frame, also inside fixed steps.</summary>
    public static float FrameTime => (float)S.Time;

    /// <summary>The frame's game time at full precision, for the scheduler.</summary>
    internal static double FrameTimeExact => S.Time;

    internal static double UnscaledTimeExact => S.UnscaledTime;

    public static float DeltaTime => InFixedStep ? FixedDeltaTime : (float)S.Delta;

    public static float UnscaledTime => (float)S.UnscaledTime;

    public static float UnscaledDeltaTime => (float)S.UnscaledDelta;

    public static float FixedTime => (float)S.FixedTime;

    /// <summary>How far the frame's game time is past the last fixed step, in steps (0..1).</summary>
    public static float FixedStepFraction =>
        FixedDeltaTime <= 0f ? 0f : (float)Math.Clamp((S.Time - S.FixedTime) / FixedDeltaTime, 0.0, 1.0);

    /// <summary>Length of one physics step in seconds (0.02 by default).</summary>
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }

    /// <summary>Longest frame duration counted: a longer frame (a stall) counts as this long.</summary>
    public static float MaximumDeltaTime { get => S.MaximumDeltaTime; set => S.MaximumDeltaTime = value; }

    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public static int FrameCount => S.FrameCount;

    public static bool InFixedStep { get => S.InFixedStep; internal set => S.InFixedStep = value; }

    /// <summary>
    /// Unscaled seconds of the frames since the engine state was last reset: the wall clock in a
    /// window, the frames' durations on the headless host.
    /// </summary>
    public static float RealtimeSinceStartup => (float)S.UnscaledTime;

    internal static void BeginFrame(double unscaledDelta)
    {
        if (unscaledDelta < 0 || double.IsNaN(unscaledDelta)) unscaledDelta = 0;
        S.UnscaledDelta = unscaledDelta;
        S.UnscaledTime += unscaledDelta;
        var counted = Math.Min(unscaledDelta, MaximumDeltaTime);
        // The frame after a scene change would otherwise catch up on the time the load took.
        if (S.AfterSceneChange) counted = Math.Min(counted, FixedDeltaTime);
        S.AfterSceneChange = false;
        // At most the steps one frame may run, whatever the time scale: a stall slows the game
        // for that frame, and no step is ever skipped.
        S.Delta = Math.Min(counted * S.TimeScale, Frame.MaxFixedStepsPerFrame * (double)FixedDeltaTime);
        S.Time += S.Delta;
        S.FrameCount++;
    }

    /// <summary>Counts the next frame as one fixed step at most: a new scene starts where the load left off.</summary>
    internal static void SceneChanged() => S.AfterSceneChange = true;

    /// <summary>True when another fixed step fits before the frame's game time.</summary>
    internal static bool NextFixedStepDue() =>
        S.TimeScale > 0f && S.FixedTime + FixedDeltaTime <= S.Time + 1e-7;

    internal static void AdvanceFixed() => S.FixedTime += FixedDeltaTime;
}
