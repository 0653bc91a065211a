using TruckWorks.Engine.Net;
using TruckWorks.Net;

namespace TruckWorks.RoomServer.Tests;

/// <summary>
/// The arena's way into a room, reduced to the service calls: join any room once connected,
/// create one for ten when none has space.
/// </summary>
internal sealed class ArenaFlow(RoomClient client) : CallbackRecorder
{
    public override void OnConnectedToMaster()
    {
        base.OnConnectedToMaster();
        client.JoinRandomRoom();
    }

    public override void OnJoinRandomFailed(int returnCode, string message)
    {
        base.OnJoinRandomFailed(returnCode, message);
        client.CreateRoom(new RoomOptions { MaxPlayers = 10, IsVisible = true, IsOpen = true, CleanupCacheOnLeave = true });
    }
}
