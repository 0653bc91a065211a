using System.Globalization;
using System.Text;
using StackExchange.Redis;
using TruckWorks.Net;

namespace TruckWorks.RoomServer;

/// <summary>What this server tells the directory about itself: its load and its joinable rooms.</summary>
internal readonly record struct LocalListing(int Load, IReadOnlyList<ListedRoom> Rooms);

/// <summary>A visible open room with free places, as the directory lists it.</summary>
internal readonly record struct ListedRoom(string Name, int Players, int Free, string AppVersion);

/// <summary>Another live server of the directory and its joinable rooms, as last read.</summary>
internal sealed class PeerServer(ServerAddress address, int load, List<PeerRoom> rooms)
{
    public ServerAddress Address { get; } = address;

    /// <summary>Connections it had; raised here for every player sent to it since.</summary>
    public int Load { get; set; } = load;

    public List<PeerRoom> Rooms { get; } = rooms;
}

/// <summary>A room of another server; its counts move here for every player sent to it.</summary>
internal sealed class PeerRoom(string name, int players, int free, string appVersion)
{
    public string Name { get; } = name;

    public int Players { get; set; } = players;

    public int Free { get; set; } = free;

    public string AppVersion { get; } = appVersion;
}

/// <summary>
/// The room directory the servers share on Redis. Every refresh writes this server's entry
/// (load and joinable rooms, with a short time-to-live, so a server that dies leaves within it)
/// and reads the other servers' entries into <see cref="Peers"/>. While Redis cannot be reached
/// the directory is down: <see cref="Peers"/> is empty, the server goes on with its own rooms,
/// and the connection comes back by itself. Nothing read is taken blindly: an entry that is no
/// dialable address, too long, or out of range is skipped, and every read is bounded in count
/// and bytes.
/// </summary>
internal sealed class RoomDirectory : IDisposable
{
    public const string Prefix = "truckworks:";
    public const string ServersKey = Prefix + "servers";

    /// <summary>Most servers read, most rooms read of one server and most bytes of one server's listing.</summary>
    public const int MaxServers = 256;
    public const int MaxRoomsPerServer = 20_000;
    public const int MaxListingBytes = 1 << 20;

    private readonly ServerAddress _self;
    private readonly string _selfText;
    private readonly Func<LocalListing> _listing;
    private readonly Action<ServerLogLevel, string> _log;
    private readonly TimeSpan _ttl;
    private readonly int _refreshMs;
    private readonly string _endpoint;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConnectionMultiplexer _redis;
    private Task? _loop;
    private volatile IReadOnlyList<PeerServer> _peers = [];
    private volatile bool _up;
    private bool _reportedDown;

    public RoomDirectory(string endpoint, ServerAddress self, TimeSpan ttl, int refreshMs, Func<LocalListing> listing,
        Action<ServerLogLevel, string> log)
    {
        _endpoint = endpoint;
        _self = self;
        _selfText = self.ToString();
        _ttl = ttl;
        _refreshMs = refreshMs;
        _listing = listing;
        _log = log;
        var options = new ConfigurationOptions
        {
            EndPoints = { endpoint },
            // Start and keep trying: the server serves its own rooms until the directory answers.
            AbortOnConnectFail = false,
            ConnectTimeout = 1000,
            SyncTimeout = 1000,
            AsyncTimeout = 1000,
            ConnectRetry = 1,
            KeepAlive = 1,
            ReconnectRetryPolicy = new LinearRetry(500),
            ClientName = "truckworks-room-server",
        };
        _redis = ConnectionMultiplexer.Connect(options);
    }

    /// <summary>The address players reach this server at.</summary>
    public ServerAddress Self => _self;

    /// <summary>The last refresh reached Redis.</summary>
    public bool IsUp => _up;

    /// <summary>The other live servers as last read (empty while the directory is down); replaced whole on each refresh.</summary>
    public IReadOnlyList<PeerServer> Peers => _peers;

    /// <summary>Servers in the directory, this one included; 1 while it is down.</summary>
    public int ServerCount => _peers.Count + 1;

    public static string ServerKey(string address) => Prefix + "server:" + address;

    public static string RoomsKey(string address) => Prefix + "rooms:" + address;

    public void Start() => _loop = Task.Run(LoopAsync);

    private async Task LoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            await RefreshAsync().ConfigureAwait(false);
            try
            {
                await Task.Delay(_refreshMs, _stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>Writes this server's entry and reads the others'; a failure marks the directory down.</summary>
    internal async Task RefreshAsync()
    {
        try
        {
            var db = _redis.GetDatabase();
            await WriteAsync(db, _listing()).ConfigureAwait(false);
            _peers = await ReadAsync(db).ConfigureAwait(false);
            _up = true;
            if (_reportedDown) _log(ServerLogLevel.Info, $"room server: the directory at {_endpoint} answers again");
            _reportedDown = false;
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException or InvalidOperationException)
        {
            _up = false;
            _peers = [];
            if (_reportedDown) return;
            _reportedDown = true;
            _log(ServerLogLevel.Warning, $"room server: the directory at {_endpoint} is down ({ex.GetType().Name}); serving this server's rooms alone");
        }
    }

    private async Task WriteAsync(IDatabase db, LocalListing listing)
    {
        var tx = db.CreateTransaction();
        _ = tx.SetAddAsync(ServersKey, _selfText);
        _ = tx.StringSetAsync(ServerKey(_selfText), listing.Load.ToString(CultureInfo.InvariantCulture), _ttl);
        _ = tx.StringSetAsync(RoomsKey(_selfText), Listing(listing.Rooms), _ttl);
        if (!await tx.ExecuteAsync().ConfigureAwait(false)) throw new RedisException("the directory write was not applied");
    }

    /// <summary>
    /// One line a room, "players TAB free TAB version TAB name", up to <see cref="MaxListingBytes"/>
    /// and <see cref="MaxRoomsPerServer"/> lines;
    /// a room whose name or version holds a tab or a line break is left out (it stays joinable here).
    /// </summary>
    internal static string Listing(IReadOnlyList<ListedRoom> rooms)
    {
        var text = new StringBuilder();
        var bytes = 0;
        var lines = 0;
        foreach (var r in rooms)
        {
            if (lines == MaxRoomsPerServer) break;
            if (r.Name.Any(char.IsControl) || r.AppVersion.Any(char.IsControl)) continue;
            var line = FormattableString.Invariant($"{r.Players}\t{r.Free}\t{r.AppVersion}\t{r.Name}\n");
            bytes += Encoding.UTF8.GetByteCount(line);
            if (bytes > MaxListingBytes) break;
            text.Append(line);
            lines++;
        }
        return text.ToString();
    }

    private async Task<List<PeerServer>> ReadAsync(IDatabase db)
    {
        var members = await db.SetRandomMembersAsync(ServersKey, MaxServers).ConfigureAwait(false);
        var others = new List<(string Text, ServerAddress Address)>();
        foreach (var m in members)
        {
            var text = (string?)m;
            if (text == null || text == _selfText || !ServerAddress.TryParse(text, out var address)) continue;
            // Written in another spelling (a host name's case, say): the canonical one is what counts.
            if (address.ToString() != text) continue;
            others.Add((text, address));
        }
        // Read in bounded ranges: whatever the entries hold, no more than this comes back.
        var loads = others.Select(o => db.StringGetRangeAsync(ServerKey(o.Text), 0, 15)).ToArray();
        var listings = others.Select(o => db.StringGetRangeAsync(RoomsKey(o.Text), 0, MaxListingBytes - 1)).ToArray();
        await Task.WhenAll(loads.Concat(listings)).ConfigureAwait(false);
        var peers = new List<PeerServer>();
        var dead = new List<RedisValue>();
        for (var i = 0; i < others.Count; i++)
        {
            var load = (string?)await loads[i].ConfigureAwait(false);
            // No entry: its time-to-live ran out, so it stopped refreshing.
            if (string.IsNullOrEmpty(load))
            {
                dead.Add(others[i].Text);
                continue;
            }
            if (!int.TryParse(load, NumberStyles.None, CultureInfo.InvariantCulture, out var players)) continue;
            peers.Add(new PeerServer(others[i].Address, players, ParseListing(await listings[i].ConfigureAwait(false))));
        }
        if (dead.Count > 0) await db.SetRemoveAsync(ServersKey, dead.ToArray(), CommandFlags.FireAndForget).ConfigureAwait(false);
        return peers;
    }

    internal static List<PeerRoom> ParseListing(RedisValue value)
    {
        var rooms = new List<PeerRoom>();
        var text = (string?)value ?? "";
        var lines = text.Split('\n');
        // The last piece is what follows the last line break: empty, or a line cut off by the read's bound.
        for (var i = 0; i < lines.Length - 1 && rooms.Count < MaxRoomsPerServer; i++)
            if (ParseRoom(lines[i]) is { } room) rooms.Add(room);
        return rooms;
    }

    private static PeerRoom? ParseRoom(string line)
    {
        var parts = line.Split('\t');
        if (parts.Length != 4
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var players)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var free)
            || players > Protocol.MaxPlayersLimit || free is < 1 or > Protocol.MaxPlayersLimit
            || Encoding.UTF8.GetByteCount(parts[2]) > Protocol.MaxAppVersionBytes
            || parts[3].Length == 0 || Encoding.UTF8.GetByteCount(parts[3]) > Protocol.MaxRoomNameBytes)
            return null;
        return new PeerRoom(parts[3], players, free, parts[2]);
    }

    /// <summary>Takes this server's entry out of the directory (a stop, not a crash) and closes the connection.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        _loop?.Wait(TimeSpan.FromSeconds(3));
        try
        {
            if (_redis.IsConnected)
            {
                var db = _redis.GetDatabase();
                db.KeyDelete([ServerKey(_selfText), RoomsKey(_selfText)]);
                db.SetRemove(ServersKey, _selfText);
            }
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            // Its entries run out by themselves.
        }
        _redis.Dispose();
        _stop.Dispose();
    }
}
