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
    internal readonly Application.State ApplicationState = new();
    internal readonly Screen.State ScreenState = new();
    internal readonly Layers.State LayersState = new();
    internal readonly Resources.State ResourcesState = new();
    internal readonly Hosting.EngineLoop.PartsState Parts = new();
    internal readonly List<Transform> WatchedMoves = new();
    private readonly Dictionary<Type, object> _registered = new();
    internal bool InFrame;
    internal int LastFixedSteps;

    /// <summary>The context the static faces use; see <see cref="Hosting.EngineLoop.Use"/>.</summary>
    internal static EngineContext Current { get; set; } = new();

    internal List<T> RegisteredOf<T>() where T : Component
    {
        if (!_registered.TryGetValue(typeof(T), out var list)) _registered[typeof(T)] = list = new List<T>();
        return (List<T>)list;
    }

    /// <summary>Lets go of the physics world; the context's objects are not destroyed one by one.</summary>
    public void Dispose() => PhysicsState.Dispose();
}

/// <summary>
/// The components of one type that a stage walks (the renderer's cameras, lights and meshes, the
/// interface's canvases), in the order they came, in the current engine context. Each type says
/// when it joins and leaves: attached and detached, or enabled and disabled.
/// </summary>
public static class Registered<T> where T : Component
{
    public static IReadOnlyList<T> All => EngineContext.Current.RegisteredOf<T>();

    internal static void Add(T component) => EngineContext.Current.RegisteredOf<T>().Add(component);

    internal static void Remove(T component) => EngineContext.Current.RegisteredOf<T>().Remove(component);
}

