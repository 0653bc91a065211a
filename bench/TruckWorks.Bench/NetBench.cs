/*
 * Measures the room server twice, at two frame rates, with a new server process and new clients
 * for each pass. The clients live in this process and are driven by one frame loop, so nothing
 * moves on their side unless Pump steps the host. Measure fills the room, lets it settle, and
 * takes counters at two stats lines of the server; the trucks' own reads supply the latencies
 * meanwhile. It then removes the clients and measures the idle server. Server output arrives on
 * another thread, so the counters parsed from it are handed over under a lock.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Net;
using TruckWorks.Net;

namespace TruckWorks.Bench;

/// <summary>
/// Room service under an arena's load: ten clients in one room, each streaming one truck's
/// state at 15 Hz through a room server running as its own process on loopback. Prints the
/// messages per second through the server, the latency of a stream update from the owner's
/// write to the other copy's read, and the server's CPU time per second.
/// Arguments: seconds to measure (5), clients (10).
/// </summary>
internal static class NetBench
{
    private const string TruckPath = "Bench/Truck";
    /// <summary>
    /// Writers and readers share this clock because they run in one process, so a latency is a
    /// plain subtraction with no clock synchronisation.
    /// </summary>
    private static readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>
    /// Filled by the copies as they read, in microseconds, and emptied at the start of each
    /// measured window.
    /// </summary>
    private static readonly List<int> _latenciesUs = new();

    /// <summary>Writes a timestamp and the eight fields of a truck's state, reads them back and times the trip.</summary>
    private sealed class TruckState : Behaviour, INetworkObserved
    {
        public void OnSerializeView(ViewStream stream, bool isWriting)
        {
            if (isWriting)
            {
                // A tick is 100 ns, so dividing by 10 gives microseconds: 12,345,670 ticks become
                // 1,234,567. The int wraps after about 35 minutes, but with C#'s default unchecked
                // arithmetic the difference taken on reading still comes out right.
                stream.Write((int)(_clock.Elapsed.Ticks / 10));
                stream.Write(0.1f);
                stream.Write(0.8f);
                stream.Write(0f);
                stream.Write(87.5f);
                stream.Write(Transform.Position);
                stream.Write(Transform.Rotation);
                stream.Write(new Vector3(0, 0, 12));
                stream.Write(new Vector3(0, 0.1f, 0));
                return;
            }
            var sentUs = stream.ReadInt();
            _latenciesUs.Add((int)(_clock.Elapsed.Ticks / 10) - sentUs);
            // The values are dropped, but the reads must follow the order and types of the writes
            // above; a field added there needs its read here.
            for (var i = 0; i < 4; i++) stream.ReadFloat();
            stream.ReadVector3();
            stream.ReadQuaternion();
            stream.ReadVector3();
            stream.ReadVector3();
        }
    }

    public static void Run(string[] args)
    {
        var seconds = args.Length > 0 && double.TryParse(args[0], CultureInfo.InvariantCulture, out var s) ? s : 5;
        // The lower bound guarantees at least one remote copy to time, and the upper one matches
        // the room's MaxPlayers. An argument of 1 becomes 2, and 50 becomes 10.
        var clients = args.Length > 1 && int.TryParse(args[1], out var c) ? Math.Clamp(c, 2, 10) : 10;
        Log.ToConsole = false;
        Console.WriteLine($"{clients} clients in one room, one truck each, state at 15 Hz, {seconds:F0} s measured per run");
        // Only the frame pace differs between the two passes, so a change in latency points to the
        // frame loop.
        Measure(seconds, clients, framePacingMs: 1, "frame loop ~1 kHz");
        Measure(seconds, clients, framePacingMs: 1000.0 / 60, "frame loop 60 Hz");
    }

    private static void Measure(double seconds, int clientCount, double framePacingMs, string label)
    {
        // Measure runs more than once in a process, so it starts from a reset engine and registers
        // the truck's factory again.
        EngineLoop.Reset();
        Resources.Register(TruckPath, () =>
        {
            var o = new SceneObject("BenchTruck");
            o.AddComponent<NetworkView>();
            o.AddComponent<TruckState>();
            return o;
        });
        // Disposed when the method exits, after the finally block has disposed the clients.
        using var server = ServerProcess.Start();
        var clients = new List<RoomClient>();
        // The host takes its frame length in seconds, and Pump sleeps to the same pace, so engine
        // time keeps up with real time.
        var host = new HeadlessHost(framePacingMs / 1000);
        try
        {
            for (var i = 0; i < clientCount; i++)
            {
                var client = new RoomClient(new RoomSettings { Host = "127.0.0.1", Port = server.Port });
                // Added before connecting, so the finally block also disposes a client whose
                // connection or join times out.
                clients.Add(client);
                client.ConnectUsingSettings();
                Pump(host, framePacingMs, () => client.IsConnectedAndReady, "a connection");
                // The first client must be in its room before the second one starts, because the
                // others join whatever room the new server has.
                if (i == 0) client.CreateRoom(new RoomOptions { MaxPlayers = 10 });
                else client.JoinRandomRoom();
                Pump(host, framePacingMs, () => client.InRoom, "a room");
                client.Instantiate(TruckPath, new Vector3(i * 5, 0, 0), Quaternion.Identity);
            }
            // Each truck has a copy on every other client: 10 clients give 90 copies, hence an
            // ideal of 150 messages a second in and 1350 out.
            var expectedCopies = clientCount * (clientCount - 1);
            // Views include a client's own truck, so 10 clients are complete at 100 views.
            Pump(host, framePacingMs, () => clients.Sum(x => x.Views.Count) == clientCount * clientCount, "every truck everywhere");
            // With a condition that is never true and no name to report, Pump simply runs frames
            // for this long; here it lets the joining traffic settle.
            Pump(host, framePacingMs, () => false, null, TimeSpan.FromSeconds(1));

            // The window runs from one stats line of the server to another, frames going on throughout.
            var before = NextStats(host, framePacingMs, server);
            // Drops the samples collected during joining and while waiting for the stats line.
            lock (_latenciesUs) _latenciesUs.Clear();
            var wall = Stopwatch.StartNew();
            Pump(host, framePacingMs, () => false, null, TimeSpan.FromSeconds(seconds));
            // Waiting for the next stats line stretches the window beyond the requested seconds,
            // so the rates divide by measured time and not by the argument.
            var after = NextStats(host, framePacingMs, server);
            var elapsed = wall.Elapsed.TotalSeconds;

            int[] lat;
            lock (_latenciesUs) lat = _latenciesUs.ToArray();
            Array.Sort(lat);
            // Server counters are divided by the time between their own two lines, whereas the
            // copies' reads use the local stopwatch.
            var serverSeconds = (after.At - before.At).TotalSeconds;
            var msgIn = (after.In - before.In) / serverSeconds;
            var msgOut = (after.Out - before.Out) / serverSeconds;
            var cpuMsPerS = (after.Cpu - before.Cpu).TotalMilliseconds / serverSeconds;
            Console.WriteLine($"-- {label}");
            Console.WriteLine($"messages through the server  {msgIn + msgOut:F0}/s  (in {msgIn:F0}/s, out {msgOut:F0}/s; ideal in {clientCount * 15}, out {expectedCopies * 15})");
            Console.WriteLine($"updates read by the copies   {lat.Length / elapsed:F0}/s");
            if (lat.Length > 0)
            {
                // Percentiles are indexes into the sorted samples: with 200 of them, p50 is
                // element 100 and p95 element 190. The guard above matters because Average throws
                // on an empty array.
                Console.WriteLine(FormattableString.Invariant(
                    $"update latency               mean {lat.Average() / 1000:F2} ms, p50 {lat[lat.Length / 2] / 1000.0:F2} ms, p95 {lat[(int)(lat.Length * 0.95)] / 1000.0:F2} ms, max {lat[^1] / 1000.0:F2} ms"));
            }
            // One core supplies 1000 ms per second, so dividing by 10 gives percent: 25 ms is 2.5
            // %.
            Console.WriteLine($"server CPU time              {cpuMsPerS:F1} ms per second ({cpuMsPerS / 10:F1} % of one core)");

            // The same server once every client has gone, over a few seconds (CPU time comes in 10 ms ticks).
            foreach (var client in clients) client.Dispose();
            // Emptied so that the finally block does not dispose the same clients again.
            clients.Clear();
            // The count comes from the server's stats lines, so it reaches zero only with the
            // first line printed after the last client has left.
            Pump(host, framePacingMs, () => server.Connections == 0, "the clients to leave");
            var idleFrom = NextStats(host, framePacingMs, server);
            for (var i = 0; i < 3; i++) NextStats(host, framePacingMs, server);
            var idleTo = server.Snapshot();
            var idleCpu = (idleTo.Cpu - idleFrom.Cpu).TotalMilliseconds / (idleTo.At - idleFrom.At).TotalSeconds;
            Console.WriteLine($"server CPU time, no clients  {idleCpu:F1} ms per second");
        }
        finally
        {
            foreach (var client in clients) client.Dispose();
        }
    }

    private static (DateTime At, long In, long Out, TimeSpan Cpu) NextStats(HeadlessHost host, double pacingMs, ServerProcess server)
    {
        // Remembers the line count first, so a line that was already there does not satisfy the
        // wait.
        var seen = server.Lines;
        Pump(host, pacingMs, () => server.Lines > seen, "a stats line of the server");
        return server.Snapshot();
    }

    /// <summary>Runs frames at the given pace until the condition holds or the time is up; throws when a named wait times out.</summary>
    private static void Pump(HeadlessHost host, double pacingMs, Func<bool> done, string? what, TimeSpan? duration = null)
    {
        var limit = duration ?? TimeSpan.FromSeconds(10);
        var sw = Stopwatch.StartNew();
        // The schedule is absolute, so a slow frame is made up for: at 16.7 ms, a first frame of
        // 30 ms makes the second start at once, and the third waits until about 33 ms.
        var next = 0.0;
        while (!done())
        {
            if (sw.Elapsed > limit)
            {
                if (what == null) return;
                throw new TimeoutException($"net bench: gave up waiting for {what}");
            }
            host.Step();
            next += pacingMs;
            var wait = next - sw.Elapsed.TotalMilliseconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
        }
    }

    /// <summary>The standalone room server as a child process; its own counters come from its stats lines.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Guards the counters, the connection count and the line count, which the output reader's
        /// thread writes and the bench loop reads.
        /// </summary>
        private readonly object _gate = new();
        private (DateTime At, long In, long Out) _last;
        private int _lines;
        /// <summary>
        /// Minus one until the first stats line, so that waiting for zero connections cannot
        /// succeed before the server has reported.
        /// </summary>
        private int _connections = -1;
        private readonly TaskCompletionSource<int> _port = new();

        private ServerProcess(Process process)
        {
            _process = process;
            // The handler is attached before reading begins, so the early port line cannot be
            // missed. Standard error is read without a handler just to keep its pipe from filling.
            process.OutputDataReceived += (_, e) => OnLine(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public int Port { get; private set; }

        public static ServerProcess Start()
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "TruckWorks.RoomServer.dll");
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Port 0 lets the system pick a free port, which the server then announces on its
            // output.
            foreach (var a in new[] { dll, "--port", "0", "--bind", "127.0.0.1", "--stats" }) info.ArgumentList.Add(a);
            var p = new ServerProcess(Process.Start(info) ?? throw new InvalidOperationException("the room server did not start"));
            // Blocks until the reader thread has parsed the port line; clients need the number
            // before they can connect.
            if (!p._port.Task.Wait(TimeSpan.FromSeconds(20))) throw new TimeoutException("net bench: the room server printed no port");
            p.Port = p._port.Task.Result;
            return p;
        }

        private void OnLine(string? line)
        {
            // A null line marks the end of the output stream.
            if (line == null) return;
            if (line.StartsWith("room server: port ", StringComparison.Ordinal))
            {
                // Keeps the leading digits only, so "room server: port 40123 ready" would give
                // 40123.
                var digits = new string(line["room server: port ".Length..].TakeWhile(char.IsDigit).ToArray());
                _port.TrySetResult(int.Parse(digits, CultureInfo.InvariantCulture));
            }
            else if (line.StartsWith("stats ", StringComparison.Ordinal))
            {
                long Field(string name)
                {
                    // Finds the first "name=" and reads the digits after it: in "stats in=12
                    // out=34", "in=" is at 6, so reading starts at 9 and gives 12.
                    var at = line.IndexOf(name + "=", StringComparison.Ordinal) + name.Length + 1;
                    return long.Parse(new string(line[at..].TakeWhile(char.IsDigit).ToArray()), CultureInfo.InvariantCulture);
                }
                // The three updates share one lock, so whoever sees the new line count also sees
                // the counters of that line. The time is that of the line's arrival here.
                lock (_gate)
                {
                    _last = (DateTime.UtcNow, Field("in"), Field("out"));
                    _connections = (int)Field("connections");
                    _lines++;
                }
            }
        }

        /// <summary>Connections as of the last stats line.</summary>
        public int Connections
        {
            get
            {
                lock (_gate) return _connections;
            }
        }

        /// <summary>Stats lines printed so far.</summary>
        public int Lines
        {
            get
            {
                lock (_gate) return _lines;
            }
        }

        /// <summary>The last printed counters with the server's CPU time now.</summary>
        public (DateTime At, long In, long Out, TimeSpan Cpu) Snapshot()
        {
            // Process caches its figures, and without the refresh the CPU time could be an old
            // one. Only the CPU time is current; the counters and their time date from the last
            // stats line, so callers take a snapshot right after a line arrives.
            _process.Refresh();
            lock (_gate) return (_last.At, _last.In, _last.Out, _process.TotalProcessorTime);
        }

        public void Dispose()
        {
            try
            {
                // Killing a process that has already exited can throw, which is why the catch
                // exists; the wait gives it up to five seconds to go.
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }
            _process.Dispose();
        }
    }
}
