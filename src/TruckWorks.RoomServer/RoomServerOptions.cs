using System.Numerics;
using LiteNetLib;
using TruckWorks.Net;

namespace TruckWorks.RoomServer;

/// <summary>Settings of a room server: where it listens, what it accepts and where it logs.</summary>
public sealed class RoomServerOptions
{
    /// <summary>UDP port; 0 picks a free one (see <see cref="RoomService.Port"/>).</summary>
    public int Port { get; set; } = Protocol.DefaultPort;

    /// <summary>Address to listen on: loopback for the embedded server, any address for a standalone one.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>Clients must present this key to connect.</summary>
    public string ConnectionKey { get; set; } = Protocol.DefaultConnectionKey;

    public int MaxConnections { get; set; } = 20_000;

    public int MaxRooms { get; set; } = 10_000;

    /// <summary>Most connections from one IP address (players behind one router share theirs).</summary>
    public int MaxConnectionsPerAddress { get; set; } = 16;

    /// <summary>
    /// Most rooms created from one IP address that still exist (empty ones waiting to close, and
    /// ones only inactive members keep, included).
    /// </summary>
    public int MaxRoomsPerAddress { get; set; } = 16;

    /// <summary>A connection that stays outside every room this long (after connecting or leaving one) is closed.</summary>
    public int LobbyTimeoutMs { get; set; } = 120_000;

    /// <summary>Buffered calls a room keeps for late joiners, by count and by bytes; later ones reach present players only.</summary>
    public int MaxBufferedCallsPerRoom { get; set; } = 256;

    public int MaxBufferedBytesPerRoom { get; set; } = 64 * 1024;

    /// <summary>Reliable packets waiting to reach one client; past this the client is dropped rather than buffered for.</summary>
    public int MaxSendQueue { get; set; } = 4096;

    /// <summary>Refused messages logged one by one per client; the rest are counted and summed up when it goes.</summary>
    public int RefusalsLoggedPerClient { get; set; } = 3;

    /// <summary>Most players in one room; a room asking for more (or for "any") gets this.</summary>
    public int MaxPlayersPerRoom { get; set; } = Protocol.MaxPlayersLimit;

    public int DisconnectTimeoutMs { get; set; } = 10_000;

    /// <summary>
    /// Transports sharing the port, each with its own receive and send threads; rooms span
    /// them. One is plenty for a game on loopback; the standalone server takes one per core.
    /// </summary>
    public int Shards { get; set; } = 1;

    /// <summary>
    /// Holds catalogue trucks' states to what they can drive and their destructions to trucks that
    /// met (on by default). Off, the server relays them as an older server would: only for tests of
    /// what the games defend on their own; the command line has no switch for it.
    /// </summary>
    public bool CheckTrucks { get; set; } = true;

    /// <summary>
    /// Where a catalogue truck may be created (with <see cref="CheckTrucks"/>): the arena's start
    /// places by default; a creation elsewhere, or on top of another truck, is moved to a free
    /// one. Null lets trucks appear anywhere.
    /// </summary>
    public IReadOnlyList<Vector3>? StartPlaces { get; set; } = ArenaStarts.Places;

    /// <summary>
    /// The Redis room directory as HOST:PORT, shared by the servers that spread rooms over each
    /// other; null serves alone.
    /// </summary>
    public string? Directory { get; set; }

    /// <summary>
    /// HOST:PORT players reach this server at, written to the directory; null takes the bind
    /// address and the port (which needs a bind address other than every address).
    /// </summary>
    public string? Advertise { get; set; }

    /// <summary>How long the directory keeps this server's entry without a refresh, and how often it is refreshed.</summary>
    public int DirectoryTtlMs { get; set; } = 3000;

    public int DirectoryRefreshMs { get; set; } = 1000;

    /// <summary>A client that sends more malformed or forbidden messages than this is dropped.</summary>
    public int MaxMalformedPerClient { get; set; } = 100;

    /// <summary>
    /// Seconds on the clock that truck motion and lifetimes are measured by; null takes the wall
    /// clock. A test that runs games on fixed frames faster than real time hands in their clock.
    /// </summary>
    public Func<double>? Clock { get; set; }

    /// <summary>Where log lines go (each one line, client text escaped); null writes them to the console.</summary>
    public Action<ServerLogLevel, string>? Log { get; set; }

    /// <summary>Tunes the transport before it starts (loss or latency simulation, say).</summary>
    public Action<NetManager>? ConfigureTransport { get; set; }

    public RoomServerOptions Clone() => (RoomServerOptions)MemberwiseClone();
}
