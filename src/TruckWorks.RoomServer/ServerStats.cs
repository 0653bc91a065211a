namespace TruckWorks.RoomServer;

/// <summary>
/// Counters of a running server since it started; <see cref="MotionRefused"/> counts truck states
/// left out for a motion the truck could not drive, <see cref="KillsRefused"/> destructions not relayed.
/// </summary>
public readonly record struct ServerStats(
    long MessagesIn,
    long MessagesOut,
    long Malformed,
    int Connections,
    int Rooms,
    int Players = 0,
    int Views = 0,
    long MotionRefused = 0,
    long KillsRefused = 0);
