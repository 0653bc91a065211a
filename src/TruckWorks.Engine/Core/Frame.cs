namespace TruckWorks.Engine.Core;

/// <summary>
/// One frame of the engine, the same for every host: fixed steps (FixedUpdate, physics,
/// contacts) from the accumulated scaled time, then Update, timers and timed sequences,
/// LateUpdate, drawing and OnGUI, end-of-frame sequences, deferred destruction, scene loads.
/// </summary>
public static class Frame
{
    /// <summary>Most fixed steps run in one frame; a longer backlog is dropped.</summary>
    public const int MaxFixedStepsPerFrame = 16;

    public static bool InFrame { get; private set; }

    /// <summary>Runs after the fixed-step behaviours, once per step, with the step length (the physics world).</summary>
    public static event Action<float>? PhysicsStep;

    /// <summary>Runs at the start of each frame before any behaviour (input sampling).</summary>
    public static event Action? FrameStarting;

    /// <summary>Runs after deferred destruction at the very end of the frame.</summary>
    public static event Action? FrameEnded;

    /// <summary>Fixed steps run in the last frame.</summary>
    public static int LastFixedSteps { get; private set; }

    public static void Run(double unscaledDelta, IFrameRenderer? renderer = null)
    {
        if (InFrame) throw new InvalidOperationException("Frames cannot nest.");
        InFrame = true;
        try
        {
            Time.BeginFrame(unscaledDelta);
            Input.Input.BeginFrame();
            FrameStarting?.Invoke();
            Lifecycle.RunPendingStarts();
            Ui.UiEvents.Process();

            var steps = 0;
            while (Time.NextFixedStepDue())
            {
                if (steps == MaxFixedStepsPerFrame)
                {
                    // Too far behind: skip the rest of the backlog rather than spiral.
                    while (Time.NextFixedStepDue()) Time.AdvanceFixed();
                    break;
                }
                Time.AdvanceFixed();
                Time.InFixedStep = true;
                try
                {
                    Lifecycle.RunFixedUpdate();
                    PhysicsStep?.Invoke(Time.FixedDeltaTime);
                }
                finally
                {
                    Time.InFixedStep = false;
                }
                Scheduler.RunFixedCoroutines();
                Lifecycle.RunPendingStarts();
                steps++;
            }
            LastFixedSteps = steps;

            Lifecycle.RunUpdate();
            Scheduler.RunTimers();
            Scheduler.RunCoroutines();
            Lifecycle.RunPendingStarts();
            Lifecycle.RunLateUpdate();

            renderer?.BeginDraw();
            Ui.Gui.BeginFrame();
            Lifecycle.RunOnGui();
            renderer?.EndDraw();

            Scheduler.RunEndOfFrameCoroutines();
            Lifecycle.FlushDestruction();
            SceneManager.ProcessLoads();
            FrameEnded?.Invoke();
        }
        finally
        {
            InFrame = false;
        }
    }

    // Subscriptions are wiring of engine parts, not state: a reset keeps them.
    internal static void Reset() => LastFixedSteps = 0;
}
