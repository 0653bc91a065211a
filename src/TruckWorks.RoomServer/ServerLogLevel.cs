namespace TruckWorks.RoomServer;

public enum ServerLogLevel
{
    Info,
    Warning,
    Error,
}
