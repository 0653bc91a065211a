namespace TruckWorks.Engine.Core;

/// <summary>What the running frame reports about itself; the frame's stages run in the engine loop.</summary>
public static class Frame
{
    /// <summary>Fixed steps a frame counts at most: a longer frame is counted as this long (the game slows for it).</summary>
    public const int MaxFixedStepsPerFrame = 16;

    public static bool InFrame
    {
        get => EngineContext.Current.InFrame;
        internal set => EngineContext.Current.InFrame = value;
    }

    /// <summary>Fixed steps run in the last frame.</summary>
    public static int LastFixedSteps
    {
        get => EngineContext.Current.LastFixedSteps;
        internal set => EngineContext.Current.LastFixedSteps = value;
    }
}
