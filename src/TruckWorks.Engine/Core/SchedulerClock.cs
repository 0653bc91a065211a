namespace TruckWorks.Engine.Core;

/// <summary>The times the scheduler reads: game time, real time and the frame count.</summary>
public interface ISchedulerClock
{
    double GameTime { get; }
    double RealTime { get; }
    int FrameCount { get; }
}

/// <summary>The engine clocks of <see cref="Time"/>.</summary>
internal sealed class EngineClock : ISchedulerClock
{
    public static readonly EngineClock Instance = new();

    public double GameTime => Time.FrameTimeExact;
    public double RealTime => Time.UnscaledTimeExact;
    public int FrameCount => Time.FrameCount;
}
