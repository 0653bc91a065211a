/*
 * Plays a whole cluster through: servers and Redis run as separate processes, the players as
 * clients within the test. The servers are observed from outside, by the status lines they report
 * and by their keys in Redis, while redirects are picked up from the clients' log through Moved.
 * An ArenaFlow attached before connecting gets a player into a room, and Play then waits until the
 * trucks visibly stream between the players.
 */
using System.Numerics;
using StackExchange.Redis;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Net;

namespace TruckWorks.RoomServer.Tests;

/// <summary>
/// Three standalone room servers and a real redis-server on loopback, twenty-four players
/// that all dial the first server: they end up in rooms of at most ten spread over all three
/// and play; a killed server leaves the directory within its time-to-live and its players,
/// dialling the first server again, are placed on the other two without being sent to it.
/// </summary>
public sealed class MultiServerTests : NetTestBase
{
    private const int Players = 24;

    /// <summary>
    /// Disposed in the order of adding, so Redis goes before the servers.
    /// </summary>
    private readonly List<IDisposable> _owned = new();
    private readonly List<string> _moves = new();

    private void Moved(LogEntry e)
    {
        // Stores the bare address after the prefix, in the form that MovesTo compares. The lock
        // covers log lines written on another thread while the test counts.
        if (!e.Message.StartsWith("arena: moved to ", StringComparison.Ordinal)) return;
        lock (_moves) _moves.Add(e.Message["arena: moved to ".Length..]);
    }

    private int MovesTo(string address)
    {
        lock (_moves) return _moves.Count(m => m == address);
    }

    private void Play(IEnumerable<RoomClient> players, string what)
    {
        var all = players.ToList();
        // One truck from each other player is expected, nine in a room of ten, and at least three
        // updates from each show that it streams and was not merely created.
        Until(() => all.All(p => p.InRoom && p.Views.Count(v => !v.IsMine) == p.Players.Count - 1
                                 && p.Views.Where(v => !v.IsMine).All(v => v.SceneObject.GetComponent<StreamProbe>()!.Received.Count >= 3)),
            what, 4000);
    }

    private static void AtMostTenARoom(IEnumerable<RoomClient> players)
    {
        var rooms = players.GroupBy(p => p.CurrentRoom!.Name).ToList();
        Assert.All(rooms, r => Assert.InRange(r.Count(), 1, 10));
        Assert.All(players, p => Assert.InRange(p.Players.Count, 1, 10));
    }

    [SkippableFact]
    public void Twenty_four_players_dialling_one_of_three_servers_spread_over_all_three_and_outlive_a_killed_one()
    {
        Skip.If(RedisProcess.Executable == null, RedisProcess.Missing);
        var redis = new RedisProcess();
        _owned.Add(redis);
        // Port 0 lets the system choose a free port for each server, which is why the wait below
        // also asks for a port other than 0.
        var servers = Enumerable.Range(0, 3).Select(_ => new ServerProcess(
            // Every player comes from loopback: one address.
            "--port", "0", "--bind", "127.0.0.1", "--directory", redis.Endpoint, "--status-every", "0.25", "--shards", "2", "--max-per-address", "64")).ToList();
        _owned.AddRange(servers);
        // Each server has to report three itself, since they find out about one another
        // separately. A status that is still null counts as not ready.
        Until(() => servers.All(s => s.Port != 0 && s.Status?.EndsWith(" directory=ok servers=3", StringComparison.Ordinal) == true),
            "three servers in the directory", 6000);
        Log.Written += Moved;
        var first = servers[0];

        var players = new List<RoomClient>();
        for (var i = 0; i < Players; i++)
        {
            var p = NewClient(s => s.DisconnectTimeoutMs = 2000, first.Port);
            p.AddCallbackTarget(new ArenaFlow(p));
            Assert.True(p.ConnectUsingSettings());
            // Players enter one at a time, so the earlier ones are already in rooms when the next
            // is placed.
            Until(() => p.InRoom, $"player {i + 1} in a room", 3000);
            players.Add(p);
        }
        foreach (var p in players) p.Instantiate(TestResources.Truck, Vector3.Zero, Quaternion.Identity);
        Play(players, "all twenty-four playing");
        AtMostTenARoom(players);
        Until(() => servers.Sum(s => s.StatusValue("players")) == Players, "every player counted by a server");
        Assert.All(servers, s => Assert.True(s.StatusValue("rooms") >= 1, $"no room on {s.Address}: {s.Status}"));

        // A crash: nothing is taken out of the directory, the time-to-live does it.
        var victim = servers.Skip(1).MaxBy(s => s.StatusValue("players"))!;
        var stranded = victim.StatusValue("players");
        using var redisClient = ConnectionMultiplexer.Connect(redis.Endpoint);
        var db = redisClient.GetDatabase();
        var ttl = db.KeyTimeToLive(RoomDirectory.ServerKey(victim.Address));
        // An expiry on the key is what lets a killed server vanish from the directory without
        // doing anything itself.
        Assert.InRange(ttl!.Value, TimeSpan.FromMilliseconds(1), TimeSpan.FromSeconds(3));
        victim.Kill();
        var survivors = servers.Where(s => s != victim).ToList();
        Until(() => players.Count(p => p.State == ClientState.Disconnected) == stranded, "the killed server's players losing it", 4000);
        Until(() => survivors.All(s => s.StatusValue("servers") == 2) && !db.KeyExists(RoomDirectory.ServerKey(victim.Address))
                                                                        && !db.KeyExists(RoomDirectory.RoomsKey(victim.Address)),
            "the killed server gone from the directory", 4000);

        // The first placement may have sent players to the victim already, so the later check
        // compares with this count instead of zero.
        var movesToVictim = MovesTo(victim.Address);
        var back = players.Where(p => p.State == ClientState.Disconnected).ToList();
        foreach (var p in back) Assert.True(p.ConnectUsingSettings());
        Until(() => players.All(p => p.InRoom), "the stranded players in rooms again", 4000);
        // Only the returning players need a new truck; the others still have theirs.
        foreach (var p in back) p.Instantiate(TestResources.Truck, Vector3.Zero, Quaternion.Identity);
        Play(players, "all twenty-four playing again");
        Assert.Equal(movesToVictim, MovesTo(victim.Address));
        AtMostTenARoom(players);
        Until(() => survivors.Sum(s => s.StatusValue("players")) == Players, "every player counted by a surviving server");
    }

    public override void Dispose()
    {
        // Log.Written outlives the test, so a handler left attached would go on recording the
        // moves of later ones.
        Log.Written -= Moved;
        base.Dispose();
        foreach (var o in _owned) o.Dispose();
    }
}
