/*
 * Holds the game's truck table, start places and driving up against what the room server accepts.
 * The table test compares constants, and the start place test loads the arena scene and compares
 * its markers with the server's list. The other tests run the server and the game's client in this
 * process: a callback given to OnlineController creates the player's truck, the test waits until
 * the game is in the room and that truck exists, then steps frames so that states stream. The
 * counters in server.Stats then show which states were refused or which starts were moved.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Net;
using TruckWorks.Net;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Content.Trucks;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Online;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Tests.online;

/// <summary>What the room server knows of the game's trucks, and that honest driving passes its checks.</summary>
public class ArenaTrustTests : ArenaNet
{
    [Fact]
    public void The_server_knows_every_catalogue_truck_by_its_top_speed_and_a_player_may_own_what_play_needs()
    {
        Assert.Equal(TruckTemplates.ResourcePrefix, TruckLimits.ResourcePrefix);
        // Sorting both name lists the same way leaves their order out of the comparison, so a
        // truck added to or missing from either table fails here, before the speeds are compared
        // by name.
        Assert.Equal(TruckTable.rows.Select(r => r.Name).Order(StringComparer.Ordinal), TruckLimits.TopSpeedsMph.Keys.Order(StringComparer.Ordinal));
        Assert.All(TruckTable.rows, r => Assert.Equal(r.MaxSpeed, TruckLimits.TopSpeedsMph[r.Name]));
        Assert.Equal(1f / TruckController.MphPerMetrePerSecond, TruckLimits.MetresPerSecondPerMph, 5);
        // One view for the player's own truck and one for each bot, so raising MaxBots without the
        // protocol's limit fails here.
        Assert.Equal(1 + ArenaBots.MaxBots, Protocol.MaxViewsPerPlayer);
    }

    [Fact]
    public void The_arenas_start_places_are_where_the_server_lets_a_truck_start()
    {
        GameBoot.RegisterContent();
        GameManager.instance.setCurrentLevel(ArenaLevel.create());
        SceneManager.LoadScene(ArenaLevel.SceneName);
        host.Step();
        var starts = SceneObject.FindObjectsWithTag(Tags.StartPosition);
        Assert.Equal(ArenaStarts.Count, starts.Count);
        foreach (var s in starts)
        {
            // Where the game creates a truck at that place, and how it faces.
            var at = s.Transform.Position + Vector3.UnitY * ArenaStarts.Lift;
            // The nearest allowed place is looked up first, so that the position and the facing
            // are both measured against the same entry, whatever order the scene returns its
            // markers in.
            var place = ArenaStarts.Places.MinBy(p => Vector3.Distance(p, at));
            Assert.True(new Vector2(at.X - place.X, at.Z - place.Z).Length() < 0.01f, $"a start at {s.Transform.Position}");
            Assert.True(ArenaStarts.AtPlace(ArenaStarts.Places, at), $"a start at {s.Transform.Position}");
            // A quaternion and its negative are the same rotation, hence the absolute value. The
            // dot product is the cosine of half the angle between the two, so 0.9999 allows about
            // 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(s.Transform.Rotation, ArenaStarts.Facing(place))) > 0.9999f, $"the start at {s.Transform.Position} faces elsewhere");
        }
    }

    [Fact]
    public void A_real_truck_the_server_puts_at_a_start_place_lands_there_at_rest_and_drives_on_unrefused()
    {
        startServer(o => o.StartPlaces = ArenaStarts.Places);
        ArenaBots.commandLineBots = 0;
        arenaFloor();
        var game = controller();
        TruckController truck = null!;
        OnlineController.setCallback(() =>
        {
            // In the middle, where no truck starts, and moving.
            var t = RoomClient.Default.Instantiate("Trucks/Mack DM600", new Vector3(0, 2, 0), Quaternion.Identity);
            ArenaTrucks.MakeOwn(t);
            truck = t.GetComponent<TruckController>()!;
            // The sideways speed of 8 m/s gives the later check something to prove: a move that
            // changed the position but kept the velocity would fail the limit of 1 m/s.
            truck.getRigidbody()!.Velocity = new Vector3(8, 0, 0);
        });
        Assert.True(until(() => game.isReadyInRoom && truck != null));
        Assert.True(until(() => ArenaStarts.AtPlace(ArenaStarts.Places, truck.Transform.Position), 100), $"the truck stayed at {truck.Transform.Position}");
        Assert.Equal(1, server.Stats.StartsMoved);
        // The test does not fix which place the truck gets; it takes the nearest one after the
        // move and measures facing and travel from there.
        var place = ArenaStarts.Places.MinBy(p => Vector3.Distance(p, truck.Transform.Position));
        Assert.True(MathF.Abs(Quaternion.Dot(truck.Transform.Rotation, ArenaStarts.Facing(place))) > 0.999f, "the truck does not face the middle");
        Assert.True(truck.getRigidbody()!.Velocity.Length() < 1f, $"the truck landed at {truck.getRigidbody()!.Velocity.Length():F1} m/s");

        // What it streamed before it heard of the move may be refused; from its new place on, nothing is.
        frames(25);
        // The count so far is the baseline, because the last check asks for no further refusals
        // and not for zero.
        var refused = server.Stats.MotionRefused;
        for (var i = 0; i < 150; i++)
        {
            truck.Move(0f, 1f, 0f);
            frame();
        }
        Assert.True(Vector3.Distance(truck.Transform.Position, place) > 5f, "the truck did not drive");
        Assert.Equal(refused, server.Stats.MotionRefused);
    }

    [Fact]
    public void A_truck_driven_flat_out_and_reset_streams_past_the_server_and_a_jump_does_not()
    {
        var refusals = new List<string>();
        startServer(o => o.Log = (_, line) =>
        {
            // The server may log from another thread than the test's, so the list is locked here
            // and where it is read.
            lock (refusals)
                if (line.Contains("refused", StringComparison.Ordinal)) refusals.Add(line);
        });
        ArenaBots.commandLineBots = 0;
        arenaFloor();
        var game = controller();
        TruckController truck = null!;
        OnlineController.setCallback(() =>
        {
            var t = RoomClient.Default.Instantiate("Trucks/Ford F550", new Vector3(-200, 2, 0), Quaternion.Identity);
            ArenaTrucks.MakeOwn(t);
            truck = t.GetComponent<TruckController>()!;
        });
        Assert.True(until(() => game.isReadyInRoom && truck != null));
        Assert.True(until(() => truck.getRigidbody()!.Velocity.Length() < 0.2f, 500), "the truck did not come to rest");

        // The game's own reset while it stands, then full throttle across the floor for eight seconds.
        truck.refreshTruck(0f);
        Assert.Equal(1, truck.resets);
        var fastest = 0f;
        for (var i = 0; i < 400; i++)
        {
            truck.Move(0f, 1f, 0f);
            frame();
            fastest = MathF.Max(fastest, truck.getRigidbody()!.Velocity.Length());
        }
        // Without real speed the empty refusal list would prove nothing; 20 m/s is about 45 mph.
        Assert.True(fastest > 20f, $"the truck reached only {fastest:F1} m/s");
        lock (refusals) Assert.Empty(refusals);
        Assert.Equal(0, server.Stats.MotionRefused);

        // The checks are live for this truck: a jump across the floor is refused.
        truck.Transform.Position += new Vector3(0, 0, 150f);
        // The refusal shows up some frames after the move, once the new position has been streamed
        // and checked, so the test steps until the counter rises.
        Assert.True(until(() => server.Stats.MotionRefused > 0, 100));
        lock (refusals) Assert.Contains(refusals, l => l.Contains("refused a state of truck", StringComparison.Ordinal));
    }

    /// <summary>
    /// Joining a random room is enough here, because the game's client is already in a room when
    /// this one connects.
    /// </summary>
    private sealed class JoinAny(RoomClient c) : IRoomCallbacks
    {
        public void OnConnectedToMaster() => c.JoinRandomRoom();
    }

    [Fact]
    public void A_forged_truck_streamed_onto_the_players_truck_at_150_metres_a_second_does_not_reach_it()
    {
        startServer();
        ArenaBots.commandLineBots = 0;
        arenaFloor();
        var game = controller();
        TruckController victim = null!;
        OnlineController.setCallback(() =>
        {
            var t = RoomClient.Default.Instantiate("Trucks/Mack DM600", new Vector3(-30, 2, 0), Quaternion.Identity);
            ArenaTrucks.MakeOwn(t);
            victim = t.GetComponent<TruckController>()!;
        });
        Assert.True(until(() => game.isReadyInRoom && victim != null));

        // The forging device's own truck stays out of this process's physics; only its copy here can hit.
        var forger = otherClient();
        // Both clients share one process and one scene, so this client must not build its own copy
        // of the victim beside the real truck.
        forger.AcceptRemoteCreation = (_, _) => false;
        forger.AddCallbackTarget(new JoinAny(forger));
        forger.ConnectUsingSettings();
        Assert.True(until(() => forger.InRoom));
        var forged = forger.Instantiate("Trucks/Ford F550", new Vector3(30, 2, 0), Quaternion.Identity);
        ArenaTrucks.MakeRemote(forged);
        var ghost = GameLayers.Index("Ghost");
        for (var l = 0; l < 32; l++) Engine.Physics.PhysicsApi.IgnoreLayerCollision(ghost, l);
        foreach (var c in forged.GetComponentsInChildren<Engine.Physics.Collider>()) c.SceneObject.Layer = ghost;
        var body = forged.GetComponent<Engine.Physics.Rigidbody>()!;
        // With its colliders on a layer that touches nothing, the truck has no floor to rest on
        // and would fall.
        body.UseGravity = false;
        var id = forged.GetComponent<NetworkView>()!.ViewId;
        Assert.True(until(() => RoomClient.Default.GetView(id) != null));

        // Two seconds of states that put it on the victim, ramming at 150 m/s.
        for (var i = 0; i < 100; i++)
        {
            // The position is set again before each frame because at 150 m/s the truck covers 3 m
            // in a fiftieth of a second, which is the whole distance to the victim.
            forged.Transform.Position = victim.Transform.Position + new Vector3(3f, 0, 0);
            body.Velocity = new Vector3(-150f, 0, 0);
            frame();
        }

        // Confirms that the sending side really held the forged speed, so the unharmed victim is
        // not owed to a truck that had slowed down.
        Assert.True(forger.GetView(id)!.GetComponent<OnlineViewScript>()!.thisRigidbody!.Velocity.X < -100f, "the forged velocity");
        Assert.True(server.Stats.MotionRefused > 0);
        Assert.Equal(100f, victim.health);
        // The two trucks were created 60 m apart, so a copy still more than 30 m away did not
        // follow the forged positions.
        Assert.True(Vector3.Distance(RoomClient.Default.GetView(id)!.Transform.Position, victim.Transform.Position) > 30f);
    }
}
