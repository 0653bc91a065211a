/*
 * Runs a redis-server child process for tests that need a store they can stop and bring back. The
 * constructor picks a port and calls Start, which returns only after the server has answered a
 * PING, so a constructed instance is ready for use. Port never changes afterwards, which lets Kill
 * followed by Start restore the service at the same Endpoint. Without an Executable, Start throws
 * with the Missing text.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TruckWorks.RoomServer.Tests;

/// <summary>
/// A real redis-server on a free loopback port, without persistence; it can be killed and
/// started again on the same port. Tests that need one skip when it is not installed.
/// </summary>
internal sealed class RedisProcess : IDisposable
{
    public const string Missing = "redis-server is not installed (apt-get install redis-server; .ci/run installs it)";

    private Process? _process;

    public RedisProcess()
    {
        // Port 0 makes the system choose a free port. The listener has to stop before redis-server
        // can bind the same one.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        Start();
    }

    /// <summary>The redis-server on the path, or null.</summary>
    public static string? Executable { get; } =
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/bin").Append("/usr/sbin")
        .Select(d => Path.Combine(d, "redis-server")).FirstOrDefault(File.Exists);

    public int Port { get; }

    public string Endpoint => $"127.0.0.1:{Port}";

    public void Start()
    {
        var info = new ProcessStartInfo(Executable ?? throw new InvalidOperationException(Missing))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--port", $"{Port}", "--bind", "127.0.0.1", "--protected-mode", "yes", "--save", "", "--appendonly", "no", "--loglevel", "warning" })
            info.ArgumentList.Add(a);
        _process = Process.Start(info)!;
        // Redirected output must be drained even when nobody reads it: a full pipe would block the
        // server in its next write.
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        // The pauses alone add up to 200 × 25 ms = 5 s, and slow probes extend that. An exited
        // process ends the wait early.
        for (var i = 0; i < 200; i++)
        {
            if (Pings()) return;
            if (_process.HasExited) break;
            Thread.Sleep(25);
        }
        throw new InvalidOperationException($"redis-server did not answer on port {Port}");
    }

    /// <summary>Ends the server at once, as a crash would.</summary>
    public void Kill()
    {
        // Does nothing when no process was started or it has already exited, so Dispose can follow
        // Kill.
        if (_process is not { HasExited: false } p) return;
        p.Kill();
        p.WaitForExit(5000);
    }

    private bool Pings()
    {
        try
        {
            using var tcp = new TcpClient();
            // A refused connection surfaces from Wait as an AggregateException, which is why the
            // filter below includes that type.
            if (!tcp.ConnectAsync(IPAddress.Loopback, Port).Wait(200)) return false;
            var stream = tcp.GetStream();
            stream.ReadTimeout = 500;
            stream.Write("PING\r\n"u8);
            var buffer = new byte[16];
            var n = stream.Read(buffer);
            // A connection closed without a reply reads 0 bytes, giving an empty text and so
            // false.
            return Encoding.ASCII.GetString(buffer, 0, n).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (Exception ex) when (ex is SocketException or IOException or AggregateException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        Kill();
        _process?.Dispose();
    }
}
