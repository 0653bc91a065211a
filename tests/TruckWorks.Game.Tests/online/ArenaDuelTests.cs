using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Net;
using TruckWorks.Engine.Physics;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Online;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Tests.online;

/// <summary>
/// A duel of two real trucks in one process on fixed frames: the game's own truck rams a truck
/// that a second room client owns. The other player's truck works out its damage here, as its
/// own device would, and announces its destruction through the room server; the game credits
/// the kill to its truck. Nothing of the outcome waits on the wall clock: the physics runs in
/// fixed steps, and only the announcement's trip through the server is waited for.
/// </summary>
public class ArenaDuelTests(Xunit.Abstractions.ITestOutputHelper output) : ArenaNet
{
    /// <summary>
    /// Drives the truck it is on at a target's side at a steady speed; after each hit (or a
    /// miss) it is put back for a new run-up, as a reset would.
    /// </summary>
    private sealed class Rammer : Behaviour
    {
        public Transform? target;
        public int runUps;
        public readonly List<string> Trace = new();
        public float chargeSpeed = 12f;
        private float chargeSince = -100f;

        private const float RunUp = 35f;

        protected override void OnCollisionEnter(Collision collision)
        {
            if (target == null || !collision.Collider.Transform.IsChildOf(target)) return;
            // Half a second for the hit to land, then a new run-up.
            chargeSince = MathF.Min(chargeSince, Time.GameTime - 5.5f);
        }

        protected override void FixedUpdate()
        {
            if (target == null) return;
            var truck = GetComponent<TruckController>()!;
            var body = GetComponent<Rigidbody>()!;
            if (Time.GameTime - chargeSince > 6f)
            {
                // At the target's side, pushing it toward the floor's middle: a side hit counts in full.
                var facing = target.Forward with { Y = 0 };
                facing = facing.LengthSquared() > 1e-6f ? Vector3.Normalize(facing) : Vector3.UnitZ;
                var side = Vector3.Cross(Vector3.UnitY, facing);
                var inward = -(target.Position with { Y = 0 });
                if (Vector3.Dot(side, inward) > 0) side = -side;
                Transform.Position = target.Position with { Y = target.Position.Y + 1f } + side * RunUp;
                Transform.Rotation = Transform.LookRotation(-side, Vector3.UnitY);
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
                chargeSince = Time.GameTime;
                runUps++;
                Trace.Add($"runup {runUps} target {target.Position} health {target.SceneObject.GetComponent<TruckController>()!.health:F1} mine {truck.health:F1}");
            }
            var to = (target.Position - Transform.Position) with { Y = 0 };
            var forward = Transform.Forward with { Y = 0 };
            var steer = Math.Clamp(MathF.Atan2(Vector3.Cross(forward, to).Y, Vector3.Dot(forward, to)) * -2.5f, -1f, 1f);
            truck.Move(steer, body.Velocity.Length() < chargeSpeed ? 1f : 0f, 0f);
        }
    }

    private sealed class JoinAny(RoomClient c) : IRoomCallbacks
    {
        public void OnConnectedToMaster() => c.JoinRandomRoom();
    }

    private static void ghost(SceneObject truck)
    {
        var layer = GameLayers.Index("Ghost");
        for (var l = 0; l < 32; l++) PhysicsApi.IgnoreLayerCollision(layer, l);
        setLayer(truck, layer);
        truck.GetComponent<Rigidbody>()!.IsKinematic = true;
        // Nothing of it may be felt here: its wheels' rays would touch it, and others' rays too.
        foreach (var c in truck.GetComponentsInChildren<Collider>(includeInactive: true)) c.Enabled = false;
        foreach (var w in truck.GetComponentsInChildren<WheelCollider>(includeInactive: true)) w.Enabled = false;
        static void setLayer(SceneObject o, int layer)
        {
            o.Layer = layer;
            foreach (var c in o.Transform.Children) setLayer(c.SceneObject, layer);
        }
    }

    /// <summary>Kept out of the physics while the network is set up.</summary>
    private static void hold(SceneObject truck) => truck.GetComponent<Rigidbody>()!.IsKinematic = true;

    private static void release(SceneObject truck, Vector3 at)
    {
        var body = truck.GetComponent<Rigidbody>()!;
        truck.Transform.Position = at;
        truck.Transform.Rotation = Quaternion.Identity;
        body.IsKinematic = false;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    private const int TrucksFrame = 4000;
    private const int DuelStartFrame = 7000;

    [Fact]
    public void A_ram_destroys_the_other_players_truck_and_the_kill_counts_for_the_rammer()
    {
        startServer();
        ArenaBots.commandLineBots = 0;
        arenaFloor();
        var game = controller();
        OnlineController.setCallback(() => { });
        // The waits for the network are long bounds that a quick answer ends early.
        Assert.True(until(() => game.isReadyInRoom, 5000));

        // The other player's device: it builds no copy of the rammer (its body is the rammer itself here).
        var other = otherClient();
        other.AcceptRemoteCreation = (_, _) => false;
        other.AddCallbackTarget(new JoinAny(other));
        other.ConnectUsingSettings();
        Assert.True(until(() => other.InRoom, 5000));

        // How many frames the network took varies from run to run; the trucks are made on the same
        // frame every time, and the duel starts on the same frame (game time and its rounding feed
        // the trucks' timing).
        Assert.True(host.FramesRun < TrucksFrame, $"the network took {host.FramesRun} frames to set up");
        while (host.FramesRun < TrucksFrame) frame();
        var mine = RoomClient.Default.Instantiate("Trucks/Mack DM600", new Vector3(-30, 2, 0), Quaternion.Identity).GetComponent<TruckController>()!;
        ArenaTrucks.MakeOwn(mine.SceneObject);
        hold(mine.SceneObject);
        // Created far off, so that the game's copy of it appears where it cannot touch anything.
        var theirs = other.Instantiate("Trucks/Ford F550", new Vector3(250, 2, 250), Quaternion.Identity);
        ArenaTrucks.MakeRemote(theirs);
        hold(theirs);
        theirs.Transform.Position = new Vector3(-250, 2, -250);
        var theirView = theirs.GetComponent<NetworkView>()!;
        var theirScript = theirs.GetComponent<OnlineViewScript>()!;
        NetworkView? copy = null;
        Assert.True(until(() => (copy = RoomClient.Default.GetView(theirView.ViewId)) != null, 5000), "the other truck's copy did not arrive");
        // The copy only stands for the truck here: the other device's own truck is what gets rammed.
        ghost(copy!.SceneObject);
        Assert.True(until(() => game.playerVehicleViewId > 0, 100));
        Assert.True(host.FramesRun < DuelStartFrame, $"the network took {host.FramesRun - TrucksFrame} frames to bring the copy");
        while (host.FramesRun < DuelStartFrame) frame();
        release(mine.SceneObject, new Vector3(-30, 1, 0));
        release(theirs, new Vector3(30, 1, 0));
        var rammer = mine.SceneObject.AddComponent<Rammer>(r => r.target = theirs.Transform);
        var theirTruck = theirs.GetComponent<TruckController>()!;
        // Fixed steps only: the ram and the damage happen on this process's physics.
        var steps = 0;
        while (!theirScript.isDestroyed && steps < 50 * 600)
        {
            host.Step();
            steps++;
        }
        Assert.True(theirScript.isDestroyed, string.Join("\n", rammer.Trace.Take(30)) + $"\nnot destroyed after {rammer.runUps} run-ups; health {theirTruck.health:F1}");
        output.WriteLine($"destroyed {steps} frames into the duel after {rammer.runUps} run-ups; the rammer kept {mine.health:R} health");
        Assert.True(rammer.runUps >= 2, "one ram should not be lethal");
        Assert.True(mine.health > 50f, $"the rammer lost {100f - mine.health:F1} health ramming with its front");

        // The announcement names the rammer and reaches the game through the server.
        Assert.True(until(() => game.playerScore == 1, 5000), "the kill was not counted for the rammer");
        Assert.Equal("1 kills", GameManager.instance.checkPointInfo);
        Assert.Contains(Log.Entries, e => e.Message == $"{theirView.ViewId} destroyed by {game.playerVehicleViewId}");
        Assert.True(copy.GetComponent<OnlineViewScript>()!.destroyedHere);
        Assert.False(GameManager.instance.isGameFinished);
    }
}
