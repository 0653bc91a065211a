/*
 * Measures how many rooms several server processes can hold together while they share one Redis
 * directory. Run starts Redis, then the servers, and waits until each has printed its port and
 * counts all the others in the directory. Two client processes follow: a probe with one room,
 * whose latency is judged, and a load process that holds the remaining rooms. Each step grows the
 * load, samples the servers before and after a timed window and prints a row, until
 * LoadClients.StopsHere ends the loop. Output callbacks fill each Server's port, status and
 * counters, which the main thread polls.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace TruckWorks.Bench;

/// <summary>
/// The load bench over several room server processes sharing one Redis directory: a real
/// redis-server and K standalone servers on loopback, the simulated players of
/// <see cref="LoadClients"/> handing their rooms to the servers in turn. Prints the table of the
/// one-process bench, with the servers' messages and CPU summed and the busiest thread of any.
/// Arguments: servers (3), highest room count (1000), send rate (15), seconds per step (5),
/// player threads, latency limit in ms (2), shards per server (the cores shared among them).
/// </summary>
internal static partial class NetLoadMultiBench
{
    public static void Run(string[] args)
    {
        // A missing or unparsable argument gives the fallback, so "4 x" means 4 servers and the
        // default 1000 rooms.
        int Arg(int i, int fallback) => args.Length > i && int.TryParse(args[i], CultureInfo.InvariantCulture, out var v) ? v : fallback;
        // At least one server, since k divides the core count below and servers[0] hosts the probe
        // room.
        var k = Math.Max(1, Arg(0, 3));
        var highest = Arg(1, 1000);
        var rate = Arg(2, 15);
        var seconds = Arg(3, 5);
        var workers = Arg(4, Math.Max(2, Environment.ProcessorCount / 3));
        var limitMs = Arg(5, 2);
        // Integer division: 16 cores and 3 servers give 5 shards each, and more servers than cores
        // still give 1.
        var shards = Arg(6, Math.Max(1, Environment.ProcessorCount / k));

        var redisPath = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/bin")
            .Select(d => Path.Combine(d, "redis-server")).FirstOrDefault(File.Exists);
        if (redisPath == null)
        {
            Console.WriteLine("-- redis-server is not installed (apt-get install redis-server)");
            return;
        }
        var redisPort = FreeTcpPort();
        // Redirecting the output keeps Redis's log out of the table. Nothing here reads that pipe,
        // so the log level is held at warnings.
        using var redis = Process.Start(new ProcessStartInfo(redisPath,
            ["--port", $"{redisPort}", "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--loglevel", "warning"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        // Filled inside the try, so the finally block also stops the servers already started when
        // a later one fails to start.
        var servers = new List<Server>();
        try
        {
            for (var i = 0; i < k; i++) servers.Add(new Server($"127.0.0.1:{redisPort}", shards));
            var sw = Stopwatch.StartNew();
            // With k = 3 each server's latest status must end in "directory=ok servers=3". A
            // server that has printed no status yet has null here and counts as not ready.
            while (!servers.All(s => s.Port != 0 && s.Status?.EndsWith($"directory=ok servers={k}", StringComparison.Ordinal) == true))
            {
                if (sw.Elapsed > TimeSpan.FromSeconds(30))
                {
                    Console.WriteLine("-- the servers did not all reach the directory");
                    return;
                }
                Thread.Sleep(100);
            }
            var ports = string.Join(",", servers.Select(s => s.Port));
            // The probe has a process and a worker of its own, so its latency is measured apart
            // from the load's. Both clients are disposed on leaving the try block, before the
            // finally block stops the servers.
            using var probe = NetLoadBench.ClientProcess.Start($"{servers[0].Port}", rate, 1, "probe");
            using var clients = NetLoadBench.ClientProcess.Start(ports, rate, workers, "load");
            Console.WriteLine($"{k} servers of {shards} shards sharing a Redis directory; rooms of {LoadClients.PlayersPerRoom} at {rate} Hz, {seconds} s per step; " +
                              $"the probe room on the first server, the other rooms dealt to the servers in turn by players on {workers} threads");
            if (probe.Command("grow 1", TimeSpan.FromMinutes(1)) != "ready 1")
            {
                Console.WriteLine("-- the probe room could not be made");
                return;
            }
            Console.WriteLine("rooms players   in/s    out/s  probe p50/p99/max ms  load p99 ms  servers CPU  busiest thread  µs CPU/msg  players CPU");
            var held = 0;
            foreach (var rooms in NetLoadBench.Steps.Where(s => s <= highest))
            {
                // The probe's room counts as one of the total: for 100 rooms the load process is
                // asked to grow to 99, and its "ready 99" is rewritten to "ready 100" for the
                // common test below. Any other reply is kept for the message.
                var ready = rooms == 1 ? "ready 1" : clients.Command($"grow {rooms - 1}", TimeSpan.FromMinutes(5));
                if (rooms > 1 && ready == $"ready {rooms - 1}") ready = $"ready {rooms}";
                if (ready != $"ready {rooms}")
                {
                    Console.WriteLine($"-- could not add players to reach {rooms} rooms: {ready}");
                    break;
                }
                Thread.Sleep(2000);
                var before = servers.Select(s => s.Sample()).ToList();
                var clientCpu0 = clients.Cpu;
                var at0 = DateTime.UtcNow;
                // The reply is collected by the Read below, after the probe's, so that both
                // processes measure over the same seconds. Waiting for it here would put the two
                // windows one after the other.
                if (rooms > 1) clients.Command($"measure {seconds}", null);
                var m = probe.Command($"measure {seconds}", TimeSpan.FromSeconds(seconds + 60)).Split(' ');
                var load = rooms == 1 ? m : clients.Read(TimeSpan.FromSeconds(60)).Split(' ');
                // The counters come once a second: wait for a line past the window.
                Thread.Sleep(1100);
                var after = servers.Select(s => s.Sample()).ToList();
                // Longer than the measured window, as it includes the wait for the last counter
                // line: a 5 s step gives a little over 6 s. The CPU differences cover this same
                // span, so they are divided by it and not by the step's seconds.
                var wall = (DateTime.UtcNow - at0).TotalSeconds;
                var rates = servers.Select(s => s.Rates(at0, at0.AddSeconds(seconds))).ToList();
                var msgIn = rates.Sum(r => r.In);
                var msgOut = rates.Sum(r => r.Out);
                // Both lists follow the order of servers, so Zip pairs each server with its own
                // earlier sample.
                var cpuSeconds = after.Zip(before, (a, b) => (a.Cpu - b.Cpu).TotalSeconds).Sum();
                var cpu = cpuSeconds / wall;
                // Thread times are in ticks, taken as 100 per second: 305 ticks over 6.1 s is 0.5,
                // or 50 % of a core. A thread started since the first sample counts from zero, and
                // a server without thread data counts as 0.
                var busiest = after.Zip(before, (a, b) => a.Threads.Select(t => (t.Value - b.Threads.GetValueOrDefault(t.Key)) / 100.0 / wall).DefaultIfEmpty().Max()).Max();
                // The message rate is stretched over the same wall time as the CPU: 3 CPU seconds
                // at 100,000 messages/s over 6 s is 5 µs each. The lower bound of 1 avoids
                // dividing by zero when no counters came.
                var perMessageUs = cpuSeconds * 1e6 / Math.Max(1, (msgIn + msgOut) * wall);
                var playersCpu = (clients.Cpu - clientCpu0).TotalSeconds / wall;
                var p99 = double.Parse(m[5], CultureInfo.InvariantCulture);
                Console.WriteLine(FormattableString.Invariant(
                    $"{rooms,5} {rooms * LoadClients.PlayersPerRoom,7} {msgIn,6:F0} {msgOut,8:F0}  {m[4],5}/{m[5],5}/{m[6],6}       {(rooms == 1 ? "-" : load[9]),7}    {cpu * 100,7:F0} %   {busiest * 100,9:F0} %   {perMessageUs,9:F2}   {playersCpu * 100,6:F0} %"));
                // The row is printed before this test, so the step that fails is still shown,
                // while held keeps the last count that passed.
                if (LoadClients.StopsHere(rooms, rate, msgOut, p99, limitMs, busiest)) break;
                held = rooms;
            }
            // The status is read before the clients quit, while their rooms are still open.
            Console.WriteLine($"rooms held within {limitMs} ms p99: {held} ({held * LoadClients.PlayersPerRoom} players) on {k} servers; rooms per server: " +
                              string.Join(" ", servers.Select(s => s.StatusValue("rooms"))));
            clients.Command("quit", null);
            probe.Command("quit", null);
        }
        finally
        {
            // Reached after early returns and exceptions too. The servers go first, so none of
            // them outlives the directory it uses.
            foreach (var s in servers) s.Dispose();
            redis.Kill();
            redis.WaitForExit(5000);
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a free port. The listener is stopped so that Redis
    /// can bind it, which means the port is not reserved after the return.
    /// </summary>
    private static int FreeTcpPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Running totals, not rates, with the time the line arrived here.
    /// </summary>
    private sealed record Counters(DateTime At, long In, long Out);

    /// <summary>
    /// Threads maps a thread id to its user plus system time in clock ticks.
    /// </summary>
    private sealed record ServerSample(TimeSpan Cpu, Dictionary<int, long> Threads);

    /// <summary>A standalone room server process: its port, status line, running counters and CPU.</summary>
    private sealed partial class Server : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Lines are queued as they arrive, so the entries are in time order, which Rates relies
        /// on.
        /// </summary>
        private readonly ConcurrentQueue<Counters> _counters = new();
        /// <summary>
        /// Written by the output callback and read by the main thread, hence the volatile access.
        /// It stays 0 until the server has printed its port.
        /// </summary>
        private int _port;
        private string? _status;

        public Server(string directory, int shards)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "TruckWorks.RoomServer.dll"));
            // Port 0 lets each server choose its own, learned later from its output. The limits
            // are high because all the simulated players connect over loopback and would soon fill
            // a per-address quota.
            foreach (var a in new[]
                     {
                         "--port", "0", "--bind", "127.0.0.1", "--directory", directory, "--shards", $"{shards}", "--status-every", "1", "--stats",
                         "--max-connections", "100000", "--max-per-address", "100000", "--max-rooms-per-address", "100000", "--max-rooms", "100000",
                     })
                info.ArgumentList.Add(a);
            _process = Process.Start(info)!;
            // The handlers are attached before reading begins, so the port line cannot be missed.
            // Error output is read and dropped, as a full pipe would block the server.
            _process.OutputDataReceived += (_, e) => Read(e.Data);
            _process.ErrorDataReceived += (_, _) => { };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public int Port => Volatile.Read(ref _port);

        public string? Status => Volatile.Read(ref _status);

        /// <summary>
        /// From "rooms=12 players=48" the name "rooms" gives 12. The name must follow a space or
        /// the line's start, so a longer key that merely ends in it does not match. Returns -1 when
        /// it is absent.
        /// </summary>
        public int StatusValue(string name)
        {
            var m = Regex.Match(Status ?? "", $@"(?:^| ){name}=(\d+)");
            return m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : -1;
        }

        /// <summary>
        /// Receives null at the end of the stream. Counter lines are stamped with UtcNow on
        /// arrival, the clock Run uses for its window.
        /// </summary>
        private void Read(string? line)
        {
            if (line == null) return;
            if (line.StartsWith("rooms=", StringComparison.Ordinal)) Volatile.Write(ref _status, line);
            var port = PortLine().Match(line);
            if (port.Success) Volatile.Write(ref _port, int.Parse(port.Groups[1].Value, CultureInfo.InvariantCulture));
            var stats = StatsLine().Match(line);
            if (stats.Success)
                _counters.Enqueue(new Counters(DateTime.UtcNow, long.Parse(stats.Groups[1].Value, CultureInfo.InvariantCulture),
                    long.Parse(stats.Groups[2].Value, CultureInfo.InvariantCulture)));
        }

        [GeneratedRegex(@"^room server: port (\d+)")]
        private static partial Regex PortLine();

        [GeneratedRegex(@"^stats in=(\d+) out=(\d+) ")]
        private static partial Regex StatsLine();

        /// <summary>Messages per second between the counter lines nearest the window's ends.</summary>
        public (double In, double Out) Rates(DateTime from, DateTime to)
        {
            var all = _counters.ToArray();
            // For a window from 10.0 to 15.0 and lines at 9.6, 10.6 and so on to 15.6, the ends
            // are 9.6 and 15.6, and the difference is divided by those 6 s. If no line lies
            // outside an end, the earliest or latest one stands in.
            var first = all.LastOrDefault(c => c.At <= from) ?? all.FirstOrDefault();
            var last = all.FirstOrDefault(c => c.At >= to) ?? all.LastOrDefault();
            if (first == null || last == null || last.At <= first.At) return (0, 0);
            var s = (last.At - first.At).TotalSeconds;
            return ((last.In - first.In) / s, (last.Out - first.Out) / s);
        }

        public ServerSample Sample()
        {
            // Process caches its figures, so without the refresh the CPU time could be that of an
            // earlier sample.
            _process.Refresh();
            var threads = new Dictionary<int, long>();
            try
            {
                foreach (var dir in Directory.GetDirectories($"/proc/{_process.Id}/task"))
                {
                    try
                    {
                        // utime and stime, in clock ticks, follow the command name in parentheses.
                        var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                        // The command name may hold spaces or parentheses, so the split starts
                        // after the last one. The state is then field 0, which puts utime at 11
                        // and stime at 12.
                        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                        threads[int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture)] =
                            long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                    }
                    catch (IOException)
                    {
                        // The thread ended meanwhile.
                    }
                }
            }
            catch (IOException)
            {
                // No /proc: no threads to compare.
            }
            return new ServerSample(_process.TotalProcessorTime, threads);
        }

        public void Dispose()
        {
            try
            {
                if (!_process.HasExited) _process.Kill(entireProcessTree: true);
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
