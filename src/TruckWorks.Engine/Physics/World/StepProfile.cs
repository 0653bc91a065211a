namespace TruckWorks.Engine.Physics;

/// <summary>
/// Where the frame's time goes, stage by stage, for the benches: off unless <see cref="Enabled"/>
/// is set, and then a clock read per stage. The frame stages come from the engine loop, the
/// physics ones from the world's step. Times are read from the engine context's clock.
/// </summary>
public static class StepProfile
{
    public enum Stage
    {
        FrameStart,
        FixedUpdate,
        PhysicsFlush,
        PhysicsSyncIn,
        TerrainCover,
        WheelProbe,
        WheelForces,
        JitterStep,
        KinematicTriggers,
        WheelAfterStep,
        PhysicsSyncOut,
        Joints,
        ContactCallbacks,
        FixedCoroutines,
        Update,
        TimersAndCoroutines,
        LateUpdate,
        Gui,
        FrameEnd,
    }

    private static readonly long[] _ticks = new long[Enum.GetValues<Stage>().Length];
    private static readonly int[] _calls = new int[_ticks.Length];
    private static readonly long[] _bytes = new long[_ticks.Length];
    private static long _allocatedAt;

    /// <summary>Whether stages are timed.</summary>
    public static bool Enabled { get; set; }

    /// <summary>Frames counted since the last <see cref="Clear"/>.</summary>
    public static int Frames { get; internal set; }

    /// <summary>The clock now when timing, else 0.</summary>
    internal static long Start()
    {
        if (!Enabled) return 0;
        _allocatedAt = GC.GetAllocatedBytesForCurrentThread();
        return Core.EngineContext.Current.Clock.GetTimestamp();
    }

    /// <summary>Adds the time since <paramref name="since"/> to a stage and moves it on to now.</summary>
    internal static void Lap(Stage stage, ref long since)
    {
        if (!Enabled) return;
        var now = Core.EngineContext.Current.Clock.GetTimestamp();
        _ticks[(int)stage] += now - since;
        _calls[(int)stage]++;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        _bytes[(int)stage] += allocated - _allocatedAt;
        _allocatedAt = allocated;
        since = now;
    }

    public static void Clear()
    {
        Array.Clear(_ticks);
        Array.Clear(_calls);
        Array.Clear(_bytes);
        _allocatedAt = 0;
        Frames = 0;
    }

    /// <summary>Seconds spent in a stage since the last clear.</summary>
    public static double Seconds(Stage stage) => _ticks[(int)stage] / (double)Core.EngineContext.Current.Clock.TimestampFrequency;

    /// <summary>Bytes allocated in a stage since the last clear.</summary>
    public static long Bytes(Stage stage) => _bytes[(int)stage];

    /// <summary>Times a stage ran since the last clear.</summary>
    public static int Calls(Stage stage) => _calls[(int)stage];

    /// <summary>Whether a stage is part of the physics step.</summary>
    public static bool IsPhysics(Stage stage) => stage is >= Stage.PhysicsFlush and <= Stage.ContactCallbacks;
}
