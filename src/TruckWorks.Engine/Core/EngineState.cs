namespace TruckWorks.Engine.Core;

/// <summary>Core's share of an engine reset: no scenes, objects, timers or registrations.</summary>
internal sealed class EngineState : IResetStage
{
    public void Reset()
    {
        Lifecycle.Reset();
        Scheduler.Reset();
        SceneManager.Reset();
        Resources.Reset();
        Time.Reset();
        Layers.Reset();
        Application.Reset();
        Screen.Reset();
        Frame.Reset();
    }
}
