namespace TruckWorks.RoomServer;

/// <summary>Counters of a running server since it started.</summary>
public readonly record struct ServerStats(
    long MessagesIn,
    long MessagesOut,
    long Malformed,
    int Connections,
    int Rooms,
    int Players = 0,
    int Views = 0);
