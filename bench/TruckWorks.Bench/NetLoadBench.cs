using System.Diagnostics;
using System.Globalization;
using TruckWorks.RoomServer;

namespace TruckWorks.Bench;

/// <summary>
/// How many arena rooms one room server holds: the server runs in this process, simulated
/// players (<see cref="LoadClients"/>) in another. Rooms of ten stream at the arena's rate and
/// are added step by step until the probe room's relay latency p99 passes 2 ms, a server
/// thread saturates its core, or the players cannot be added. Each step prints rooms held,
/// latency, CPU per message, memory per room and allocation per relayed message.
/// Arguments: highest room count (1000), send rate (15), seconds per step (5), player threads,
/// latency limit in ms (2; a busy machine may need a higher one to see where the relay itself stops),
/// server shards (one per core, as the standalone server).
/// </summary>
internal static class NetLoadBench
{
    internal static readonly int[] Steps = [1, 10, 50, 100, 200, 300, 500, 700, 850, 1000, 1250, 1500, 2000];

    public static void Run(string[] args)
    {
        int Arg(int i, int fallback) => args.Length > i && int.TryParse(args[i], CultureInfo.InvariantCulture, out var v) ? v : fallback;
        var highest = Arg(0, 1000);
        var rate = Arg(1, 15);
        var seconds = Arg(2, 5);
        var workers = Arg(3, Math.Max(2, Environment.ProcessorCount / 3));
        var limitMs = Arg(4, 2);
        var shards = Arg(5, Environment.ProcessorCount);

        var warnings = 0;
        var samples = new List<string>();
        using var server = new RoomService(new RoomServerOptions
        {
            Port = 0,
            BindAddress = "127.0.0.1",
            MaxConnections = 100_000,
            MaxConnectionsPerAddress = 100_000,
            MaxRoomsPerAddress = 100_000,
            MaxRooms = 100_000,
            Shards = shards,
            Log = (level, message) =>
            {
                if (level == ServerLogLevel.Info) return;
                Interlocked.Increment(ref warnings);
                lock (samples)
                    if (samples.Count < 3) samples.Add(message);
            },
        });
        server.Start();
        // The probe room's players have a process of their own, so the load does not delay their reads.
        using var probe = ClientProcess.Start(server.Port, rate, 1, "probe");
        using var clients = ClientProcess.Start(server.Port, rate, workers, "load");
        Console.WriteLine($"server with {shards} shards; rooms of {LoadClients.PlayersPerRoom} at {rate} Hz, {seconds} s per step; one probe room in its own process, the other rooms' players on {workers} threads in another");
        if (probe.Command("grow 1", TimeSpan.FromMinutes(1)) != "ready 1")
        {
            Console.WriteLine("-- the probe room could not be made");
            return;
        }
        Console.WriteLine("rooms players   in/s    out/s  probe p50/p99/max ms  load p99 ms  server CPU  busiest thread  µs CPU/msg  heap/room  alloc/msg  players CPU");

        Measure(); // Warms the server up and gives the empty baseline.
        var baseHeap = Heap();
        var held = 0;
        foreach (var rooms in Steps.Where(s => s <= highest))
        {
            var ready = rooms == 1 ? "ready 1" : clients.Command($"grow {rooms - 1}", TimeSpan.FromMinutes(5));
            if (rooms > 1 && ready == $"ready {rooms - 1}") ready = $"ready {rooms}";
            if (ready != $"ready {rooms}")
            {
                Console.WriteLine($"-- could not add players to reach {rooms} rooms: {ready}");
                break;
            }
            Thread.Sleep(2000);
            var before = Snapshot(server, clients);
            if (rooms > 1) clients.Command($"measure {seconds}", null);
            var m = probe.Command($"measure {seconds}", TimeSpan.FromSeconds(seconds + 60)).Split(' ');
            var load = rooms == 1 ? m : clients.Read(TimeSpan.FromSeconds(60)).Split(' ');
            var after = Snapshot(server, clients);
            var wall = (after.At - before.At).TotalSeconds;
            var msgIn = (after.In - before.In) / wall;
            var msgOut = (after.Out - before.Out) / wall;
            var cpu = (after.Cpu - before.Cpu).TotalSeconds / wall;
            var busiest = after.Threads.Select(t => (t.Value - before.Threads.GetValueOrDefault(t.Key)).TotalSeconds / wall).DefaultIfEmpty().Max();
            var perMessageUs = (after.Cpu - before.Cpu).TotalMicroseconds / Math.Max(1, (after.In - before.In) + (after.Out - before.Out));
            var allocPerOut = (after.Allocated - before.Allocated) / (double)Math.Max(1, after.Out - before.Out);
            var heapPerRoom = (Heap() - baseHeap) / (double)rooms;
            var playersCpu = (after.ClientCpu - before.ClientCpu).TotalSeconds / wall;
            var p99 = double.Parse(m[5], CultureInfo.InvariantCulture);
            Console.WriteLine(FormattableString.Invariant(
                $"{rooms,5} {rooms * LoadClients.PlayersPerRoom,7} {msgIn,6:F0} {msgOut,8:F0}  {m[4],5}/{m[5],5}/{m[6],6}       {(rooms == 1 ? "-" : load[9]),7}   {cpu * 100,7:F0} %   {busiest * 100,9:F0} %   {perMessageUs,9:F2}  {heapPerRoom / 1024,6:F1} KB  {allocPerOut,6:F1} B   {playersCpu * 100,6:F0} %"));
            if (LoadClients.StopsHere(rooms, rate, msgOut, p99, limitMs, busiest)) break;
            held = rooms;
        }
        Console.WriteLine($"rooms held within {limitMs} ms p99: {held} ({held * LoadClients.PlayersPerRoom} players); server warnings: {warnings}");
        foreach (var line in samples) Console.WriteLine($"   {line}");
        clients.Command("quit", null);
        probe.Command("quit", null);
    }

    private static void Measure() => Thread.Sleep(500);

    /// <summary>
    /// The first collection queues unreachable objects that have finalizers, and the second can
    /// free them once those have run. Only this process's managed heap is counted, so the players'
    /// memory stays out.
    /// </summary>
    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    /// <summary>
    /// Totals since the start of each process, meaningful only as the difference of two samples.
    /// ClientCpu covers the load process, not the probe.
    /// </summary>
    private sealed record Sample(DateTime At, long In, long Out, TimeSpan Cpu, Dictionary<int, TimeSpan> Threads, long Allocated, TimeSpan ClientCpu);

    private static Sample Snapshot(RoomService server, ClientProcess clients)
    {
        // Read first, so the bench's own bookkeeping below is not counted against the server.
        var allocated = GC.GetTotalAllocatedBytes(true);
        using var me = Process.GetCurrentProcess();
        var threads = new Dictionary<int, TimeSpan>();
        foreach (ProcessThread t in me.Threads)
        {
            try
            {
                threads[t.Id] = t.TotalProcessorTime;
            }
            catch (InvalidOperationException)
            {
                // The thread ended meanwhile.
            }
        }
        var s = server.Stats;
        return new Sample(DateTime.UtcNow, s.MessagesIn, s.MessagesOut, me.TotalProcessorTime, threads,
            allocated, clients.Cpu);
    }

    /// <summary>The simulated players' process, driven line by line.</summary>
    internal sealed class ClientProcess : IDisposable
    {
        private readonly Process _process;

        private ClientProcess(Process process) => _process = process;

        public TimeSpan Cpu
        {
            get
            {
                _process.Refresh();
                return _process.TotalProcessorTime;
            }
        }

        public static ClientProcess Start(int port, int rate, int workers, string kind) => Start($"{port}", rate, workers, kind);

        public static ClientProcess Start(string ports, int rate, int workers, string kind)
        {
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "TruckWorks.Bench.dll"));
            foreach (var a in new[] { "netload-players", ports, $"{rate}", $"{workers}", kind }) info.ArgumentList.Add(a);
            return new ClientProcess(Process.Start(info) ?? throw new InvalidOperationException("the players did not start"));
        }

        /// <summary>
        /// With a null timeout it returns an empty string at once and leaves any answer in the
        /// stream for a later Read.
        /// </summary>
        public string Command(string line, TimeSpan? timeout)
        {
            try
            {
                _process.StandardInput.WriteLine(line);
                _process.StandardInput.Flush();
            }
            catch (IOException)
            {
                return "(ended)";
            }
            return timeout == null ? "" : Read(timeout.Value);
        }

        /// <summary>
        /// The end of the stream and a timeout come back as bracketed words, which can never equal
        /// an expected "ready" answer.
        /// </summary>
        public string Read(TimeSpan timeout)
        {
            var answer = _process.StandardOutput.ReadLineAsync();
            return answer.Wait(timeout) ? answer.Result ?? "(ended)" : "(no answer)";
        }

        public void Dispose()
        {
            try
            {
                if (!_process.WaitForExit(10_000)) _process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }
            _process.Dispose();
        }
    }
}
