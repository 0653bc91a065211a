/*
 * Runs the server's DLL as a child process and judges it by its exit code and by what it prints.
 * Commands that end by themselves go through Run, which collects both outputs. The tests that need
 * a live server call Start with port 0, read the port actually bound from the "room server: port"
 * line, and only then connect. Output handlers run on other threads, so lines go into a concurrent
 * queue and the port is passed with Volatile. Such a server runs on until the finally block kills
 * it.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace TruckWorks.RoomServer.Tests;

/// <summary>The standalone server as a process: its help, its refusals of bad options and its status line.</summary>
public sealed partial class ServerCommandLineTests : NetTestBase
{
    /// <summary>
    /// The DLL is looked up beside the test assembly, so the build must put it there. ArgumentList
    /// passes each argument whole, without quoting. Both outputs are redirected, which leaves
    /// reading them to the caller.
    /// </summary>
    private static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "TruckWorks.RoomServer.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    private static (int Code, string Out, string Error) Run(params string[] args)
    {
        using var p = Start(args);
        // Both reads start before the wait: a child that fills an unread pipe blocks on its next
        // write and would never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        // After 30 seconds the process and its children are killed, and Assert.Fail throws, so
        // ExitCode is read only from a process that has ended.
        if (!p.WaitForExit(30_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the server process did not end");
        }
        return (p.ExitCode, output.Result, error.Result);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        // The space added to each name matters: without it "--max-rooms" would be found inside
        // "--max-rooms-per-address" even if its own entry were gone.
        foreach (var option in new[]
                 {
                     "--port", "--bind", "--key", "--max-rooms", "--max-connections", "--max-per-address",
                     "--max-rooms-per-address", "--lobby-timeout", "--shards", "--status-every", "--directory", "--advertise", "--stats",
                 })
            Assert.Contains(option + " ", output);
    }

    /// <summary>
    /// The values fail in different ways: not a number, out of range (70000 is over the highest UDP
    /// port, 65535), or an address that cannot be used. The error must name the option, so that a
    /// user who passes several knows which one to correct.
    /// </summary>
    [Theory]
    [InlineData("--port", "70000")]
    [InlineData("--port", "many")]
    [InlineData("--bind", "somewhere")]
    [InlineData("--status-every", "-1")]
    [InlineData("--max-per-address", "0")]
    [InlineData("--directory", "nowhere")]
    [InlineData("--directory", "127.0.0.1:0")]
    [InlineData("--advertise", "0.0.0.0:5055")]
    [InlineData("--advertise", "bad_host!:5055")]
    public void A_bad_value_is_refused_naming_its_option(string option, string value)
    {
        var (code, _, error) = Run(option, value);
        Assert.NotEqual(0, code);
        Assert.Contains(option, error);
    }

    /// <summary>
    /// Anchored at both ends, so an added, dropped or reordered field fails the test. The directory
    /// part is optional as a whole: a line has both directory and servers, or neither.
    /// </summary>
    [GeneratedRegex(@"^rooms=(\d+) players=(\d+) views=(\d+) in=(\d+)/s out=(\d+)/s refused-states=(\d+) refused-kills=(\d+) moved-starts=(\d+)( directory=(ok|down) servers=(\d+))?$")]
    private static partial Regex StatusPattern();

    [Fact]
    public void The_status_line_counts_rooms_players_and_views()
    {
        using var p = Start("--port", "0", "--bind", "127.0.0.1", "--status-every", "0.2");
        try
        {
            var port = 0;
            var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
            // Attached before BeginOutputReadLine, so the port line cannot slip by unseen. A null
            // Data marks the end of the output.
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lines.Enqueue(e.Data);
                var m = Regex.Match(e.Data, @"^room server: port (\d+)");
                if (m.Success) Volatile.Write(ref port, int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            };
            p.BeginOutputReadLine();
            Until(() => Volatile.Read(ref port) != 0, "the server's port");

            var (client, _) = InRoom(create: true, configure: s => s.Port = Volatile.Read(ref port));
            client.Instantiate(TestResources.Truck, default, System.Numerics.Quaternion.Identity);
            // Waits for any matching line, as those printed before the truck exists show lower
            // counts. The space after "views=1" keeps out views=10 and the like.
            Until(() => lines.Any(l => l.StartsWith("rooms=1 players=1 views=1 ", StringComparison.Ordinal)), "a status line with the room");
            Assert.All(lines.Where(l => l.StartsWith("rooms=", StringComparison.Ordinal)), l => Assert.Matches(StatusPattern(), l));
        }
        finally
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
    }

    [Fact]
    public void A_directory_on_every_address_without_an_advertised_one_is_refused()
    {
        var (code, _, error) = Run("--bind", "0.0.0.0", "--directory", "127.0.0.1:6379");
        Assert.NotEqual(0, code);
        Assert.Contains("--advertise", error);
    }

    [Fact]
    public void Garbage_datagrams_reach_the_log_once_not_a_line_each()
    {
        // A single shard goes with the ordering relied on below, where a welcome proves that the
        // earlier datagrams were read.
        using var p = Start("--port", "0", "--bind", "127.0.0.1", "--status-every", "0", "--shards", "1");
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var port = 0;
        // Shared by both outputs, whose events may arrive at the same time on different threads.
        void Collect(DataReceivedEventArgs e)
        {
            if (e.Data == null) return;
            lines.Enqueue(e.Data);
            var m = Regex.Match(e.Data, @"^room server: port (\d+)");
            if (m.Success) Volatile.Write(ref port, int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        }
        p.OutputDataReceived += (_, e) => Collect(e);
        p.ErrorDataReceived += (_, e) => Collect(e);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Until(() => Volatile.Read(ref port) != 0, "the server's port");
            using (var udp = new System.Net.Sockets.UdpClient())
            {
                for (var i = 0; i < 200; i++) udp.Send([0xFF, 1, 2, 3], 4, "127.0.0.1", Volatile.Read(ref port));
            }
            // One receiving thread takes the datagrams in order: a welcome after them means they were all read.
            using var raw = new RawPeer(Volatile.Read(ref port));
            Until(() => { raw.Poll(); return raw.Received.Contains(TruckWorks.Net.MessageKind.Welcome); }, "a welcome after the garbage");
            Settle(10);
            var complaints = lines.Where(l => l.Contains("DataReceived", StringComparison.Ordinal)).ToList();
            // 200 datagrams were sent, so a log with a line for each would fail here.
            Assert.Single(complaints);
            Assert.StartsWith("[error] room server: transport: ", complaints[0], StringComparison.Ordinal);
        }
        finally
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
    }
}
