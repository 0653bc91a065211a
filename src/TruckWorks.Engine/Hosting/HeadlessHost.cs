namespace TruckWorks.Engine.Hosting;

/// <summary>
/// Runs the engine frame with a chosen frame duration and draws nothing. Scene tests and the
/// autopilot use it; the frame itself is the same as in the window.
/// </summary>
public sealed class HeadlessHost(double frameDuration = 0.02)
{
    public double FrameDuration { get; set; } = frameDuration;

    public int FramesRun { get; private set; }

    /// <summary>Given a stand-in renderer, frames go through drawing as in the window (tests look at what would be drawn).</summary>
    public Core.IFrameRenderer? Renderer { get; set; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            EngineLoop.Run(FrameDuration, Renderer);
            FramesRun++;
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of unscaled time passed.</summary>
    public void StepSeconds(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameDuration - 1e-9);
        Step(Math.Max(0, frames));
    }

    /// <summary>Steps until the condition holds; false when it did not within the frame budget.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }
}
