namespace TruckWorks.Engine.Core;

/// <summary>Returns the engine to a clean process start: no scenes, objects, timers or registrations.</summary>
public static class EngineState
{
    /// <summary>Raised by <see cref="Reset"/> so other engine parts (physics, audio, input) clear theirs.</summary>
    public static event Action? Resetting;

    public static void Reset()
    {
        Resetting?.Invoke();
        Lifecycle.Reset();
        Scheduler.Reset();
        SceneManager.Reset();
        Resources.Reset();
        Time.Reset();
        Layers.Reset();
        Application.Reset();
        Screen.Reset();
        Frame.Reset();
        Ui.Gui.Reset();
        Rendering.MeshRenderer.ResetAll();
        Rendering.Camera.ResetAll();
        Rendering.Light.ResetAll();
        Rendering.RenderSettings.Reset();
    }
}
