using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Storage;
using TruckWorks.Game.Services;

namespace TruckWorks.Game.Tests;

/// <summary>
/// Every test starts as a fresh install: clean statics, an empty preference store,
/// a recording analytics sink and an empty log.
/// </summary>
public abstract class GameTestBase
{
    protected MemoryPreferenceStore store { get; }

    protected RecordingAnalyticsSink analytics { get; private set; }

    protected GameTestBase()
    {
        EngineLoop.Reset();
        GameStatics.ResetAll();
        store = new MemoryPreferenceStore();
        Preferences.Store = store;
        analytics = new RecordingAnalyticsSink();
        Analytics.Sink = analytics;
        Log.ToConsole = false;
        Log.Clear();
    }

    /// <summary>A new process on the same device: statics are gone, the preference store stays.</summary>
    protected void restartProcess()
    {
        EngineLoop.Reset();
        GameStatics.ResetAll();
        Preferences.Store = store;
        analytics = new RecordingAnalyticsSink();
        Analytics.Sink = analytics;
        Log.Clear();
    }
}
