/*
 * Plays many room clients from one process and measures how old each relayed state is on arrival.
 * Run obeys commands from standard input: "grow" takes new players through connecting, joining and
 * placing a truck, waiting at each stage for flags that the receiving threads set, and "measure"
 * reports what came in during a time window. A load player moves only when its worker thread calls
 * Turn; a probe player receives on its transport's threads and sends from one common sender
 * thread. Players share the static clock, counters and histograms, and latencies are valid because
 * sender and receiver of a room read the same clock. StopsHere stands apart: the driving bench
 * calls it to judge a finished step.
 */
using System.Diagnostics;
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;
using TruckWorks.Net;

namespace TruckWorks.Bench;

/// <summary>
/// The simulated players of the load bench, in a process of their own: rooms of ten that each
/// stream one truck's eight values at the arena's rate, speaking the room protocol directly
/// (no game). In a probe process the players run on transport threads of their own and read
/// what arrives at once, so their latency is what the server adds; in a load process many
/// players share each thread and only load the server.
/// Commands on standard input: "grow N", "measure SECONDS", "quit"; answers on standard output.
/// Given several server ports, the rooms go to them in turn.
/// </summary>
internal static class LoadClients
{
    /// <summary>Whether a load step is the last: the probe's p99 over the limit, a saturated server thread or a relay that falls behind (printed).</summary>
    public static bool StopsHere(int rooms, double rate, double msgOut, double p99, double limitMs, double busiest)
    {
        // Each message goes to the nine others in its room. One room at 15 Hz should relay 1 * 10
        // * 15 * 9 = 1350 messages a second; below 90 % of that, 1215, the relay counts as behind.
        var ideal = rooms * PlayersPerRoom * rate * (PlayersPerRoom - 1.0);
        if (msgOut < ideal * 0.9) Console.WriteLine(FormattableString.Invariant($"-- relayed {msgOut:F0}/s of {ideal:F0}/s"));
        // A p99 exactly at the limit still passes. If several checks fail, the message names only
        // the first, in the order latency, thread, relay.
        if (p99 <= limitMs && busiest <= 0.9 && msgOut >= ideal * 0.9) return false;
        Console.WriteLine($"-- stopped: {(p99 > limitMs ? $"probe p99 above {limitMs} ms" : busiest > 0.9 ? "a server thread saturates its core" : "the relay falls behind")}");
        return true;
    }

    /// <summary>
    /// Also the room's MaxPlayers and the stride by which "grow" finds each room's creator in its
    /// batch.
    /// </summary>
    public const int PlayersPerRoom = 10;
    private static readonly Stopwatch _clock = Stopwatch.StartNew();

    public static long NowUs => _clock.ElapsedTicks * 1_000_000 / Stopwatch.Frequency;

    /// <summary>Latencies in 10 µs buckets up to 200 ms; written by many threads.</summary>
    internal sealed class Histogram
    {
        /// <summary>
        /// 20,000 buckets of 10 µs reach 200 ms; the last one takes everything from there up.
        /// </summary>
        private readonly long[] _buckets = new long[20_001];

        /// <summary>
        /// Ages below zero land in the first bucket. 1234 µs goes to bucket 123, which Summary
        /// reports by its upper edge, 1.24 ms.
        /// </summary>
        public void Add(long us) => Interlocked.Increment(ref _buckets[Math.Clamp(us / 10, 0, _buckets.Length - 1)]);

        public void Clear() => Array.Clear(_buckets);

        public (long Count, double P50, double P99, double Max) Summary()
        {
            // Count, percentiles and maximum all come from this one copy, so they agree with each
            // other although other threads keep adding.
            var copy = _buckets.Select(b => Interlocked.Read(ref b)).ToArray();
            var n = copy.Sum();
            // No samples give zeros; only the count tells that from a real latency.
            if (n == 0) return (0, 0, 0, 0);
            double At(double q)
            {
                // The rank of the wanted value, rounded up: the median of 5 values is the 3rd. The
                // loop then adds up buckets until that rank is reached.
                var target = (long)Math.Ceiling(q * n);
                long seen = 0;
                for (var i = 0; i < copy.Length; i++)
                {
                    seen += copy[i];
                    if (seen >= target) return (i + 1) * 0.01;
                }
                return copy.Length * 0.01;
            }
            // The maximum is a bucket edge as well, so anything of 200 ms or more shows as 200.01.
            var max = Array.FindLastIndex(copy, b => b > 0);
            return (n, At(0.5), At(0.99), (max + 1) * 0.01);
        }
    }

    private static readonly Histogram _probe = new();
    private static readonly Histogram _load = new();
    /// <summary>
    /// These two totals only grow; "measure" subtracts the values from the start of its window.
    /// </summary>
    private static long _sent;
    private static long _received;

    /// <summary>One simulated player.</summary>
    private sealed class Player
    {
        private readonly NetManager _manager;
        /// <summary>
        /// One writer serves all messages of this player, though different threads fill it. The
        /// protocol's order keeps them apart: Join has sent its request before the answer can
        /// arrive, and SendIfDue waits for Streaming, which Receive sets after its own send.
        /// </summary>
        private readonly NetDataWriter _w = new();
        private readonly NetDataWriter _values = new();
        /// <summary>
        /// Hides the outer histogram of the same name, which is why Receive writes
        /// LoadClients._probe in full.
        /// </summary>
        private readonly bool _probe;
        private readonly string _room;
        private readonly bool _creates;
        private NetPeer? _peer;
        private int _actor;
        private long _nextSendUs;

        /// <summary>
        /// Only begins to connect; Welcomed tells when the server has answered. A load player gets
        /// no further until a worker has taken it over.
        /// </summary>
        public Player(int port, string room, bool creates, bool probe, int rate)
        {
            _room = room;
            _creates = creates;
            _probe = probe;
            // Whole microseconds: 15 Hz gives 66,666. The rate must be at least 1.
            IntervalUs = 1_000_000 / rate;
            var listener = new EventBasedNetListener();
            listener.NetworkReceiveEvent += (_, reader, _, _) => Receive(reader);
            // With AutoRecycle the reader goes back to the pool after the handler, so Receive must
            // not keep it. UnsyncedEvents lets a probe's packets be handled on the receiving
            // thread, so no polling delay enters the latency.
            _manager = new NetManager(listener)
            {
                ChannelsCount = Protocol.ChannelCount,
                AutoRecycle = true,
                UnsyncedEvents = true,
                DisconnectTimeout = 30_000,
                // One socket per player: ten thousand of them must fit the process's file limit.
                IPv6Enabled = false,
            };
            // Start gives the manager threads of its own. Manual mode has none, so nothing arrives
            // or leaves unless Turn is called.
            if (probe) _manager.Start();
            else _manager.StartInManualMode(0);
            var hello = new NetDataWriter();
            hello.PutText(Protocol.DefaultConnectionKey, Protocol.MaxKeyBytes, "key");
            hello.Put(Protocol.Version);
            hello.PutText("load", Protocol.MaxAppVersionBytes, "version");
            _peer = _manager.Connect("127.0.0.1", port, hello);
        }

        public long IntervalUs { get; }

        /// <summary>
        /// The flags are volatile because receiving threads set them while the command thread polls
        /// them in WaitFor.
        /// </summary>
        public volatile bool Welcomed;
        public volatile bool Streaming;
        public volatile bool Failed;

        /// <summary>
        /// Call only once Welcomed is set, and for the other members only once the creator is
        /// streaming, as the room must exist by then.
        /// </summary>
        public void Join()
        {
            _w.Reset();
            if (_creates)
            {
                _w.PutKind(MessageKind.CreateRoom);
                _w.PutText(_room, Protocol.MaxRoomNameBytes, "room");
                new RoomOptions { MaxPlayers = PlayersPerRoom }.Write(_w);
            }
            else
            {
                _w.PutKind(MessageKind.JoinRoom);
                _w.PutText(_room, Protocol.MaxRoomNameBytes, "room");
            }
            _w.Put((ushort)0);
            Reliable();
        }

        private void Reliable()
        {
            _peer!.Send(_w, Protocol.ReliableChannel, DeliveryMethod.ReliableOrdered);
            // Wakes the transport thread so that the packet leaves now and not at its next regular
            // update, which would count as latency. Load players send in Turn instead.
            if (_probe) _manager.TriggerUpdate();
        }

        /// <summary>
        /// Runs on a transport thread for a probe and on the worker thread for a load player.
        /// </summary>
        private void Receive(NetPacketReader reader)
        {
            try
            {
                var r = new WireReader(reader);
                switch ((MessageKind)r.Byte())
                {
                    case MessageKind.Welcome:
                        Welcomed = true;
                        break;
                    case MessageKind.JoinedRoom:
                        // The name and options are read only to move past them; the actor number
                        // follows and fields have no tags.
                        r.Text(Protocol.MaxRoomNameBytes, "room");
                        RoomOptions.Read(r);
                        _actor = r.Int();
                        _w.Reset();
                        _w.PutKind(MessageKind.Instantiate);
                        // The first view id in this actor's range. SendIfDue must name the same id
                        // in its entries.
                        _w.Put(_actor * Protocol.ViewIdsPerActor + 1);
                        // A catalogue truck, so that the server checks its motion as it would a game's.
                        _w.PutText("Trucks/Ford F550", Protocol.MaxResourcePathBytes, "path");
                        _w.PutVector3(new Vector3(_actor * 5, 0.5f, 12));
                        _w.PutQuaternion(Quaternion.Identity);
                        _w.Put((byte)0);
                        Reliable();
                        // A random start within one interval spreads the players' sends over time.
                        // It has to be set before Streaming, because the sender reads it as soon
                        // as that flag is true.
                        _nextSendUs = NowUs + Random.Shared.Next((int)IntervalUs);
                        Streaming = true;
                        break;
                    case MessageKind.CreateRoomFailed:
                    case MessageKind.JoinRoomFailed:
                        Failed = true;
                        break;
                    case MessageKind.StateRelay:
                        r.Int();
                        // The tick that the sending player filled with the low 32 bits of its
                        // clock.
                        var sentUs = (uint)r.Int();
                        // Unsigned subtraction stays right when the 32-bit clock wraps: sent at
                        // 4,294,967,290 and read at 10 gives 16 µs.
                        var age = (long)((uint)NowUs - sentUs);
                        (_probe ? LoadClients._probe : _load).Add(age);
                        Interlocked.Increment(ref _received);
                        break;
                }
            }
            catch (ProtocolException)
            {
                // Not this bench's concern.
            }
        }

        /// <summary>Sends the truck's state when due; the tick carries the send time.</summary>
        public void SendIfDue(long nowUs)
        {
            if (!Streaming || nowUs < _nextSendUs) return;
            // Counting on from the due time, not from now, keeps the average rate although the
            // threads look only about once a millisecond.
            _nextSendUs += IntervalUs;
            // A player more than one interval late skips the missed sends and does not burst. Due
            // at 100,000 but called at 200,000, the next would be 166,666, so it becomes 266,666.
            if (_nextSendUs < nowUs) _nextSendUs = nowUs + IntervalUs;
            _values.Reset();
            _values.PutValue(0.1f, 64);
            _values.PutValue(0.8f, 64);
            _values.PutValue(0f, 64);
            _values.PutValue(87.5f, 64);
            _values.PutValue(new Vector3(_actor * 5, 0.5f, 12), 64);
            _values.PutValue(Quaternion.Identity, 64);
            _values.PutValue(new Vector3(0, 0, 12), 64);
            _values.PutValue(new Vector3(0, 0.1f, 0), 64);
            _values.PutValue(0, 64);
            StateBatch.Begin(_w, (int)(uint)nowUs);
            StateBatch.PutEntry(_w, _actor * Protocol.ViewIdsPerActor + 1, TruckState.ValueCount, _values.Data, 0, _values.Length);
            StateBatch.SetCount(_w, 1, relay: false);
            // Sequenced packets are not sent again when lost, so loss lowers the received count
            // and does not delay later states.
            _peer!.Send(_w, Protocol.StateChannel(_actor), DeliveryMethod.Sequenced);
            Interlocked.Increment(ref _sent);
            if (_probe) _manager.TriggerUpdate();
        }

        /// <summary>One turn of a player run by a worker thread.</summary>
        public void Turn(float elapsedMs)
        {
            // Arrivals are handled first, and the update comes last so that a state queued in
            // between leaves in this turn.
            _manager.PollEvents();
            SendIfDue(NowUs);
            _manager.ManualUpdate(elapsedMs);
        }

        public void Stop() => _manager.Stop(true);
    }

    /// <summary>
    /// Arguments by position: ports, rate, worker count, and "probe" or another word, which also
    /// prefixes the room names. None has a default.
    /// </summary>
    public static void Run(string[] args)
    {
        // One port, or several (comma separated) that take the rooms in turn.
        var ports = args[0].Split(',').Select(p => int.Parse(p, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var rate = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
        var workers = Math.Max(1, int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        var probing = args[3] == "probe";
        var probes = new List<Player>();
        // Each list is touched only by its worker thread. The command thread hands players over
        // through the queue in pending, so the lists need no lock.
        var shards = Enumerable.Range(0, workers).Select(_ => new List<Player>()).ToArray();
        var pending = new System.Collections.Concurrent.ConcurrentQueue<Player>[workers];
        for (var i = 0; i < workers; i++) pending[i] = new();
        var running = true;
        var threads = new List<Thread>();
        for (var i = 0; i < workers; i++)
        {
            // The loop shares one i between its passes, so the thread's lambda captures these
            // per-pass locals instead.
            var shard = shards[i];
            var incoming = pending[i];
            var t = new Thread(() =>
            {
                var last = _clock.Elapsed.TotalMilliseconds;
                while (Volatile.Read(ref running))
                {
                    while (incoming.TryDequeue(out var p)) shard.Add(p);
                    var now = _clock.Elapsed.TotalMilliseconds;
                    // The time really passed, since a turn through many players plus the sleep can
                    // take well over 1 ms and the transport's timers run on this value.
                    var elapsed = (float)(now - last);
                    last = now;
                    foreach (var p in shard) p.Turn(elapsed);
                    Thread.Sleep(1);
                }
            }) { IsBackground = true, Name = $"load {i}" };
            t.Start();
            threads.Add(t);
        }
        var probeSender = new Thread(() =>
        {
            while (Volatile.Read(ref running))
            {
                var now = NowUs;
                // "grow" adds probes while this loop runs, hence the lock on both sides.
                lock (probes)
                    foreach (var p in probes) p.SendIfDue(now);
                Thread.Sleep(1);
            }
        }) { IsBackground = true, Name = "probe sender" };
        probeSender.Start();

        var rooms = 0;
        var all = new List<Player>();
        string? line;
        // Closed input ends the loop like "quit" but without stopping players; the threads are
        // background ones and do not keep the process alive.
        while ((line = Console.ReadLine()) != null)
        {
            var parts = line.Split(' ');
            switch (parts[0])
            {
                case "grow":
                    // The target is a total, not an increase: "grow 5" after "grow 3" adds two
                    // rooms.
                    var target = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                    while (rooms < target)
                    {
                        // At most 25 rooms, 250 connections, are under way at once; a batch has to
                        // be streaming before the next begins.
                        var batch = Math.Min(target - rooms, 25);
                        var made = new List<Player>();
                        for (var b = 0; b < batch; b++, rooms++)
                        {
                            var probe = probing;
                            var port = ports[rooms % ports.Length];
                            // ToList runs the constructors at once, while rooms still holds this
                            // room's number. Member 0 creates the room, and the modulo filters
                            // below rely on it coming first.
                            var members = Enumerable.Range(0, PlayersPerRoom)
                                .Select(i => new Player(port, $"{args[3]}-{rooms}", i == 0, probe, rate)).ToList();
                            foreach (var p in members)
                            {
                                if (probe) lock (probes) probes.Add(p);
                                else pending[all.Count % workers].Enqueue(p);
                                all.Add(p);
                            }
                            made.AddRange(members);
                        }
                        if (!WaitFor(() => made.All(p => p.Welcomed), 60))
                        {
                            Console.WriteLine("failed connections");
                            break;
                        }
                        foreach (var p in made.Where((_, i) => i % PlayersPerRoom == 0)) p.Join();
                        // A failed creator ends this wait too; the check after the joins then
                        // catches it.
                        if (!WaitFor(() => made.Where((_, i) => i % PlayersPerRoom == 0).All(p => p.Streaming || p.Failed), 60))
                        {
                            Console.WriteLine("failed rooms");
                            break;
                        }
                        foreach (var p in made.Where((_, i) => i % PlayersPerRoom != 0)) p.Join();
                        if (!WaitFor(() => made.All(p => p.Streaming || p.Failed), 60) || made.Any(p => p.Failed))
                        {
                            Console.WriteLine("failed joins");
                            break;
                        }
                    }
                    Console.WriteLine($"ready {rooms}");
                    break;
                case "measure":
                    _probe.Clear();
                    _load.Clear();
                    var sent0 = Interlocked.Read(ref _sent);
                    var received0 = Interlocked.Read(ref _received);
                    Thread.Sleep(TimeSpan.FromSeconds(double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)));
                    var p1 = _probe.Summary();
                    var l1 = _load.Summary();
                    // The driving bench splits this line at spaces and reads by position: 4, 5 and
                    // 6 are the probe's p50, p99 and maximum, 9 is the load's p99. Add new fields
                    // only at the end.
                    Console.WriteLine(FormattableString.Invariant(
                        $"measured {Interlocked.Read(ref _sent) - sent0} {Interlocked.Read(ref _received) - received0} {p1.Count} {p1.P50:F2} {p1.P99:F2} {p1.Max:F2} {l1.Count} {l1.P50:F2} {l1.P99:F2} {l1.Max:F2}"));
                    break;
                case "quit":
                    Volatile.Write(ref running, false);
                    // Each worker gets up to 2 s to leave its loop before the managers it drives
                    // are stopped.
                    foreach (var t in threads) t.Join(2000);
                    foreach (var p in all) p.Stop();
                    return;
            }
        }
    }

    /// <summary>
    /// Checks before it sleeps, so a condition that already holds returns at once; otherwise it
    /// looks again every 5 ms until the time is up.
    /// </summary>
    private static bool WaitFor(Func<bool> condition, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(5);
        }
        return true;
    }
}
