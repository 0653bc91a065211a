using System.Globalization;
using LiteNetLib;
using TruckWorks.Net;

namespace TruckWorks.Engine.Net;

/// <summary>Where and how a <see cref="RoomClient"/> connects.</summary>
public sealed class RoomSettings
{
    /// <summary>The room server's host; empty for the embedded server on loopback.</summary>
    public string? Host { get; set; }

    public int Port { get; set; } = Protocol.DefaultPort;

    public string ConnectionKey { get; set; } = Protocol.DefaultConnectionKey;

    /// <summary>Players only meet players of the same application version.</summary>
    public string AppVersion { get; set; } = "1";

    /// <summary>State stream updates per second of the views this client owns.</summary>
    public int SendRate { get; set; } = 15;

    public int DisconnectTimeoutMs { get; set; } = 10_000;

    /// <summary>Whether a host name resolves (the reachability check); null uses DNS.</summary>
    public Func<string, bool>? HostResolver { get; set; }

    /// <summary>Tunes the transport before it starts (packet loss or latency simulation, say).</summary>
    public Action<NetManager>? ConfigureTransport { get; set; }

    /// <summary>True when the client uses the embedded server rather than a given host.</summary>
    public bool UsesEmbeddedServer => string.IsNullOrWhiteSpace(Host);

    public RoomSettings Clone() => (RoomSettings)MemberwiseClone();

    /// <summary>Settings for a "HOST:PORT" text (the command line's server option); null when malformed.</summary>
    public static RoomSettings? FromHostPort(string hostPort)
    {
        var colon = hostPort.LastIndexOf(':');
        if (colon <= 0 || colon == hostPort.Length - 1) return null;
        if (!int.TryParse(hostPort.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port)
            || port is < 1 or > 65535)
            return null;
        var host = hostPort[..colon].Trim('[', ']');
        return host.Length == 0 ? null : new RoomSettings { Host = host, Port = port };
    }
}
