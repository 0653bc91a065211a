namespace TruckWorks.Engine.Core;

/// <summary>Work done when a frame starts, before any behaviour runs (sampling input, polling the network).</summary>
public interface IFrameStartStage
{
    void FrameStart();
}

/// <summary>Work done once per fixed step, after the behaviours' FixedUpdate.</summary>
public interface IFixedStepStage
{
    void FixedStep(float deltaTime);
}

/// <summary>Work done at the very end of the frame, after destruction and scene loads.</summary>
public interface IFrameEndStage
{
    void FrameEnd();
}

/// <summary>Puts a part of the engine back to how a fresh process finds it.</summary>
public interface IResetStage
{
    void Reset();
}
