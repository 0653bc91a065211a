using Microsoft.Extensions.Time.Testing;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;

namespace TruckWorks.Engine.Tests.Core;

/// <summary>Starts each test from a clean engine with a headless host at 0.02 s frames.</summary>
public abstract class EngineTestBase
{
    protected readonly HeadlessHost host = new(0.02);

    protected EngineTestBase()
    {
        EngineLoop.Reset();
        Log.ToConsole = false;
        Log.Clear();
    }

    /// <summary>A fresh engine whose wall clock moves only when the test moves it.</summary>
    protected static FakeTimeProvider UseFakeClock()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2027, 1, 5, 12, 0, 0, TimeSpan.Zero));
        EngineLoop.Reset(clock);
        return clock;
    }
}
