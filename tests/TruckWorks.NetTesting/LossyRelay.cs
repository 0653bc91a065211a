/*
 * Forwards UDP datagrams between clients and a server on background threads, with loss and delay
 * added. FrontLoop receives from clients and gives each new address an upstream socket with a
 * BackLoop of its own for the replies. Both directions meet in Pass, which drops a datagram or
 * queues it with its due time, and DeliverLoop sends whatever is due. The lock on _due guards the
 * queue, the random generator and the counters' updates; _upstream and _threads have locks of
 * their own.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace TruckWorks.NetTesting;

/// <summary>
/// A UDP relay on loopback that stands between clients and a server and behaves like a bad
/// network: each datagram, either way, is lost with the given chance or else delivered after
/// the given delay. Every client gets its own socket towards the server, so the server sees
/// each one at an address of its own.
/// </summary>
public sealed class LossyRelay : IDisposable
{
    private readonly IPEndPoint _server;
    private readonly double _loss;
    private readonly int _delayMs;
    private readonly Random _random;
    private readonly Socket _front;
    private readonly Dictionary<EndPoint, Socket> _upstream = new();
    /// <summary>
    /// The priority is the due time in milliseconds of _clock. Datagrams due in the same
    /// millisecond have no promised order, as PriorityQueue is not first in, first out among
    /// equals.
    /// </summary>
    private readonly PriorityQueue<(Socket Via, EndPoint To, byte[] Data), long> _due = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<Thread> _threads = new();
    private volatile bool _running = true;
    private long _forwarded;
    private long _dropped;

    public LossyRelay(int serverPort, double lossChance, int delayMs, int seed = 1)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _loss = lossChance;
        _delayMs = delayMs;
        _random = new Random(seed);
        // The front socket must be bound before FrontLoop starts receiving on it and before Port
        // can be read.
        _front = Bound();
        Port = ((IPEndPoint)_front.LocalEndPoint!).Port;
        Run(FrontLoop, "relay front");
        Run(DeliverLoop, "relay delivery");
    }

    /// <summary>Where clients connect instead of the server.</summary>
    public int Port { get; }

    public long Forwarded => Interlocked.Read(ref _forwarded);

    public long Dropped => Interlocked.Read(ref _dropped);

    private static Socket Bound()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system choose a free port, so several relays can run at once.
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    private void Run(ThreadStart loop, string name)
    {
        var t = new Thread(loop) { IsBackground = true, Name = name };
        lock (_threads) _threads.Add(t);
        t.Start();
    }

    private void FrontLoop()
    {
        var buffer = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (_running)
        {
            int n;
            try
            {
                n = _front.ReceiveFrom(buffer, ref from);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // Dispose closes the socket to end a blocked receive, and the cleared flag tells
                // that apart from a passing network error, after which the loop goes on.
                if (!_running) return;
                continue;
            }
            Socket up;
            lock (_upstream)
            {
                if (!_upstream.TryGetValue(from, out up!))
                {
                    up = Bound();
                    // The lambda below needs a variable of its own: from is shared by all rounds
                    // of the loop, and a later receive from another client would redirect this
                    // client's replies.
                    var client = from;
                    _upstream[client] = up;
                    Run(() => BackLoop(up, client), "relay back");
                }
            }
            // The data is copied because the next receive overwrites buffer while this datagram
            // may still be queued.
            Pass(up, _server, buffer.AsSpan(0, n).ToArray());
        }
    }

    private void BackLoop(Socket up, EndPoint client)
    {
        var buffer = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (_running)
        {
            int n;
            try
            {
                n = up.ReceiveFrom(buffer, ref from);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                if (!_running) return;
                continue;
            }
            // Replies leave through the front socket, so the client sees them come from the port
            // it sent to.
            Pass(_front, client, buffer.AsSpan(0, n).ToArray());
        }
    }

    private void Pass(Socket via, EndPoint to, byte[] data)
    {
        lock (_due)
        {
            // NextDouble is at least 0 and below 1, so a chance of 0 loses nothing and a chance of
            // 1 loses everything.
            if (_random.NextDouble() < _loss)
            {
                _dropped++;
                return;
            }
            _forwarded++;
            _due.Enqueue((via, to, data), _clock.ElapsedMilliseconds + _delayMs);
            // Wakes DeliverLoop, which may be waiting on an empty queue.
            Monitor.Pulse(_due);
        }
    }

    private void DeliverLoop()
    {
        while (_running)
        {
            (Socket Via, EndPoint To, byte[] Data) next;
            lock (_due)
            {
                if (!_due.TryPeek(out next, out var at))
                {
                    Monitor.Wait(_due, 100);
                    continue;
                }
                var wait = at - _clock.ElapsedMilliseconds;
                if (wait > 0)
                {
                    // Wait releases the lock so that Pass can add more. The cap of 100 ms makes
                    // the loop look at _running again even during a long delay: with 250 ms to go
                    // it sleeps in up to three rounds.
                    Monitor.Wait(_due, (int)Math.Min(wait, 100));
                    continue;
                }
                _due.Dequeue();
            }
            // Sending happens outside the lock, so a slow send does not hold up the receiving
            // threads.
            try
            {
                next.Via.SendTo(next.Data, next.To);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // The far end went away; a real network would not tell either.
            }
        }
    }

    public void Dispose()
    {
        // The flag must fall before the sockets close, or the receive loops would take the
        // resulting exception for a passing error and try again.
        _running = false;
        _front.Dispose();
        lock (_upstream)
            foreach (var s in _upstream.Values) s.Dispose();
        lock (_due) Monitor.PulseAll(_due);
        // Each thread gets at most a second to finish; as background threads they cannot keep the
        // process alive.
        lock (_threads)
            foreach (var t in _threads) t.Join(1000);
    }
}
