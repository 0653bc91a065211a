namespace TruckWorks.RoomServer;

/// <summary>
/// Counters of a running server since it started; <see cref="MotionRefused"/> counts truck states
/// left out for a motion the truck could not drive, <see cref="KillsRefused"/> destructions not relayed,
/// <see cref="StartsMoved"/> trucks created off a free start place and put at one;
/// <see cref="DirectoryUp"/> is null for a server without a directory, <see cref="Servers"/> counts
/// the directory's live servers, this one included.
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
    long KillsRefused = 0,
    long StartsMoved = 0,
    bool? DirectoryUp = null,
    int Servers = 1);
