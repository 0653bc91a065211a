using System.Numerics;
using System.Reflection;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Net;
using TruckWorks.Engine.Physics;
using TruckWorks.Net;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Online;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Data;
using TruckWorks.Game.Driving;
using TruckWorks.Game.Driving.Damage;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Tests.online;

/// <summary>
/// The game's client in a room with a second player's client in this process. The second
/// player's own truck is kept out of the physics here (its device is elsewhere in real play);
/// the game sees the copy that the room sends it.
/// </summary>
public class ArenaRoomTests : ArenaNet
{
    private OnlineController game = null!;
    private TruckController mine = null!;
    private RoomClient other = null!;
    private SceneObject otherOwn = null!;
    private OnlineViewScript copy = null!;

    /// <param name="checkingServer">False: a server that relays truck states unchecked, as an older one would, so that what the game itself does with them shows.</param>
    private void enterRoom(string otherTruck = "Trucks/Scania R730", bool checkingServer = true)
    {
        startServer(o => o.CheckTrucks = checkingServer);
        ArenaBots.commandLineBots = 0;
        arenaFloor();
        game = controller();
        OnlineController.setCallback(() =>
        {
            var t = RoomClient.Default.Instantiate("Trucks/Ford F550", new Vector3(-30, 2, 0), Quaternion.Identity);
            ArenaTrucks.MakeOwn(t);
            mine = t.GetComponent<TruckController>()!;
        });
        Assert.True(until(() => game.isReadyInRoom && mine != null));

        other = otherClient();
        // The second player's device builds no copies in this scene.
        other.AcceptRemoteCreation = (_, _) => false;
        other.AddCallbackTarget(new JoinAny(other));
        other.ConnectUsingSettings();
        Assert.True(until(() => other.InRoom));
        otherOwn = other.Instantiate(otherTruck, new Vector3(30, 2, 0), Quaternion.Identity);
        ghost(otherOwn);
        Assert.True(until(() => copyOf(otherOwn) != null && game.playerVehicleViewId > 0));
        copy = copyOf(otherOwn)!.GetComponent<OnlineViewScript>()!;
        frames(5);
    }

    private sealed class JoinAny(RoomClient c) : IRoomCallbacks
    {
        public void OnConnectedToMaster() => c.JoinRandomRoom();
    }

    private static SceneObject? copyOf(SceneObject own)
    {
        var id = own.GetComponent<NetworkView>()!.ViewId;
        return RoomClient.Default.GetView(id)?.SceneObject;
    }

    /// <summary>The other device's own truck: no collisions here, not the local player, moved by the test.</summary>
    private static void ghost(SceneObject truck)
    {
        var layer = GameLayers.Index("Ghost");
        for (var l = 0; l < 32; l++) PhysicsApi.IgnoreLayerCollision(layer, l);
        ArenaTrucks.MakeRemote(truck);
        setLayer(truck, layer);
        truck.GetComponent<Rigidbody>()!.IsKinematic = true;
        static void setLayer(SceneObject o, int layer)
        {
            o.Layer = layer;
            foreach (var c in o.Transform.Children) setLayer(c.SceneObject, layer);
        }
    }

    private int destroyLines => Log.Entries.Count(e => e.Message.Contains(" destroyed by "));

    private static readonly ConstructorInfo CollisionCtor = typeof(Collision).GetConstructors(BindingFlags.Instance | BindingFlags.NonPublic)[0];

    /// <summary>A contact of the local truck's hull with another collider, of the given impulse (N·s).</summary>
    private void touch(Collider other, float impulse)
    {
        var hull = mine.Transform.Find("Hull")!.SceneObject.GetComponent<Collider>()!;
        var point = new ContactPoint(hull.Transform.Position, Vector3.UnitX, hull, other, -0.01f);
        var collision = (Collision)CollisionCtor.Invoke([hull, other, other.AttachedRigidbody, Vector3.Zero, new Vector3(impulse, 0, 0), new[] { point }]);
        typeof(OnlineViewScript).GetMethod("OnCollisionEnter", BindingFlags.Instance | BindingFlags.NonPublic)!
            .Invoke(mine.GetComponent<OnlineViewScript>(), [collision]);
    }

    private static Collider wall()
    {
        var o = SceneObject.Create("Wall", new Vector3(0, 1, -60), Quaternion.Identity);
        o.Layer = GameLayers.Index("Default");
        return o.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
    }

    /// <summary>What a forged client streams for its truck: any position and velocity it likes.</summary>
    private sealed class ForgedState : Behaviour, INetworkObserved
    {
        public Vector3 position;
        public Vector3 velocity;

        public void OnSerializeView(ViewStream stream, bool isWriting)
        {
            if (!isWriting) return;
            stream.Write(0f);
            stream.Write(1f);
            stream.Write(0f);
            stream.Write(100f);
            stream.Write(position);
            stream.Write(Quaternion.Identity);
            stream.Write(velocity);
            stream.Write(Vector3.Zero);
        }
    }

    /// <summary>A client whose stream carries a text where the steering should be.</summary>
    private sealed class GarbageState : Behaviour, INetworkObserved
    {
        public int written;

        public void OnSerializeView(ViewStream stream, bool isWriting)
        {
            if (!isWriting) return;
            stream.Write("left");
            written++;
        }
    }

    [Fact]
    public void Another_players_texts_cannot_forge_a_log_line_and_a_stream_of_garbage_writes_one_line()
    {
        enterRoom(checkingServer: false);
        var view = otherOwn.GetComponent<NetworkView>()!;
        // A method name with a line break and what looks like a line of the log after it.
        view.RPC("honk\n2027-01-05T00:00:00.0000000Z error forged", RpcTarget.Others);
        Assert.True(until(() => Log.Entries.Any(e => e.Message.Contains("forged")), 500));
        Assert.All(Log.Entries.Where(e => e.Message.Contains("forged")), e => Assert.DoesNotContain('\n', e.Message));
        Assert.Contains(Log.Entries, e => e.Message.Contains(@"honk\n2027"));

        // A thousand updates the copy cannot read: one line, not one each.
        var garbage = otherOwn.AddComponent<GarbageState>();
        view.Observe(garbage);
        view.StopObserving(otherOwn.GetComponent<OnlineViewScript>()!);
        other.Settings.SendRate = 100;
        var before = RoomClient.Default.PeerFaults;
        // Only the updates' trips through the server are waited for.
        Assert.True(until(() => RoomClient.Default.PeerFaults - before >= 1000, 60000), $"{RoomClient.Default.PeerFaults - before} faults");
        Assert.Single(Log.Entries, e => e.Message.Contains("could not be read"));
    }

    [Fact]
    public void A_copy_streamed_faster_than_its_truck_can_go_does_not_destroy_the_local_truck()
    {
        // A farm tractor's owner claims 150 m/s, straight onto the local truck, twice.
        enterRoom("Trucks/Belarus 922", checkingServer: false);
        var view = otherOwn.GetComponent<NetworkView>()!;
        var forged = otherOwn.AddComponent<ForgedState>();
        view.Observe(forged);
        view.StopObserving(otherOwn.GetComponent<OnlineViewScript>()!);
        var script = mine.GetComponent<OnlineViewScript>()!;
        var worst = 100f;
        for (var pass = 0; pass < 2 && !script.isDestroyed; pass++)
        {
            var victim = mine.Transform.Position with { Y = mine.Transform.Position.Y + 0.3f };
            foreach (var dx in new[] { 14f, 4f, -6f, -30f })
            {
                forged.position = victim + new Vector3(dx, 0, 0);
                forged.velocity = new Vector3(-150f, 0, 0);
                // Only the update's trip through the server is waited for; what it does takes fixed frames.
                Assert.True(until(() => Vector3.Distance(copy.correctPlayerPos, forged.position) < 0.01f, 500));
                frames(3);
                worst = MathF.Min(worst, mine.health);
            }
        }
        // Each pass hits at most as hard as a tractor at its top speed: two do not destroy a truck.
        Assert.False(script.isDestroyed, $"health {mine.health:F1}");
        Assert.True(worst > 0f, $"health fell to {worst:F1}");

        // Its owner goes quiet: a copy nobody has heard of for a while hurts nobody.
        view.StopObserving(forged);
        frames((int)(OnlineViewScript.StaleAfter * 50) + 10);
        Assert.True(copy.isStale);
        var before = mine.health;
        touch(copy.Transform.Find("Hull")!.SceneObject.GetComponent<Collider>()!, 20f * 45000f);
        Assert.Equal(before, mine.health);
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(6f, false)]
    public void A_lethal_wall_hit_destroys_the_truck_crediting_a_truck_that_hit_it_within_five_seconds(float sinceRam, bool credited)
    {
        enterRoom();
        var driver = new SceneObject("Driver").AddComponent<GameScript>();
        frames(1);
        driver.currentVehicleController = mine;
        var script = mine.GetComponent<OnlineViewScript>()!;
        var ownId = mine.GetComponent<NetworkView>()!.ViewId;
        var copyId = copy.GetComponent<NetworkView>()!.ViewId;
        // A light touch by the other truck, then the wall, hard enough for the crash flag too.
        touch(copy.Transform.Find("Hull")!.SceneObject.GetComponent<Collider>()!, 100f);
        Assert.Equal(100f, mine.health);
        frames((int)(sinceRam * 50));
        mine.health = 5f;
        Registry.setInt("FullyDamaged", 1);
        touch(wall(), 10f * 45000f);
        Assert.True(script.isDestroyed);
        frames(5);
        // Not the single-player crash: the run goes on until the explosion has been seen.
        Assert.False(GameManager.instance.isGameFinished);
        Assert.Contains(Log.Entries, e => e.Message == $"{ownId} destroyed by {(credited ? copyId : OnlineViewScript.NoDestroyer)}");
        Assert.True(script.destroyedHere);
        Assert.Contains(SceneObject.FindObjectsOfType<ExplosionLifetime>(), e => Vector3.Distance(e.Transform.Position, mine.Transform.Position) < 3f);
        Assert.True(until(() => GameManager.instance.isGameFinished, 400));
        Assert.Equal("Destroyed", GameManager.instance.failureReason);
        Assert.Contains(Log.Entries, e => e.Message == "run ended: Destroyed");
        Assert.DoesNotContain(Log.Entries, e => e.Message == "run ended: CRASH...");
    }

    [Theory]
    [InlineData("water")]
    [InlineData("a fatal place")]
    public void Driving_into_an_ending_of_the_single_player_game_destroys_the_truck_the_arenas_way(string into)
    {
        enterRoom();
        var script = mine.GetComponent<OnlineViewScript>()!;
        var ownId = mine.GetComponent<NetworkView>()!.ViewId;
        var copyId = copy.GetComponent<NetworkView>()!.ViewId;
        // The other truck touched it a second ago: the kill is that truck's.
        touch(copy.Transform.Find("Hull")!.SceneObject.GetComponent<Collider>()!, 100f);
        frames(50);
        Assert.Equal(100f, mine.health);
        // A volume the truck falls into, as a world lays it out.
        var volume = SceneObject.Create(into, mine.Transform.Position + new Vector3(0, -1, 0), Quaternion.Identity);
        volume.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(20f, 4f, 20f);
            c.IsTrigger = true;
        });
        if (into == "water") volume.AddComponent<WaterScript>();
        else volume.Layer = TruckController.FatalLayer;
        Assert.True(until(() => script.isDestroyed, 100), $"the truck in {into} was not destroyed");

        frames(5);
        Assert.False(GameManager.instance.isGameFinished);
        Assert.Contains(Log.Entries, e => e.Message == $"{ownId} destroyed by {copyId}");
        Assert.Contains(SceneObject.FindObjectsOfType<ExplosionLifetime>(), e => Vector3.Distance(e.Transform.Position, mine.Transform.Position) < 3f);
        Assert.True(until(() => GameManager.instance.isGameFinished, 200));
        Assert.Equal("Destroyed", GameManager.instance.failureReason);
        Assert.Equal(1, destroyLines);
        Assert.DoesNotContain(Log.Entries, e => e.Message is "run ended: CRASH..." or "run ended: Failed");
    }

    [Fact]
    public void A_copy_of_another_players_truck_is_no_player_and_ends_nothing_of_the_local_run()
    {
        enterRoom();
        var o = copy.SceneObject;
        Assert.NotEqual(Tags.Player, o.Tag);
        Assert.Equal(GameLayers.Truck, Layers.LayerToName(o.Layer));
        Assert.All(o.GetComponentsInChildren<Collider>(), c => Assert.Equal(GameLayers.Truck, Layers.LayerToName(c.SceneObject.Layer)));
        Assert.Null(o.GetComponent<VehicleDamage>());
        Assert.Null(o.GetComponent<CameraSwitch>());
        Assert.NotNull(o.Transform.Find(OnlineViewScript.LabelName));
        Assert.Equal(GameLayers.Truck, Layers.LayerToName(mine.SceneObject.Layer));

        // Water under the copy does not end this player's run.
        var water = SceneObject.Create("Water", Vector3.Zero, Quaternion.Identity);
        water.Layer = TruckController.FatalLayer;
        var volume = water.AddComponent<BoxCollider>(c => c.IsTrigger = true);
        typeof(TruckController).GetMethod("OnTriggerEnter", BindingFlags.Instance | BindingFlags.NonPublic)!
            .Invoke(copy.GetComponent<TruckController>(), [volume]);
        Assert.False(GameManager.instance.isGameFinished);
    }

    [Fact]
    public void The_copy_glides_towards_a_short_move_and_jumps_past_fifteen_units()
    {
        enterRoom();
        var start = copy.Transform.Position;
        otherOwn.Transform.Position = start + new Vector3(10f, 0, 0);
        Assert.True(until(() => Vector3.Distance(copy.correctPlayerPos, otherOwn.Transform.Position) < 0.01f, 200));
        var glide = copy.Transform.Position;
        Assert.InRange(Vector3.Distance(glide, otherOwn.Transform.Position), 0.5f, 10f);

        otherOwn.Transform.Position = copy.Transform.Position + new Vector3(0, 0, 40f);
        Assert.True(until(() => Vector3.Distance(copy.correctPlayerPos, otherOwn.Transform.Position) < 0.01f, 200));
        frames(1);
        // The physics of the copy moves it a little after the jump; it is there, not on the way.
        Assert.InRange(Vector3.Distance(copy.Transform.Position, otherOwn.Transform.Position), 0f, 1.5f);
    }

    [Fact]
    public void A_kill_by_the_local_truck_is_counted_once_and_shown_as_kills()
    {
        enterRoom();
        var otherId = otherOwn.GetComponent<NetworkView>()!.ViewId;
        var ownView = otherOwn.GetComponent<NetworkView>()!;
        // The server relays a kill between trucks that met, of a truck that lived a while.
        otherOwn.Transform.Position = mine.Transform.Position + new Vector3(6f, 0, 0);
        frames((int)(TruckLimits.MinLifetime / Time.FixedDeltaTime) + 10);
        ownView.RPC("destroyEvent", RpcTarget.Others, game.playerVehicleViewId, otherId);
        Assert.True(until(() => game.playerScore == 1, 200));
        Assert.Equal("1 kills", GameManager.instance.checkPointInfo);
        Assert.Contains(SceneObject.FindObjectsOfType<ExplosionLifetime>(), e => Vector3.Distance(e.Transform.Position, copy.Transform.Position) < 3f);

        // The same destruction again, and events that name something else, change nothing.
        ownView.RPC("destroyEvent", RpcTarget.Others, game.playerVehicleViewId, otherId);
        ownView.RPC("destroyEvent", RpcTarget.Others, game.playerVehicleViewId, game.playerVehicleViewId);
        frames(40);
        Assert.Equal(1, game.playerScore);
        Assert.False(GameManager.instance.isGameFinished);
    }

    [Fact]
    public void Forged_destructions_are_refused_by_the_server_or_ignored_here()
    {
        enterRoom();
        var otherId = otherOwn.GetComponent<NetworkView>()!.ViewId;
        var ownView = otherOwn.GetComponent<NetworkView>()!;
        // A destroyer that is no truck of the room.
        ownView.RPC("destroyEvent", RpcTarget.Others, otherId + 500, otherId);
        // Destroying itself: no other truck dealt the blow.
        ownView.RPC("destroyEvent", RpcTarget.Others, otherId, otherId);
        frames(40);
        Assert.False(copy.destroyedHere);
        Assert.Equal(0, game.playerScore);

        // This device cannot announce the other player's destruction: the call is its owner's only.
        copy.GetComponent<NetworkView>()!.RPC("destroyEvent", RpcTarget.All, game.playerVehicleViewId, otherId);
        frames(40);
        Assert.False(copy.destroyedHere);
        Assert.Contains(Log.Entries, e => e.Message.Contains("destroyEvent") && e.Message.Contains("owner"));
        Assert.Equal(0, game.playerScore);
    }

    [Fact]
    public void Two_lethal_contacts_send_one_destroy_event_and_the_run_ends_three_seconds_later()
    {
        enterRoom();
        var script = mine.GetComponent<OnlineViewScript>()!;
        mine.health = 0.2f;
        var hull = mine.Transform.Find("Hull")!.SceneObject.GetComponent<Collider>()!;
        var otherHull = copy.Transform.Find("Hull")!.SceneObject.GetComponent<Collider>()!;
        var ctor = typeof(Collision).GetConstructors(BindingFlags.Instance | BindingFlags.NonPublic)[0];
        var enter = typeof(OnlineViewScript).GetMethod("OnCollisionEnter", BindingFlags.Instance | BindingFlags.NonPublic)!;
        // Hit by a copy that has just heard from its owner (a copy that went quiet hurts nobody).
        Assert.True(until(() => !copy.isStale && Time.GameTime - copy.updateTime < 0.1f, 500));
        copy.GetComponent<Rigidbody>()!.Velocity = new Vector3(-12, 0, 0);
        for (var i = 0; i < 2; i++)
        {
            var point = new ContactPoint(hull.Transform.Position, Vector3.UnitX, hull, otherHull, -0.01f);
            enter.Invoke(script, [ctor.Invoke([hull, otherHull, otherHull.AttachedRigidbody, Vector3.Zero, new Vector3(60000, 0, 0), new[] { point }])]);
        }
        Assert.True(script.isDestroyed);
        frames(10);
        Assert.Equal(1, destroyLines);
        Assert.False(GameManager.instance.isGameFinished);
        Assert.True(until(() => GameManager.instance.isGameFinished, 400));
        Assert.Equal("Destroyed", GameManager.instance.failureReason);
        // The death action left the room, so the other player no longer sees this truck.
        Assert.True(until(() => !RoomClient.Default.InRoom, 200));
    }
}
