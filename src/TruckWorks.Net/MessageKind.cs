namespace TruckWorks.Net;

/// <summary>The first byte of every message: what follows and which way it travels.</summary>
public enum MessageKind : byte
{
    // client → server
    JoinLobby = 1,
    LeaveLobby = 2,
    JoinRandomRoom = 3,
    CreateRoom = 4,
    JoinRoom = 5,
    LeaveRoom = 6,
    SetProperties = 7,
    Instantiate = 8,
    Destroy = 9,
    Rpc = 10,
    State = 11,

    // server → client
    Welcome = 64,
    JoinedLobby = 65,
    LeftLobby = 66,
    JoinedRoom = 67,
    JoinRandomFailed = 68,
    CreateRoomFailed = 69,
    JoinRoomFailed = 70,
    LeftRoom = 71,
    PlayerEntered = 72,
    PlayerLeft = 73,
    PlayerProperties = 74,
    Instantiated = 75,
    Destroyed = 76,
    RpcCall = 77,
    StateRelay = 78,
    /// <summary>The room to join is on another server: host, port and the room's name (empty: join or make one there).</summary>
    Moved = 79,
}
