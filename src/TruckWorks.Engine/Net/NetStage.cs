using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Net;

/// <summary>The room clients' part in the frame: received messages at frame start, sending at frame end.</summary>
internal sealed class NetStage : IFrameStartStage, IFrameEndStage, IResetStage
{
    public void FrameStart() => RoomClient.PollAll();

    public void FrameEnd() => RoomClient.SendAll();

    public void Reset() => RoomClient.ResetAll();
}
