/*
 * Builds the command line of the room server, checks it and runs the server until it is told to
 * stop. Each option carries its own validator, and one more on the root command checks options
 * against each other. Parsing runs those checks first, and only a command line without errors
 * reaches the action, which packs the values into RoomServerOptions and hands them to Serve. Serve
 * starts the service, then stays in a waiting loop that prints status and counters, and its return
 * value becomes the exit code.
 */
using System.CommandLine;
using System.Globalization;
using System.CommandLine.Parsing;
using System.Net;
using System.Runtime.InteropServices;
using TruckWorks.Net;
using TruckWorks.RoomServer;

var port = new Option<int>("--port") { Description = "UDP port (0 picks a free one)", DefaultValueFactory = _ => Protocol.DefaultPort };
port.Validators.Add(r => InRange(r, 0, 65535));
var bind = new Option<string>("--bind") { Description = "IP address to listen on", DefaultValueFactory = _ => "0.0.0.0", HelpName = "ADDRESS" };
bind.Validators.Add(r =>
{
    if (!IPAddress.TryParse(r.GetValueOrDefault<string>(), out _)) r.AddError($"--bind needs an IP address, not '{r.GetValueOrDefault<string>()}'");
});
var key = new Option<string>("--key") { Description = "connection key clients must present", DefaultValueFactory = _ => Protocol.DefaultConnectionKey };
key.Validators.Add(r =>
{
    if (string.IsNullOrEmpty(r.GetValueOrDefault<string>())) r.AddError("--key must not be empty");
});
// Read only for its default values, so the help text and the options class cannot drift apart; the
// action fills a separate instance.
var defaults = new RoomServerOptions();
var maxRooms = new Option<int>("--max-rooms") { Description = "most rooms at once", DefaultValueFactory = _ => defaults.MaxRooms };
maxRooms.Validators.Add(r => InRange(r, 1, 1_000_000));
var maxConnections = new Option<int>("--max-connections") { Description = "most connections at once", DefaultValueFactory = _ => defaults.MaxConnections };
maxConnections.Validators.Add(r => InRange(r, 1, 1_000_000));
var perAddress = new Option<int>("--max-per-address") { Description = "most connections from one IP address", DefaultValueFactory = _ => defaults.MaxConnectionsPerAddress };
perAddress.Validators.Add(r => InRange(r, 1, 1_000_000));
var roomsPerAddress = new Option<int>("--max-rooms-per-address")
{
    Description = "most rooms created from one IP address (empty ones waiting to close and ones kept by inactive players included)",
    DefaultValueFactory = _ => defaults.MaxRoomsPerAddress,
};
roomsPerAddress.Validators.Add(r => InRange(r, 1, 1_000_000));
var lobbyTimeout = new Option<int>("--lobby-timeout")
{
    Description = "seconds a connection may stay outside every room",
    DefaultValueFactory = _ => defaults.LobbyTimeoutMs / 1000,
    HelpName = "SECONDS",
};
lobbyTimeout.Validators.Add(r => InRange(r, 1, 86_400));
// The default is clamped to the same 1 to 64 that the validator accepts: a machine with 128 cores
// gets 64.
var shards = new Option<int>("--shards")
{
    Description = "transports sharing the port, each with its own receive and send threads (default: one per core)",
    DefaultValueFactory = _ => Math.Clamp(Environment.ProcessorCount, 1, 64),
};
shards.Validators.Add(r => InRange(r, 1, 64));
var statusEvery = new Option<double>("--status-every")
{
    Description = "seconds between status lines (rooms, players, views, messages per second); 0 prints none",
    DefaultValueFactory = _ => 10,
    HelpName = "SECONDS",
};
// NaN parses as a double and is neither below 0 nor above 86400, so the range comparisons alone
// would let it through; the finite check catches it.
statusEvery.Validators.Add(r =>
{
    if (!Parses(r, t => double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out _))) return;
    var v = r.GetValueOrDefault<double>();
    if (!double.IsFinite(v) || v < 0 || v > 86_400) r.AddError($"--status-every must be 0 to 86400 seconds, not {v}");
});
// With no default factory the value stays null when the option is absent, and the address check
// passes null.
var directory = new Option<string?>("--directory")
{
    Description = "the Redis room directory shared with other room servers; rooms spread over all of them",
    HelpName = "HOST:PORT",
};
directory.Validators.Add(r => IsAddress(r, "the Redis server"));
var advertise = new Option<string?>("--advertise")
{
    Description = "the address players reach this server at, for the directory (default: the bind address and port)",
    HelpName = "HOST:PORT",
};
advertise.Validators.Add(r => IsAddress(r, "an address players can dial"));
var stats = new Option<bool>("--stats") { Description = "print the running message counters once a second" };

var root = new RootCommand("TruckWorks room server: rooms, networked objects, remote calls and state streams for the online arena.")
{
    port, bind, key, maxRooms, maxConnections, perAddress, roomsPerAddress, lobbyTimeout, shards, statusEvery, directory, advertise, stats,
};
// Looks at three options together, which no single validator can. With --directory given, no
// --advertise and the default bind address, it reports an error, since a wildcard address is
// nothing a player could dial. A bind text that is no IP address is left to that option's own
// validator.
root.Validators.Add(r =>
{
    if (r.GetValue(directory) != null && r.GetValue(advertise) == null && IPAddress.TryParse(r.GetValue(bind), out var b)
        && (b.Equals(IPAddress.Any) || b.Equals(IPAddress.IPv6Any)))
        r.AddError("--directory on every address (--bind 0.0.0.0) needs --advertise HOST:PORT, the address players reach this server at");
});
// The lobby timeout goes from seconds to milliseconds; its upper limit of 86,400 gives 86,400,000,
// well within an int.
root.SetAction(parsed => Serve(new RoomServerOptions
{
    Port = parsed.GetValue(port),
    BindAddress = parsed.GetValue(bind)!,
    ConnectionKey = parsed.GetValue(key)!,
    MaxRooms = parsed.GetValue(maxRooms),
    MaxConnections = parsed.GetValue(maxConnections),
    MaxConnectionsPerAddress = parsed.GetValue(perAddress),
    MaxRoomsPerAddress = parsed.GetValue(roomsPerAddress),
    LobbyTimeoutMs = parsed.GetValue(lobbyTimeout) * 1000,
    Shards = parsed.GetValue(shards),
    Directory = parsed.GetValue(directory),
    Advertise = parsed.GetValue(advertise),
}, parsed.GetValue(statusEvery), parsed.GetValue(stats)));
return root.Parse(args).Invoke();

// A value that does not parse has its error from the parser already.
static bool Parses(OptionResult r, Func<string, bool> parse) => r.Tokens.Count == 0 || parse(r.Tokens[^1].Value);

static void IsAddress(OptionResult r, string what)
{
    var text = r.GetValueOrDefault<string?>();
    if (text != null && !ServerAddress.TryParse(text, out _)) r.AddError($"{r.Option.Name} needs HOST:PORT of {what}, not '{text}'");
}

// Both ends are allowed: for --port, 65535 passes and 65536 adds an error. An absent option has no
// tokens, so its default value is checked instead.
static void InRange(OptionResult r, int min, int max)
{
    if (!Parses(r, t => int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))) return;
    var v = r.GetValueOrDefault<int>();
    if (v < min || v > max) r.AddError($"{r.Option.Name} must be {min} to {max}, not {v}");
}

// Returns 0 after a requested stop, and 1 when the start fails or the server is found no longer
// running.
static int Serve(RoomServerOptions options, double statusEvery, bool stats)
{
    // The transport would print a line to standard output for every garbage datagram.
    TransportLog.Install(RoomService.ConsoleLog);
    // Declared before the stop event and the signal registration, so it is disposed after them, on
    // every return path.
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
    // Prints the server's port rather than the requested one, because port 0 lets the system
    // choose.
    Console.WriteLine($"room server: port {server.Port} (protocol {Protocol.Version})");

    using var stop = new ManualResetEventSlim();
    Console.CancelKeyPress += (_, e) =>
    {
        // Without this the runtime would end the process on Ctrl+C, before the loop could return
        // and the server be disposed.
        e.Cancel = true;
        stop.Set();
    };
    using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, _ => stop.Set());
    var status = new StatusLine(server, statusEvery);
    // The wait is also the timer: a stop ends it at once, a timeout runs one round. A dead server
    // is thus noticed within about 250 ms, or a second with --stats, whose counters are printed
    // once a round.
    while (!stop.Wait(stats ? 1000 : 250))
    {
        if (!server.IsRunning) return 1;
        if (status.Due() is { } line) Console.WriteLine(line);
        if (!stats) continue;
        var s = server.Stats;
        Console.WriteLine(FormattableString.Invariant(
            $"stats in={s.MessagesIn} out={s.MessagesOut} malformed={s.Malformed} connections={s.Connections} rooms={s.Rooms}"));
    }
    return 0;
}
