using System.Globalization;
using System.Runtime.InteropServices;
using TruckWorks.Engine.Net;
using TruckWorks.RoomServer;

const string usage = """
    TruckWorks room server
      --port N          UDP port (default 5055; 0 picks a free one)
      --bind ADDRESS    address to listen on (default 0.0.0.0)
      --key KEY         connection key clients must present (default: the game's key)
      --max-rooms N     most rooms at once
      --stats           print the message counters once a second
      --help            this text
    """;

var options = new RoomServerOptions { BindAddress = "0.0.0.0" };
var stats = false;
for (var i = 0; i < args.Length; i++)
{
    string Value() => i + 1 < args.Length ? args[++i] : "";
    switch (args[i])
    {
        case "--port" when int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535:
            options.Port = port;
            break;
        case "--bind":
            options.BindAddress = Value();
            break;
        case "--key" when Value() is { Length: > 0 } key:
            options.ConnectionKey = key;
            break;
        case "--max-rooms" when int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var rooms) && rooms > 0:
            options.MaxRooms = rooms;
            break;
        case "--stats":
            stats = true;
            break;
        case "--help":
            Console.WriteLine(usage);
            return 0;
        default:
            Console.Error.WriteLine($"room server: bad argument '{args[i]}'");
            Console.Error.WriteLine(usage);
            return 2;
    }
}

using var server = new RoomService(options);
try
{
    server.Start();
}
catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
{
    Console.Error.WriteLine($"room server: {ex.Message}");
    return 1;
}
Console.WriteLine($"room server: port {server.Port} (protocol {Protocol.Version})");

using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Set();
};
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, _ => stop.Set());
while (!stop.Wait(1000))
{
    if (!server.IsRunning) return 1;
    if (stats)
    {
        var s = server.Stats;
        Console.WriteLine(FormattableString.Invariant(
            $"stats in={s.MessagesIn} out={s.MessagesOut} malformed={s.Malformed} connections={s.Connections} rooms={s.Rooms}"));
    }
}
return 0;
