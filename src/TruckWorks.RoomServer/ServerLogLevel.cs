namespace TruckWorks.RoomServer;

/// <summary>Level of a room server log line.</summary>
public enum ServerLogLevel
{
    Info,
    Warning,
    Error,
}
