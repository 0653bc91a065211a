using System.Net.Sockets;

namespace TruckWorks.Engine.Hosting;

/// <summary>
/// Whether a window can open at all. Raylib's window library crashes the process when it finds
/// no X display, so the host asks first: on Linux and the BSDs the X server named by DISPLAY must
/// answer on its socket.
/// </summary>
public static class DisplayProbe
{
    /// <summary>What the game says when there is none.</summary>
    public const string NoDisplayMessage = "no display; use --headless or start it from a desktop";

    public static bool HasDisplay() => HasDisplay(Environment.GetEnvironmentVariable("DISPLAY"));

    internal static bool HasDisplay(string? display)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        if (string.IsNullOrWhiteSpace(display)) return false;
        // [host]:number[.screen]
        var colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        var host = display[..colon];
        var numberText = display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(numberText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number)) return false;
        if (host.Length == 0 || host == "unix")
        {
            var socket = "/tmp/.X11-unix/X" + numberText;
            // Linux servers also listen on an abstract socket of the same name.
            return Answers(new UnixDomainSocketEndPoint(socket)) || OperatingSystem.IsLinux() && Answers(new UnixDomainSocketEndPoint("\0" + socket));
        }
        // A path such as /private/tmp/...:0 (launchd) names a socket file.
        if (host.StartsWith('/')) return File.Exists(host) || Answers(new UnixDomainSocketEndPoint(host));
        try
        {
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (Exception ex) when (ex is SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }

    private static bool Answers(UnixDomainSocketEndPoint endPoint)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(endPoint);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
