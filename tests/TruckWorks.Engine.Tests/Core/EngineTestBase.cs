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
}
