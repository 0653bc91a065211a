using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Net;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Storage;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Engine.Hosting;

/// <summary>
/// The engine frame, the same for every host, and the one list of the engine's parts. A frame runs:
/// frame start (input first), pending Starts, interface events, the fixed steps due (FixedUpdate,
/// physics, fixed-step sequences), Update, timers and timed sequences, LateUpdate, drawing and OnGUI,
/// end-of-frame sequences, deferred destruction, scene loads, then frame end. A reset walks the same list.
/// </summary>
public static class EngineLoop
{
    // The engine's parts in the order they take part in each stage.
    private static readonly object[] _engineParts =
    [
        new InputStage(),
        new NetStage(),
        new AudioStage(),
        new PhysicsStage(),
        new UiStage(),
        new RenderingStage(),
        new StorageStage(),
    ];

    /// <summary>The parts a game added to one engine context, and each stage's parts.</summary>
    internal sealed class PartsState
    {
        public readonly List<object> Added = [];
        // An add or remove builds new arrays, so a stage that is running goes on over its own.
        public IFrameStartStage[] FrameStart = _engineParts.OfType<IFrameStartStage>().ToArray();
        public IFixedStepStage[] FixedStep = _engineParts.OfType<IFixedStepStage>().ToArray();
        public IFrameEndStage[] FrameEnd = _engineParts.OfType<IFrameEndStage>().ToArray();
        public IResetStage[] Reset = _engineParts.OfType<IResetStage>().ToArray();
    }

    private static PartsState S => EngineContext.Current.Parts;

    /// <summary>Parts the engine runs, in order; what a game added comes after the engine's own.</summary>
    public static IEnumerable<object> Parts => _engineParts.Concat(S.Added);

    /// <summary>
    /// Adds a game part to the stages it implements in the current context, after the engine's parts;
    /// a reset resets it and the fresh context is without it. Adding a part twice has no effect.
    /// </summary>
    public static void Add(object part)
    {
        ArgumentNullException.ThrowIfNull(part);
        var s = S;
        if (s.Added.Contains(part)) return;
        s.Added.Add(part);
        Rebuild(s);
    }

    public static void Remove(object part)
    {
        var s = S;
        if (s.Added.Remove(part)) Rebuild(s);
    }

    private static void Rebuild(PartsState s)
    {
        var parts = _engineParts.Concat(s.Added).ToArray();
        s.FrameStart = parts.OfType<IFrameStartStage>().ToArray();
        s.FixedStep = parts.OfType<IFixedStepStage>().ToArray();
        s.FrameEnd = parts.OfType<IFrameEndStage>().ToArray();
        s.Reset = parts.OfType<IResetStage>().ToArray();
    }

    /// <summary>The context the frames run on and the static faces read; a reset replaces it.</summary>
    public static EngineContext Context => EngineContext.Current;

    /// <summary>
    /// Makes <paramref name="context"/> the one the frames and the static faces use and returns the
    /// one used until now, which keeps its state (a test can switch back to it).
    /// </summary>
    public static EngineContext Use(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (Frame.InFrame) throw new InvalidOperationException("The context cannot change inside a frame.");
        var previous = EngineContext.Current;
        EngineContext.Current = context;
        return previous;
    }

    /// <summary>
    /// Returns the engine to a clean process start: a fresh context (on <paramref name="clock"/>, the
    /// system's by default) in place of the old one, which is disposed, and the parts kept per process
    /// reset from the same list.
    /// </summary>
    public static void Reset(TimeProvider? clock = null)
    {
        foreach (var r in S.Reset) r.Reset();
        EngineContext.Current.Dispose();
        EngineContext.Current = new EngineContext(clock);
    }

    public static void Run(double unscaledDelta, IFrameRenderer? renderer = null)
    {
        if (Frame.InFrame) throw new InvalidOperationException("Frames cannot nest.");
        Frame.InFrame = true;
        try
        {
            var clock = StepProfile.Start();
            Time.BeginFrame(unscaledDelta);
            var stages = S;
            Each(stages.FrameStart, static s => s.FrameStart());
            Lifecycle.RunPendingStarts();
            UiEvents.Process();
            StepProfile.Lap(StepProfile.Stage.FrameStart, ref clock);

            var steps = 0;
            // Every step due runs: the frame's counted time is capped instead (the game slows for
            // a stall rather than skipping steps, which would change the run).
            while (Time.NextFixedStepDue())
            {
                Time.AdvanceFixed();
                Time.InFixedStep = true;
                try
                {
                    Lifecycle.RunFixedUpdate();
                    StepProfile.Lap(StepProfile.Stage.FixedUpdate, ref clock);
                    foreach (var part in stages.FixedStep) part.FixedStep(Time.FixedDeltaTime);
                    // The physics stages timed themselves.
                    clock = StepProfile.Start();
                }
                finally
                {
                    Time.InFixedStep = false;
                }
                Scheduler.RunFixedCoroutines();
                Lifecycle.RunPendingStarts();
                StepProfile.Lap(StepProfile.Stage.FixedCoroutines, ref clock);
                steps++;
            }
            Frame.LastFixedSteps = steps;

            Lifecycle.RunUpdate();
            StepProfile.Lap(StepProfile.Stage.Update, ref clock);
            Scheduler.RunTimers();
            Scheduler.RunCoroutines();
            Lifecycle.RunPendingStarts();
            StepProfile.Lap(StepProfile.Stage.TimersAndCoroutines, ref clock);
            Lifecycle.RunLateUpdate();
            StepProfile.Lap(StepProfile.Stage.LateUpdate, ref clock);

            // The world is drawn between the last two steps; everything after drawing sees step poses again.
            var posed = renderer != null && PhysicsWorld.PoseForDrawing();
            renderer?.BeginDraw();
            if (posed) PhysicsWorld.RestoreStepPoses();
            Gui.BeginFrame();
            Lifecycle.RunOnGui();
            renderer?.EndDraw();
            StepProfile.Lap(StepProfile.Stage.Gui, ref clock);

            Scheduler.RunEndOfFrameCoroutines();
            Lifecycle.FlushDestruction();
            SceneManager.ProcessLoads();
            Each(stages.FrameEnd, static s => s.FrameEnd());
            StepProfile.Lap(StepProfile.Stage.FrameEnd, ref clock);
            if (StepProfile.Enabled) StepProfile.Frames++;
        }
        finally
        {
            Frame.InFrame = false;
        }
    }

    // A part added or removed during the stage takes effect from the stage's next run.
    private static void Each<T>(T[] parts, Action<T> run)
    {
        foreach (var part in parts) run(part);
    }
}
