using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Audio;

/// <summary>Sound's part in the frame: voices advance at frame start and reach the backend at frame end.</summary>
internal sealed class AudioStage : IFrameStartStage, IFrameEndStage, IResetStage
{
    public void FrameStart() => AudioSystem.Advance();

    public void FrameEnd() => AudioSystem.Sync();

    public void Reset() => AudioSystem.Reset();
}
