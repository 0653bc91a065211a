/*
 * Drives several room servers through one shared directory and checks where players end up. A
 * typical test starts Redis, lists servers in it, lets players in through Arena, and then reads
 * the servers' statistics, their view of their peers and the logged moves. A server redirects by
 * what it last read from the directory, so tests wait for that view to be current before the next
 * player joins. Some tests write directory keys by hand to imitate servers that do not exist. The
 * listing test needs only the text format and runs without Redis.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using StackExchange.Redis;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Net;
using TruckWorks.Net;

namespace TruckWorks.RoomServer.Tests;

/// <summary>
/// Room servers in this process sharing a real redis-server as their room directory: what
/// happens when Redis goes away, when the directory names a server that does not answer or
/// an entry that is no server, and when two servers send players to one last place.
/// </summary>
public sealed class DirectoryTests : NetTestBase
{
    /// <summary>
    /// Redis processes started by the current test, kept so that Dispose can end them even when an
    /// assertion fails.
    /// </summary>
    private readonly List<RedisProcess> _redis = new();

    /// <summary>
    /// Skips the test where no Redis executable is found, so call it only from a skippable fact or
    /// theory, and before any server is started.
    /// </summary>
    private RedisProcess Redis()
    {
        Skip.If(RedisProcess.Executable == null, RedisProcess.Missing);
        var r = new RedisProcess();
        _redis.Add(r);
        return r;
    }

    /// <summary>
    /// Short times keep the tests quick: with a refresh every 100 ms and a lifetime of 1000 ms,
    /// about ten refreshes fit in before an entry lapses.
    /// </summary>
    private RoomService Listed(RedisProcess redis) => StartServer(o =>
    {
        o.Directory = redis.Endpoint;
        o.DirectoryRefreshMs = 100;
        o.DirectoryTtlMs = 1000;
    });

    /// <summary>A player that goes the arena's way into a room on the server at <paramref name="port"/>.</summary>
    private RoomClient Arena(int port, int disconnectMs = 10_000)
    {
        var client = NewClient(s => s.DisconnectTimeoutMs = disconnectMs, port);
        client.AddCallbackTarget(new ArenaFlow(client));
        Assert.True(client.ConnectUsingSettings());
        return client;
    }

    /// <summary>
    /// Counts redirects to one address from the process-wide log, whichever player was sent. The
    /// match is on the whole message, so the address has to be written exactly as host:port.
    /// </summary>
    private static int Moves(string to) => Log.Entries.Count(e => e.Message == $"arena: moved to {to}");

    /// <summary>
    /// Gives each player one truck and waits until it sees one foreign view per fellow player, each
    /// with at least three received states. Pass every player of a room, once: a room of two
    /// expects exactly one foreign view at each side.
    /// </summary>
    private void Play(params RoomClient[] players)
    {
        foreach (var p in players) p.Instantiate(TestResources.Truck, Vector3.Zero, Quaternion.Identity);
        Until(() => players.All(p => p.Views.Count(v => !v.IsMine) == p.Players.Count - 1
                                     && p.Views.Where(v => !v.IsMine).All(v => v.SceneObject.GetComponent<StreamProbe>()!.Received.Count >= 3)),
            "every player's states at every other player of its room");
    }

    [SkippableFact]
    public void Without_redis_each_server_serves_its_own_rooms_says_so_and_rejoins_the_directory_by_itself()
    {
        var redis = Redis();
        var a = Listed(redis);
        var b = Listed(redis);
        var first = Arena(a.Port);
        // Servers counts the server itself, so 2 means that a and b see each other. The last
        // condition makes sure b knows of the room at a, which it would otherwise offer to a
        // player.
        Until(() => first.InRoom && a.Stats.Servers == 2 && b.Stats.Servers == 2 && b.DirectoryPeers.Any(p => p.Rooms.Count == 1),
            "both servers and the room in the directory");
        Assert.EndsWith(" directory=ok servers=2", StatusLine.Format(a.Stats, 0, 0));

        redis.Kill();
        // Both have to notice the loss before anyone joins; with the old listing still in use, b
        // could send its player to the room at a.
        Until(() => a.Stats.DirectoryUp == false && b.Stats.DirectoryUp == false, "both servers finding the directory down");
        Assert.EndsWith(" directory=down servers=1", StatusLine.Format(b.Stats, 0, 0));
        // Nobody is sent anywhere: a joins its own room, b makes one of its own.
        var second = Arena(a.Port);
        var third = Arena(b.Port);
        Until(() => second.InRoom && third.InRoom, "players joining while the directory is down");
        Assert.Equal(first.CurrentRoom!.Name, second.CurrentRoom!.Name);
        // The second player shares the first one's room at a, and the third has a new one at b:
        // one room each.
        Assert.Equal((1, 1), (a.Stats.Rooms, b.Stats.Rooms));
        Play(first, second);
        // A server started meanwhile serves as well and finds the directory once it is back.
        var c = Listed(redis);
        var fourth = Arena(c.Port);
        Until(() => fourth.InRoom, "a player at a server started without the directory");

        redis.Start();
        Until(() => new[] { a, b, c }.All(s => s.Stats is { DirectoryUp: true, Servers: 3 }), "the directory back", 4000);
        Assert.EndsWith(" directory=ok servers=3", StatusLine.Format(a.Stats, 0, 0));
        // There are three rooms by now, but c's own is not among its peers' rooms, so the sum is
        // the one at a plus the one at b.
        Until(() => c.DirectoryPeers.Sum(p => p.Rooms.Count) == 2, "the rooms listed again");
        // Nobody was moved at any time, neither during the outage nor after the servers found each
        // other again.
        Assert.Equal(0, Moves($"127.0.0.1:{a.Port}") + Moves($"127.0.0.1:{b.Port}") + Moves($"127.0.0.1:{c.Port}"));
    }

    [SkippableFact]
    public void A_redirect_to_a_server_that_does_not_answer_brings_the_player_back_to_make_a_room_at_the_first()
    {
        var redis = Redis();
        var a = Listed(redis);
        // A socket that takes datagrams and never answers: a server hung or cut off.
        using var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var dead = $"127.0.0.1:{((IPEndPoint)silent.Client.LocalEndPoint!).Port}";
        using var redisClient = ConnectionMultiplexer.Connect(redis.Endpoint);
        var db = redisClient.GetDatabase();
        // Imitates a listed server by hand: its address in the set, a load, and a listing with one
        // room that has space. The one-minute expiry keeps the entry alive although no server
        // refreshes it.
        db.SetAdd(RoomDirectory.ServersKey, dead);
        db.StringSet(RoomDirectory.ServerKey(dead), "5", TimeSpan.FromMinutes(1));
        db.StringSet(RoomDirectory.RoomsKey(dead), "5\t5\t1\tfar-room\n", TimeSpan.FromMinutes(1));
        Until(() => a.Stats.Servers == 2, "the silent server in the directory");

        // The client gives up on the silent server after 1.5 s instead of the usual 10 s, which
        // keeps the wait for its return short.
        var player = Arena(a.Port, disconnectMs: 1500);
        Until(() => player.InRoom, "the player in a room after coming back", 4000);
        // Exactly one move: after coming back, the player is not sent to the silent server again,
        // though that is still listed.
        Assert.Equal(1, Moves(dead));
        Until(() => a.Stats is { Rooms: 1, Players: 1 }, "the room made at the first server");
    }

    /// <summary>
    /// Each row spoils one part of an otherwise usable entry: the first three the address, the last
    /// two the load, and those between the listing, whose lines have four tab-separated fields
    /// ending in the room name.
    /// </summary>
    public static TheoryData<string, string, string> Untrusted => new()
    {
        // server, its load, its listing
        { "0.0.0.0:7001", "0", "5\t5\t1\tr\n" },
        { "bad_host!:7001", "0", "5\t5\t1\tr\n" },
        { "127.0.0.1:0", "0", "5\t5\t1\tr\n" },
        { "127.0.0.1:7001", "0", "5\t65\t1\tr\n" },
        { "127.0.0.1:7001", "0", "5\t0\t1\tr\n" },
        { "127.0.0.1:7001", "0", "5\t-1\t1\tr\n" },
        { "127.0.0.1:7001", "0", "5\t5\t1\t" + new string('r', 65) + "\n" },
        { "127.0.0.1:7001", "0", "5\t5\t1\t\n" },
        { "127.0.0.1:7001", "0", "5\t5\t" + new string('v', 40) + "\tr\n" },
        { "127.0.0.1:7001", "0", "5\t5\t1\n" },
        // Cut off: no line break after the last entry.
        { "127.0.0.1:7001", "0", "5\t5\t1\tr" },
        { "127.0.0.1:7001", "", "5\t5\t1\tr\n" },
        { "127.0.0.1:7001", "lots", "5\t5\t1\tr\n" },
    };

    [SkippableTheory]
    [MemberData(nameof(Untrusted))]
    public void A_directory_entry_that_is_no_listed_server_or_room_sends_nobody_anywhere(string server, string load, string listing)
    {
        var redis = Redis();
        var a = Listed(redis);
        using var redisClient = ConnectionMultiplexer.Connect(redis.Endpoint);
        var db = redisClient.GetDatabase();
        db.SetAdd(RoomDirectory.ServersKey, server);
        // An empty load stands for a missing key: the set names the server, but nothing is stored
        // as its load.
        if (load.Length > 0) db.StringSet(RoomDirectory.ServerKey(server), load, TimeSpan.FromMinutes(1));
        db.StringSet(RoomDirectory.RoomsKey(server), listing, TimeSpan.FromMinutes(1));
        // A listed server with a valid entry, so that a refresh is known to have read the rest.
        var valid = "127.0.0.1:7999";
        db.SetAdd(RoomDirectory.ServersKey, valid);
        db.StringSet(RoomDirectory.ServerKey(valid), "100", TimeSpan.FromMinutes(1));
        Until(() => a.DirectoryPeers.Any(p => p.Address.ToString() == valid), "a refresh that read the entries");

        var player = Arena(a.Port);
        Until(() => player.InRoom, "the player in a room");
        Until(() => a.Stats is { Rooms: 1, Players: 1 }, "the room made here");
        Assert.DoesNotContain(Log.Entries, e => e.Message.StartsWith("arena: moved to", StringComparison.Ordinal));
    }

    [Fact]
    public void A_listing_reads_back_as_written_leaving_out_names_that_would_break_its_lines_and_stops_at_its_bound()
    {
        var rooms = new[]
        {
            new ListedRoom("room-1", 3, 7, "1"),
            new ListedRoom("two words ü", 9, 1, "1.2 beta"),
            new ListedRoom("tab\tname", 1, 9, "1"),
            new ListedRoom("line\nbreak", 1, 9, "1"),
        };
        // Four rooms go in and two come out: a tab or line break in a name would split its entry,
        // while spaces and non-ASCII letters survive the round trip.
        var read = RoomDirectory.ParseListing(RoomDirectory.Listing(rooms));
        Assert.Equal(["room-1 3 7 1", "two words ü 9 1 1.2 beta"], read.Select(r => $"{r.Name} {r.Players} {r.Free} {r.AppVersion}"));

        var many = Enumerable.Range(0, 30_000).Select(i => new ListedRoom($"room-{i:D55}", 1, 9, "1")).ToList();
        var text = RoomDirectory.Listing(many);
        // The slack of 100 bytes covers one 67-byte line that no longer fitted, so the text has to
        // fill the bound up to its last whole entry.
        Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(text), RoomDirectory.MaxListingBytes - 100, RoomDirectory.MaxListingBytes);
        // Every line that was written parses, which shows that the cut did not fall inside an
        // entry.
        Assert.Equal(text.Count(c => c == '\n'), RoomDirectory.ParseListing(text).Count);
    }

    [SkippableFact]
    public void Two_servers_sending_players_to_the_last_place_of_a_room_get_one_in_and_the_other_placed_elsewhere()
    {
        var redis = Redis();
        var a = Listed(redis);
        var b = Listed(redis);
        var c = Listed(redis);
        var nine = new List<RoomClient>();
        // The players join one by one, because a player makes a room when it finds none with
        // space; joining together, they could end up in several. Nine of ten places taken leaves
        // one.
        for (var i = 0; i < 9; i++)
        {
            nine.Add(Arena(a.Port));
            Until(() => nine[^1].InRoom, "a player in the room at a");
        }
        var full = nine[0].CurrentRoom!.Name;
        Assert.All(nine, p => Assert.Equal(full, p.CurrentRoom!.Name));
        // Both servers have to see the free place before the late players arrive, or one of them
        // might make a room of its own instead of sending its player to a.
        Until(() => new[] { b, c }.All(s => s.DirectoryPeers.Any(p => p.Rooms.Any(r => r.Name == full && r.Free == 1))),
            "b and c seeing the room's last place");

        var x = Arena(b.Port);
        var y = Arena(c.Port);
        Until(() => x.InRoom && y.InRoom, "both late players in rooms");
        // Both were sent to a, yet only one can hold the tenth place.
        Assert.Equal(2, Moves($"127.0.0.1:{a.Port}"));
        Assert.Single(new[] { x, y }, p => p.CurrentRoom!.Name == full);
        Settle();
        Assert.Equal(10, nine[0].Players.Count);
        Assert.All(new[] { x, y }, p => Assert.InRange(p.Players.Count, 1, 10));
        // The player who came too late stayed at a and got a second room there, rather than going
        // back to its first server.
        Assert.Equal(2, a.Stats.Rooms);
    }

    [SkippableFact]
    public void A_named_room_on_another_server_is_joined_there_and_its_name_is_taken_everywhere()
    {
        var redis = Redis();
        var a = Listed(redis);
        var b = Listed(redis);
        var (owner, _) = Connected(s => s.Port = a.Port);
        Assert.True(owner.CreateRoom(new RoomOptions { MaxPlayers = 10 }, "convoy"));
        Until(() => owner.InRoom && b.DirectoryPeers.Any(p => p.Rooms.Any(r => r.Name == "convoy")), "the named room in the directory");

        var (guest, guestEvents) = Connected(s => s.Port = b.Port);
        Assert.True(guest.JoinRoom("convoy"));
        Until(() => guest.InRoom, "the guest in the named room");
        // The guest connected to b, which does not hold the room; one move to a brought it in.
        Assert.Equal(1, Moves($"127.0.0.1:{a.Port}"));
        Assert.Equal(2, owner.Players.Count);
        // The move is the client's own business: the game sees one connection and one join.
        Assert.Equal(["connected", "joined room"], guestEvents.Events);

        var (rival, rivalEvents) = Connected(s => s.Port = b.Port);
        // True only means that the request went out. The refusal comes later as an event, because
        // the name is in use at a although b has no such room.
        Assert.True(rival.CreateRoom(new RoomOptions { MaxPlayers = 10 }, "convoy"));
        Until(() => rivalEvents.Has($"create failed {RoomErrorCodes.RoomNameTaken}"), "the name refused at the other server");
        Assert.True(rival.JoinRoom("nowhere"));
        Until(() => rivalEvents.Has($"join failed {RoomErrorCodes.RoomNotFound}"), "an unknown name refused");
    }

    /// <summary>
    /// The base class cleans up first, so its servers and clients are not left facing a directory
    /// that vanishes under them.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        foreach (var r in _redis) r.Dispose();
    }
}
