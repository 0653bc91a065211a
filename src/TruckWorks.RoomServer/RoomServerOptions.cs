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

    public int MaxConnections { get; set; } = 500;

    public int MaxRooms { get; set; } = 200;

    /// <summary>Most players in one room; a room asking for more (or for "any") gets this.</summary>
    public int MaxPlayersPerRoom { get; set; } = Protocol.MaxPlayersLimit;

    public int DisconnectTimeoutMs { get; set; } = 10_000;

    /// <summary>A client that sends more malformed or forbidden messages than this is dropped.</summary>
    public int MaxMalformedPerClient { get; set; } = 100;

    /// <summary>Where log lines go; null writes them to the console.</summary>
    public Action<ServerLogLevel, string>? Log { get; set; }

    /// <summary>Tunes the transport before it starts (loss or latency simulation, say).</summary>
    public Action<NetManager>? ConfigureTransport { get; set; }

    public RoomServerOptions Clone() => (RoomServerOptions)MemberwiseClone();
}
