namespace TruckWorks.RoomServer;

/// <summary>
/// The room server embedded in the game process: one shared instance on loopback, started on
/// demand and running on its own background thread.
/// </summary>
public static class RoomServerHost
{
    private static readonly object _gate = new();
    private static RoomService? _server;

    /// <summary>The running embedded server, or null.</summary>
    public static RoomService? Server
    {
        get
        {
            lock (_gate) return _server;
        }
    }

    public static bool IsRunning => Server?.IsRunning == true;

    /// <summary>
    /// Starts the embedded server on loopback (or returns the port of the one already running).
    /// Port 0 picks a free port.
    /// </summary>
    public static int Start(int port = 0, RoomServerOptions? options = null)
    {
        lock (_gate)
        {
            if (_server is { IsRunning: true }) return _server.Port;
            var o = options?.Clone() ?? new RoomServerOptions();
            o.Port = port;
            var server = new RoomService(o);
            server.Start();
            _server = server;
            return server.Port;
        }
    }

    /// <summary>Stops the embedded server (its clients are disconnected).</summary>
    public static void Stop()
    {
        RoomService? server;
        lock (_gate)
        {
            server = _server;
            _server = null;
        }
        server?.Stop();
    }
}
