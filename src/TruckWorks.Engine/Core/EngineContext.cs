using TruckWorks.Engine.Physics;

namespace TruckWorks.Engine.Core;

/// <summary>
/// What one running game holds in the engine: its clocks, scenes, behaviour lists, timers and
/// physics world, and the wall clock its timings read. The engine loop owns the current one and
/// a reset makes a fresh one; the static faces (<see cref="Time"/>, <see cref="SceneManager"/>,
/// <see cref="Scheduler"/>, <see cref="PhysicsWorld"/>) read and write the current one.
/// </summary>
public sealed class EngineContext : IDisposable
{
    /// <param name="clock">The wall clock for load timings and screenshots' names; the system's by default.</param>
    public EngineContext(TimeProvider? clock = null) => Clock = clock ?? TimeProvider.System;

    /// <summary>The wall clock: load timings and the like. Game time is <see cref="Time"/>, which the frames advance.</summary>
    public TimeProvider Clock { get; }

    internal readonly Time.State TimeState = new();
    internal readonly Scheduler.State SchedulerState = new();
    internal readonly Lifecycle.State LifecycleState = new();
    internal readonly SceneManager.State SceneState = new();
    internal readonly PhysicsWorld.State PhysicsState = new();
    internal readonly List<Transform> WatchedMoves = new();
    internal bool InFrame;
    internal int LastFixedSteps;

    /// <summary>The context the static faces use; see <see cref="Hosting.EngineLoop.Use"/>.</summary>
    internal static EngineContext Current { get; set; } = new();

    /// <summary>Lets go of the physics world; the context's objects are not destroyed one by one.</summary>
    public void Dispose() => PhysicsState.Dispose();
}

/// <summary>Core's share of an engine reset besides the fresh context: what is still kept per process.</summary>
internal sealed class EngineState : IResetStage
{
    public void Reset()
    {
        Resources.Reset();
        Layers.Reset();
        Application.Reset();
        Screen.Reset();
    }
}
