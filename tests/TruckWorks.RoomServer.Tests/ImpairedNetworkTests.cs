/*
 * Sends real UDP traffic through a LossyRelay that drops and delays datagrams, and checks that
 * rooms hold and messages still arrive as they should. The first test measures the relay against a
 * plain echo socket, so that the other two can rely on its loss and delay. Those two point their
 * clients at the relay's port instead of the server's and then read the probes on the remote
 * copies: TimedProbe for the age and spacing of updates, RpcProbe and StreamProbe for completeness
 * and order. Ages can be computed because writers and readers run in one process and share one
 * clock.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Net;
using TruckWorks.Net;
using TruckWorks.NetTesting;
using Xunit.Abstractions;

namespace TruckWorks.RoomServer.Tests;

/// <summary>Streams the time it was written; copies record when each update arrived and how old it was.</summary>
internal sealed class TimedProbe : Behaviour, INetworkObserved
{
    /// <summary>
    /// Static, so that the time written by one client and the time read at another come from the
    /// same clock and can be subtracted.
    /// </summary>
    public static readonly Stopwatch Clock = Stopwatch.StartNew();
    /// <summary>
    /// Both values are milliseconds of Clock, so At - Age gives back the time of sending, which the
    /// test uses to pick the updates of its window.
    /// </summary>
    public readonly List<(long At, long Age)> Updates = new();

    public void OnSerializeView(ViewStream stream, bool isWriting)
    {
        if (isWriting)
        {
            stream.Write((int)Clock.ElapsedMilliseconds);
            // The rest of a truck's eight values, so the packets have the arena's size.
            stream.Write(0.5f);
            stream.Write(0f);
            stream.Write(80f);
            stream.Write(Transform.Position);
            stream.Write(Transform.Rotation);
            stream.Write(Vector3.UnitX);
            stream.Write(Vector3.UnitY);
            return;
        }
        // Reading follows the order of writing: the time comes first, and the loop at the end
        // takes the remaining values off the stream unused.
        var sent = stream.ReadInt();
        var now = Clock.ElapsedMilliseconds;
        Updates.Add((now, now - sent));
        while (stream.Count > 0) stream.ReceiveNext();
    }
}

public sealed class ImpairedNetworkTests(ITestOutputHelper output) : NetTestBase
{
    private const string TimedTruck = "Trucks/Timed";

    [Fact]
    public void The_relay_really_loses_and_delays_datagrams()
    {
        using var echo = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        echo.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var relay = new LossyRelay(((IPEndPoint)echo.LocalEndPoint!).Port, lossChance: 0.05, delayMs: 100);
        var echoing = new Thread(() =>
        {
            var buffer = new byte[16];
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            try
            {
                // The loop has no exit of its own; closing the echo socket makes the blocked
                // receive throw, and the catch ends the thread.
                while (true)
                {
                    var n = echo.ReceiveFrom(buffer, ref from);
                    echo.SendTo(buffer.AsSpan(0, n), SocketFlags.None, from);
                }
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // Closed at the end of the test.
            }
        }) { IsBackground = true };
        echoing.Start();

        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        client.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Lost datagrams never arrive, so the reader cannot count on reaching the full number; a
        // second of silence is what ends it.
        client.ReceiveTimeout = 1000;
        var to = new IPEndPoint(IPAddress.Loopback, relay.Port);
        const int sent = 1000;
        var clock = Stopwatch.StartNew();
        // Indexed by the number carried in the datagram. The slot is written before the datagram
        // is sent, so the reader finds the time in place when the echo comes back.
        var sentAt = new long[sent];
        var delays = new List<long>();
        // Answers are read as they come, so that no socket buffer overflows.
        var reading = new Thread(() =>
        {
            var buffer = new byte[16];
            try
            {
                while (delays.Count < sent)
                {
                    client.Receive(buffer);
                    delays.Add(clock.ElapsedMilliseconds - Volatile.Read(ref sentAt[BitConverter.ToInt32(buffer)]));
                }
            }
            catch (SocketException)
            {
                // Nothing more within a second: the rest was lost.
            }
        }) { IsBackground = true };
        reading.Start();
        for (var i = 0; i < sent; i++)
        {
            Volatile.Write(ref sentAt[i], clock.ElapsedMilliseconds);
            client.SendTo(BitConverter.GetBytes(i), to);
            // A pause of at least a millisecond after four datagrams, 250 in all, spreads the load
            // so that buffers do not add losses to the relay's.
            if (i % 4 == 3) Thread.Sleep(1);
        }
        // The reader fills the delay list without a lock, so the list may be read here only once
        // that thread has ended.
        Assert.True(reading.Join(10_000), "the reader did not finish");
        echo.Close();

        // Two legs at 5 % each lose about 9.75 %; each echo took two 100 ms legs.
        var lost = 1 - delays.Count / (double)sent;
        output.WriteLine($"lost {lost:P1} of {sent} round trips; delay min {delays.Min()} ms, max {delays.Max()} ms");
        // A round trip survives with 0.95 * 0.95 = 0.9025. Over 1000 independent trips the
        // standard deviation is about 0.9 points, so both limits lie four or more deviations from
        // the expected loss.
        Assert.InRange(lost, 0.06, 0.14);
        Assert.True(delays.Min() >= 195, $"fastest round trip {delays.Min()} ms");
    }

    [Fact]
    public void Ten_clients_stream_through_loss_and_delay_without_a_disconnect()
    {
        allowTransportWarnings = true;
        // Registered before anyone spawns the truck, since the copies on the other clients are
        // built from the same name.
        Resources.Register(TimedTruck, () =>
        {
            var o = new SceneObject("TimedTruck");
            o.AddComponent<NetworkView>();
            o.AddComponent<TimedProbe>();
            return o;
        });
        using var relay = new LossyRelay(server.Port, lossChance: 0.05, delayMs: 100);
        var clients = new List<(RoomClient Client, CallbackRecorder Events)>();
        void Through(RoomSettings s) => s.Port = relay.Port;
        // The first client has to be in its room before the others join at random, or they would
        // find none.
        clients.Add(InRoom(create: true, configure: Through));
        for (var i = 1; i < 10; i++)
        {
            // The nine others connect side by side; waiting for them one by one would add up the
            // relay's delay for each.
            var c = NewClient(Through);
            var events = new CallbackRecorder();
            c.AddCallbackTarget(events);
            c.ConnectUsingSettings();
            clients.Add((c, events));
        }
        Until(() => clients.All(c => c.Client.IsConnectedAndReady || c.Client.InRoom), "ten connections", 10_000);
        foreach (var (c, _) in clients.Skip(1)) c.JoinRandomRoom();
        Until(() => clients.All(c => c.Client.InRoom), "ten players in the room", 10_000);
        foreach (var (c, _) in clients) c.Instantiate(TimedTruck, Vector3.Zero, Quaternion.Identity);
        // Ten views on each client: its own truck and nine copies.
        Until(() => clients.All(c => c.Client.Views.Count == 10), "every truck on every device", 10_000);

        // Clients stream at their send rate by the frames' clock: here the frames keep the wall's
        // pace, first until what was sent at the setup's quicker pace has arrived.
        void AtWallPace(double seconds)
        {
            var clock = Stopwatch.StartNew();
            for (var frame = 1; clock.Elapsed.TotalSeconds < seconds; frame++)
            {
                host.Step();
                // Frame n is due at n * 1000 / 60 ms, so frame 60 at 1000 ms. Measuring from the
                // start instead of from the last frame lets a slow frame be made up, since no
                // sleep follows while the loop is behind.
                var wait = frame * 1000.0 / 60 - clock.Elapsed.TotalMilliseconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            }
        }
        AtWallPace(0.5);
        // Ten clients with nine foreign trucks each give the 90 probes asserted below.
        var probes = clients.SelectMany(c => c.Client.Views.Where(v => !v.IsMine))
            .Select(v => v.SceneObject.GetComponent<TimedProbe>()!).ToList();
        foreach (var p in probes) p.Updates.Clear();
        // The relay has been dropping since the setup, so its count is remembered to measure the
        // window alone.
        var droppedBefore = relay.Dropped;
        // The frames above ran faster than the wall clock, so what they sent is left out by its time of sending.
        var windowStart = TimedProbe.Clock.ElapsedMilliseconds;
        AtWallPace(5);

        Assert.All(clients, c => Assert.True(c.Client.InRoom));
        Assert.DoesNotContain(clients.SelectMany(c => c.Events.Events), e => e.StartsWith("disconnected", StringComparison.Ordinal));
        Assert.True(relay.Dropped - droppedBefore > 50, $"only {relay.Dropped - droppedBefore} datagrams lost");
        Assert.Equal(90, probes.Count);
        // Removes updates that arrived within the window but were sent before it, going by At -
        // Age.
        foreach (var p in probes) p.Updates.RemoveAll(u => u.At - u.Age < windowStart);
        var ages = probes.SelectMany(p => p.Updates.Select(u => u.Age)).Order().ToArray();
        // Pairs each arrival with the next one at the same probe: arrivals at 100, 150 and 260 ms
        // give gaps of 50 and 110 ms.
        var gaps = probes.SelectMany(p => p.Updates.Zip(p.Updates.Skip(1), (a, b) => b.At - a.At)).ToArray();
        // 90 copies over 5 seconds at the send rate; a rate of 20 would give 9000 updates.
        var expected = 90 * 5 * new RoomSettings().SendRate;
        output.WriteLine($"{ages.Length} of about {expected} updates arrived; age p50 {ages[ages.Length / 2]} ms, max {ages[^1]} ms; " +
                         $"largest gap between updates {gaps.Max()} ms; relay lost {relay.Dropped - droppedBefore} of {relay.Forwarded + relay.Dropped} datagrams");
        // Every update crossed two delayed legs; about a tenth were lost on the way.
        Assert.True(ages[0] >= 195, $"youngest update {ages[0]} ms old");
        // About 90 % survive both legs, and what was sent in the last 200 ms or so is still on its
        // way, roughly 4 % of the window. That leaves about 87 %, well above the lower limit.
        Assert.InRange(ages.Length, expected * 0.75, expected * 1.05);
        Assert.True(gaps.Max() < 1000, $"largest gap {gaps.Max()} ms");
    }

    [Fact]
    public void Reliable_messages_survive_loss_and_latency_in_order()
    {
        allowTransportWarnings = true;
        // At 25 % loss a leg, only 0.75 * 0.75, about 56 %, of round trips succeed, so the
        // transport has to resend often.
        using var relay = new LossyRelay(server.Port, lossChance: 0.25, delayMs: 20);
        void Through(RoomSettings s) => s.Port = relay.Port;
        var (a, _) = InRoom(create: true, configure: Through);
        var (b, bEvents) = InRoom(create: false, configure: Through);
        Until(() => a.Players.Count == 2, "both players", 4000);

        a.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { ["player_flag"] = 12 });
        var view = a.Instantiate(TestResources.Truck, new Vector3(1, 2, 3), Quaternion.Identity).GetComponent<NetworkView>()!;
        for (var i = 0; i < 30; i++) view.RPC("Step", RpcTarget.Others, i);

        // While the view is missing the left side is null, which does not equal 30, so the wait
        // simply goes on.
        Until(() => b.GetView(view.ViewId)?.SceneObject.GetComponent<RpcProbe>()!.Calls.Count == 30, "thirty calls", 4000);
        // Comparing the whole sequence also catches a repeated or swapped call, which a count of
        // thirty would let through.
        Assert.Equal(Enumerable.Range(0, 30).Select(i => $"Step {i}"),
            b.GetView(view.ViewId)!.SceneObject.GetComponent<RpcProbe>()!.Calls);
        Until(() => bEvents.Has("props 1 player_flag=12"), "the property", 4000);

        var stream = b.GetView(view.ViewId)!.SceneObject.GetComponent<StreamProbe>()!;
        Until(() => stream.Received.Count >= 10, "stream updates despite the loss", 4000);
        Assert.Empty(stream.Mismatches);
        // Stream updates may be lost, so gaps are fine, but the numbers have to rise strictly: an
        // update that came twice or after a newer one would fail here.
        Assert.True(stream.Received.Zip(stream.Received.Skip(1)).All(p => p.First < p.Second));
        // Without a real loss on the way the test would prove nothing about surviving it.
        Assert.True(relay.Dropped > 0);
    }
}
