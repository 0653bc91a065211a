/*
 * Checks the computer trucks of the online arena against a room server running in the test: who
 * creates them, how many, whom they chase and how they start again. The first player in the room
 * owns them, so tests either join alone or let another client in first. The usual order is
 * startServer, arenaFloor, the wanted number, then joinWithTruck, after which frames run until the
 * trucks have appeared. One test plays a whole fight in the real arena through ArenaFightRun
 * instead.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Net;
using TruckWorks.Net;
using TruckWorks.Game.Online;
using TruckWorks.Game.Driving.Damage;

namespace TruckWorks.Game.Tests.online;

public class ArenaBotsTests : ArenaNet
{
    /// <summary>
    /// Tries to join a room and, when there is none, creates one for ten. This lets a plain client
    /// become the first player before the game joins.
    /// </summary>
    private sealed class CreateOrJoin(RoomClient c) : IRoomCallbacks
    {
        public void OnConnectedToMaster() => c.JoinRandomRoom();

        public void OnJoinRandomFailed(int returnCode, string message) => c.CreateRoom(new RoomOptions { MaxPlayers = 10 });
    }

    private OnlineController joinWithTruck()
    {
        var game = controller();
        // The callback creates the player's truck, so it is set before the wait. The wait ends
        // only when the room is ready and the truck has a view id above zero.
        OnlineController.setCallback(() => ArenaTrucks.MakeOwn(RoomClient.Default.Instantiate("Trucks/Ford F550", new Vector3(0, 2, 0), Quaternion.Identity)));
        Assert.True(until(() => game.isReadyInRoom && game.playerVehicleViewId > 0));
        return game;
    }

    /// <summary>
    /// Counts living trucks that this client owns and that have a bot driver, which leaves out the
    /// player's own truck and copies of other clients' trucks.
    /// </summary>
    private static List<NetworkView> ownBots() =>
        RoomClient.Default.Views.Where(v => v.IsMine && v.IsAlive && v.GetComponent<ArenaBotDriver>() != null).ToList();

    [Fact]
    public void The_first_player_keeps_its_setting_of_computer_trucks_named_and_networked()
    {
        startServer();
        arenaFloor(10);
        ArenaBots.setWanted(2);
        joinWithTruck();
        Assert.True(until(() => ownBots().Count == 2, 400));
        // Runs on after the count is reached, to show that it stays at two and does not overshoot.
        frames(120);
        var bots = ownBots();
        Assert.Equal(2, bots.Count);
        Assert.All(bots, b =>
        {
            Assert.NotEqual(Tags.Player, b.SceneObject.Tag);
            Assert.NotEmpty(b.GetComponent<OnlineViewScript>()!.botName);
            // The component that works out a player's damage must be missing here, as must the
            // player tag above.
            Assert.Null(b.GetComponent<VehicleDamage>());
        });
        // Two computer trucks never start on one spot.
        Assert.True(Vector3.Distance(bots[0].Transform.Position, bots[1].Transform.Position) > 10f);
        // The count is logged once per change, at information level.
        var counts = Log.Entries.Where(e => e.Message.StartsWith("arena: ", StringComparison.Ordinal)).ToList();
        // The player's truck counts as well, so two computer trucks bring the total to three.
        Assert.Equal(["arena: 1 trucks in the room", "arena: 2 trucks in the room", "arena: 3 trucks in the room"], counts.Select(e => e.Message));
        Assert.All(counts, e => Assert.Equal(LogLevel.Info, e.Level));
        // The names are also published as a property of the local player, from which a name can be
        // looked up by the truck's view id.
        var list = (string)RoomClient.Default.LocalPlayer.CustomProperties[ArenaBots.BotsProperty];
        Assert.Equal(bots[0].GetComponent<OnlineViewScript>()!.botName, ArenaBots.NameInList(list, bots[0].ViewId));
    }

    [Fact]
    public void Computer_trucks_in_the_real_arena_keep_going_for_a_target_and_wear_a_standing_player_down()
    {
        var r = ArenaFightRun.Run("Ford F550", 60f, stopAtFirst: false);
        // In sixty seconds no truck may go without a target for more than ten, and the standing
        // player must end below 75 health.
        Assert.True(r.LongestWithoutTarget <= 10f, ArenaFightRun.Describe(r));
        Assert.True(r.PlayerHealth < 75f, ArenaFightRun.Describe(r));
        // The game starts every truck, the restarted ones too, where the server lets a truck start.
        Assert.Equal(0, r.StartsMoved);
    }

    [Fact]
    public void A_second_player_brings_none_until_the_first_one_leaves()
    {
        startServer();
        arenaFloor(10);
        var first = otherClient();
        first.AcceptRemoteCreation = (_, _) => false;
        // Registered before connecting, or the callback that joins or creates the room could be
        // missed.
        first.AddCallbackTarget(new CreateOrJoin(first));
        first.ConnectUsingSettings();
        // The other client must be in the room before the game joins; that order makes the game
        // player number 2.
        Assert.True(until(() => first.InRoom));
        joinWithTruck();
        Assert.Equal(2, RoomClient.Default.LocalPlayer.ActorNumber);
        // Gives computer trucks ample time to appear, so that an empty list means something.
        frames(150);
        Assert.Empty(ownBots());

        first.Disconnect();
        // No number was set in this test, so the default applies once the game is the first player
        // left.
        Assert.True(until(() => ownBots().Count == ArenaBots.DefaultBots, 500));
    }

    [Fact]
    public void Computer_trucks_spread_over_the_trucks_no_three_on_one_and_no_two_nose_to_nose()
    {
        startServer();
        arenaFloor(10);
        ArenaBots.setWanted(3);
        joinWithTruck();
        Assert.True(until(() => ownBots().Count == 3, 400));
        var drivers = ownBots().Select(b => b.GetComponent<ArenaBotDriver>()!).ToList();
        var atOthers = 0;
        for (var i = 0; i < 500; i++)
        {
            frame();
            var targets = drivers.Where(d => d.target != null).Select(d => d.target!).ToList();
            // Groups the chosen targets by truck in each frame; a group larger than MaxChasers
            // means too many on one truck.
            Assert.All(targets.GroupBy(t => t), g => Assert.True(g.Count() <= ArenaBotDriver.MaxChasers, $"frame {i}: {g.Count()} on one truck"));
            // Fails when a truck's target is a computer truck that is itself going for that truck.
            // Targets without a bot driver, such as the player, do not match the pattern.
            Assert.DoesNotContain(drivers, d => d.target?.SceneObject.GetComponent<ArenaBotDriver>() is { } t && t.target == d.Transform);
            atOthers += drivers.Count(d => d.target?.SceneObject.GetComponent<ArenaBotDriver>() != null);
        }
        // They go for each other as well as for the player.
        Assert.True(atOthers > 0, "no computer truck went for another");
    }

    [Fact]
    public void A_computer_truck_started_again_at_a_free_start_place_is_followed_there_unrefused()
    {
        // The floor's ten start places are the server's.
        var places = Enumerable.Range(0, 10).Select(i => new Vector3(i * 30f - 30f, 0, 0)).ToArray();
        // The places run along x from -30 to 240 in steps of 30, so a move to another place covers
        // about 30.
        startServer(o => o.StartPlaces = places);
        arenaFloor(10);
        ArenaBots.setWanted(1);
        joinWithTruck();
        Assert.True(until(() => ownBots().Count == 1, 400));
        var bot = ownBots()[0];
        var driver = bot.GetComponent<ArenaBotDriver>()!;
        frames(100);
        // Taken just before the restart, so refusals from the drive up to here do not count
        // against the jump.
        var refused = server.Stats.MotionRefused;
        var before = bot.Transform.Position;

        driver.restart();
        var after = bot.Transform.Position;
        // More than 25 rules out a restart on the spot, as neighbouring places are 30 apart.
        Assert.True(Vector3.Distance(before, after) > 25f, $"the truck went only from {before} to {after}");
        Assert.True(ArenaStarts.AtPlace(places, after), $"the truck is at {after}");
        // The server needs frames to receive and judge the new position before its refusals are
        // compared.
        frames(100);
        Assert.Equal(refused, server.Stats.MotionRefused);
        Assert.Equal(1, driver.respawns);
    }
}
