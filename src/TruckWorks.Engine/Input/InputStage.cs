using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Input;

/// <summary>Input's part in the frame: the devices are sampled once when the frame starts.</summary>
internal sealed class InputStage : IFrameStartStage, IResetStage
{
    public void FrameStart() => InputState.BeginFrame();

    public void Reset() => InputState.Reset();
}
