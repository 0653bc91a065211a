namespace TruckWorks.Net;

/// <summary>Return codes of a failed join or create.</summary>
public static class RoomErrorCodes
{
    /// <summary>No open, visible room with space (join random).</summary>
    public const int NoMatchFound = 1;
    public const int RoomFull = 2;
    public const int RoomClosed = 3;
    public const int RoomNameTaken = 4;
    public const int RoomNotFound = 5;
    /// <summary>The operation does not fit the player's state (already in a room, say).</summary>
    public const int OperationNotAllowed = 6;
    public const int InvalidOptions = 7;
    /// <summary>The server holds as many rooms as it allows.</summary>
    public const int ServerFull = 8;
}
