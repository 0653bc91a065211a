using System.Globalization;
using System.Net;

namespace TruckWorks.RoomServer;

/// <summary>
/// A "HOST:PORT" that players can dial: an IP address or a host name, and a port from 1 to
/// 65535. Anything else read from the directory is no server.
/// </summary>
public readonly record struct ServerAddress(string Host, int Port)
{
    public const int MaxHostBytes = Net.Protocol.MaxHostBytes;

    public override string ToString() => Host.Contains(':') ? $"[{Host}]:{Port}" : $"{Host}:{Port}";

    public static bool TryParse(string? text, out ServerAddress address)
    {
        address = default;
        if (string.IsNullOrEmpty(text) || text.Length > MaxHostBytes + 8) return false;
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) return false;
        if (!int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            return false;
        var host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        if (host.Length == 0 || host.Length > MaxHostBytes) return false;
        if (IPAddress.TryParse(host, out var ip))
        {
            // "0.0.0.0" and "::" are where a server listens, not where a player can reach it.
            if (ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any)) return false;
            address = new ServerAddress(ip.ToString(), port);
            return true;
        }
        foreach (var label in host.Split('.'))
            if (label.Length is 0 or > 63 || label[0] == '-' || label[^1] == '-' || !label.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'))
                return false;
        address = new ServerAddress(host.ToLowerInvariant(), port);
        return true;
    }
}
