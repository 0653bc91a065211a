/*
 * Runs server, relay and ten clients in one process, with the clients connecting to the relay's
 * port and the relay passing datagrams to and from the server. After the trucks have reached the
 * clients, the records are cleared and frames run for the requested time while each truck copy
 * notes its own updates. The printed figures come from those records and from the difference in
 * the relay's counters. Clients are disposed first, then the relay, then the server.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Net;
using TruckWorks.Net;
using TruckWorks.NetTesting;
using TruckWorks.RoomServer;

namespace TruckWorks.Bench;

/// <summary>
/// Ten room clients in one room, each streaming one truck's eight values, through a relay that
/// loses 5 % of the datagrams each way and delays each by 100 ms. Prints the updates that
/// arrived, their age, the largest gap between two updates of one truck, and disconnections.
/// Arguments: seconds (120), loss in percent (5), delay in ms (100).
/// </summary>
internal static class NetImpairedBench
{
    private const string TruckPath = "Bench/ImpairedTruck";
    private static readonly Stopwatch _clock = Stopwatch.StartNew();

    private sealed class TimedState : Behaviour, INetworkObserved
    {
        /// <summary>
        /// Kept per copy, because a gap only makes sense between updates of one truck on one
        /// client. At is the arrival time and Age the time since writing, both in milliseconds.
        /// </summary>
        public readonly List<(long At, long Age)> Updates = new();

        public void OnSerializeView(ViewStream stream, bool isWriting)
        {
            if (isWriting)
            {
                stream.Write((int)_clock.ElapsedMilliseconds);
                stream.Write(0.8f);
                stream.Write(0f);
                stream.Write(87.5f);
                stream.Write(Transform.Position);
                stream.Write(Transform.Rotation);
                stream.Write(new Vector3(0, 0, 12));
                stream.Write(new Vector3(0, 0.1f, 0));
                return;
            }
            // The timestamp was written first, so it must be read first; the remaining values are
            // drained without regard to their types. Sender and receiver use the same clock, so
            // the difference is the true age.
            var sent = stream.ReadInt();
            var now = _clock.ElapsedMilliseconds;
            Updates.Add((now, now - sent));
            while (stream.Count > 0) stream.ReceiveNext();
        }
    }

    /// <summary>
    /// One instance is registered with the ten clients, so Count is their total.
    /// </summary>
    private sealed class Disconnects : IRoomCallbacks
    {
        public int Count;

        public void OnDisconnected(DisconnectCause cause) => Count++;
    }

    public static void Run(string[] args)
    {
        // A missing or unparsable argument takes the fallback.
        double Arg(int i, double fallback) => args.Length > i && double.TryParse(args[i], CultureInfo.InvariantCulture, out var v) ? v : fallback;
        var seconds = Arg(0, 120);
        // The argument is in percent and the relay takes a fraction: 5 becomes 0.05.
        var loss = Arg(1, 5) / 100;
        var delayMs = (int)Arg(2, 100);
        Log.ToConsole = false;
        EngineLoop.Reset();
        Resources.Register(TruckPath, () =>
        {
            var o = new SceneObject("ImpairedTruck");
            o.AddComponent<NetworkView>();
            o.AddComponent<TimedState>();
            return o;
        });
        using var server = new RoomService(new RoomServerOptions { Port = 0, BindAddress = "127.0.0.1", Log = (_, _) => { } });
        server.Start();
        // Needs the server's actual port, which is known only after Start because the options ask
        // for port 0.
        using var relay = new LossyRelay(server.Port, loss, delayMs);
        var host = new HeadlessHost(1.0 / 60);
        var disconnects = new Disconnects();
        var clients = new List<RoomClient>();
        try
        {
            for (var i = 0; i < 10; i++)
            {
                var c = new RoomClient(new RoomSettings { Host = "127.0.0.1", Port = relay.Port });
                c.AddCallbackTarget(disconnects);
                clients.Add(c);
                c.ConnectUsingSettings();
                // A time-out only returns false here and the loop goes on; the check for ten views
                // per client further down stops an incomplete setup.
                Pump(host, () => c.IsConnectedAndReady, 30);
                if (i == 0) c.CreateRoom(new RoomOptions { MaxPlayers = 10 });
                else c.JoinRandomRoom();
                Pump(host, () => c.InRoom, 30);
                c.Instantiate(TruckPath, new Vector3(i * 5, 0, 0), Quaternion.Identity);
            }
            if (!Pump(host, () => clients.All(c => c.Views.Count == 10), 30))
            {
                Console.WriteLine("net impaired: not every truck reached every device");
                return;
            }
            // Leaves out each client's own truck, giving 10 × 9 = 90 copies.
            var copies = clients.SelectMany(c => c.Views.Where(v => !v.IsMine)).Select(v => v.SceneObject.GetComponent<TimedState>()!).ToList();
            // Updates from the joining phase must not count, and the relay totals are noted now
            // for the same reason.
            foreach (var copy in copies) copy.Updates.Clear();
            var lostBefore = relay.Dropped;
            var passedBefore = relay.Forwarded;
            // The condition is never true, so this runs frames for the whole measured time.
            Pump(host, () => false, seconds);

            var ages = copies.SelectMany(c => c.Updates.Select(u => u.Age)).Order().ToArray();
            // Pairs each update with the next one of the same copy: arrivals at 100, 170 and 300
            // ms give gaps of 70 and 130. A copy with fewer than two updates adds none, and
            // silence before its first or after its last update does not show.
            var gaps = copies.SelectMany(c => c.Updates.Zip(c.Updates.Skip(1), (a, b) => b.At - a.At)).ToArray();
            // At a send rate of 15, 90 copies over 120 s should read 162,000 updates.
            var expected = copies.Count * seconds * new RoomSettings().SendRate;
            var lost = relay.Dropped - lostBefore;
            // Datagrams handled in the window, lost and passed on together; the division below
            // uses at least 1, so an idle relay prints 0 %.
            var all = lost + relay.Forwarded - passedBefore;
            Console.WriteLine(FormattableString.Invariant($"10 clients through {loss:P0} loss and {delayMs} ms each way for {seconds:F0} s"));
            Console.WriteLine(FormattableString.Invariant($"relay lost {lost} of {all} datagrams ({lost / (double)Math.Max(1, all):P1})"));
            Console.WriteLine(FormattableString.Invariant($"updates read by the copies   {ages.Length} of {expected:F0} sent ({ages.Length / expected:P1})"));
            // Ages are sorted, so p99 is an index: element 990 of 1000.
            if (ages.Length > 0)
                Console.WriteLine(FormattableString.Invariant($"update age                   p50 {ages[ages.Length / 2]} ms, p99 {ages[(int)(ages.Length * 0.99)]} ms, max {ages[^1]} ms"));
            if (gaps.Length > 0)
                Console.WriteLine(FormattableString.Invariant($"largest gap between updates  {gaps.Max()} ms (p99 {gaps.Order().ElementAt((int)(gaps.Length * 0.99))} ms)"));
            Console.WriteLine($"disconnections               {disconnects.Count}; players in the room at the end {clients.Count(c => c.InRoom)}");
        }
        finally
        {
            // Also runs on the early return above, while the relay and server are still up.
            foreach (var c in clients) c.Dispose();
        }
    }

    /// <summary>
    /// Steps at 60 frames a second, the host's own frame length, against an absolute schedule that
    /// lets late frames catch up. Running out of time returns false instead of throwing, so the
    /// caller decides whether it matters.
    /// </summary>
    private static bool Pump(HeadlessHost host, Func<bool> done, double seconds)
    {
        var sw = Stopwatch.StartNew();
        var next = 0.0;
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            host.Step();
            next += 1000.0 / 60;
            var wait = next - sw.Elapsed.TotalMilliseconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
        }
        return true;
    }
}
