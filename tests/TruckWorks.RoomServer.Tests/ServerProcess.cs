using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace TruckWorks.RoomServer.Tests;

/// <summary>The standalone room server as a process of its own, its port and status lines read from its output.</summary>
internal sealed partial class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    private int _port;
    private string? _status;

    public ServerProcess(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "TruckWorks.RoomServer.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, e) => Read(e.Data);
        _process.ErrorDataReceived += (_, e) => Read(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The UDP port, once the server printed it; 0 before.</summary>
    public int Port => Volatile.Read(ref _port);

    public string Address => $"127.0.0.1:{Port}";

    /// <summary>The last status line, or null.</summary>
    public string? Status => Volatile.Read(ref _status);

    public IEnumerable<string> Lines => _lines;

    /// <summary>A number of the last status line ("rooms", "players", "servers"...), or -1.</summary>
    public int StatusValue(string name)
    {
        var m = Regex.Match(Status ?? "", $@"(?:^| ){name}=(\d+)");
        return m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : -1;
    }

    private void Read(string? line)
    {
        if (line == null) return;
        _lines.Enqueue(line);
        if (line.StartsWith("rooms=", StringComparison.Ordinal)) Volatile.Write(ref _status, line);
        var m = PortLine().Match(line);
        if (m.Success) Volatile.Write(ref _port, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"^room server: port (\d+)")]
    private static partial Regex PortLine();

    /// <summary>Ends the process at once, as a crash would: it takes nothing out of the directory.</summary>
    public void Kill()
    {
        if (_process.HasExited) return;
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit(5000);
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
