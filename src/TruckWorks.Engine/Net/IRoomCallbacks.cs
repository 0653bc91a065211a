namespace TruckWorks.Engine.Net;

/// <summary>
/// Events of a <see cref="RoomClient"/>, delivered on the main thread while the network is
/// polled. Implement the ones needed and register with <see cref="RoomClient.AddCallbackTarget"/>.
/// </summary>
public interface IRoomCallbacks
{
    /// <summary>The server welcomed the client, or the client is back outside a room after leaving one.</summary>
    void OnConnectedToMaster() { }

    void OnDisconnected(DisconnectCause cause) { }

    void OnJoinedLobby() { }

    void OnLeftLobby() { }

    /// <summary>The client is in a room, after joining or creating it.</summary>
    void OnJoinedRoom() { }

    void OnLeftRoom() { }

    void OnJoinRandomFailed(int returnCode, string message) { }

    void OnCreateRoomFailed(int returnCode, string message) { }

    void OnJoinRoomFailed(int returnCode, string message) { }

    void OnPlayerEnteredRoom(RoomPlayer player) { }

    /// <summary>Another player left; with a player time-to-live it may first only turn inactive.</summary>
    void OnPlayerLeftRoom(RoomPlayer player) { }

    void OnPlayerPropertiesUpdate(RoomPlayer player, IReadOnlyDictionary<string, object> changed) { }
}
