using System.Diagnostics;
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Net;
using TruckWorks.Game.Tests.window;

namespace TruckWorks.Game.Tests.online;

/// <summary>
/// Two real games in one room: this process plays the arena scene (as the room's first player,
/// with a computer truck), the built game runs headless as the second player and keeps its truck
/// still. This side rams that truck until it explodes; the kill is counted here, by the rammer,
/// from the destruction the other game computed and announced.
/// </summary>
public class ArenaTwoGamesTests(Xunit.Abstractions.ITestOutputHelper output) : ArenaNet
{
    /// <summary>
    /// Charges the truck it is on at a target; after each hit (or a miss) it is put back for a
    /// new run-up, 45 m from the target, as a reset would. The run-up is laid where it has room
    /// and pushes the target where it has the most room ahead: rammed while pinned against a wall,
    /// the target was seen wrecked outright (a crash, which ends its run with no destroyer), and
    /// a run-up that began inside a container stack never landed.
    /// </summary>
    private sealed class Rammer : Behaviour
    {
        public Transform? target;
        public Transform? parked;
        public int hits;
        public int crampedRunUps;
        private readonly PathFollower steering = new() { SteerGain = 2.5f };
        private float chargeSince = -100f;

        public const float RunUp = 45f;
        private const float RoomAhead = 60f;

        /// <summary>
        /// The way from the target to the start of the next run-up: of the ways with a clear run-up,
        /// the one that pushes the target where it has the most room ahead, toward the arena's
        /// middle when several have room enough. A ram on the target's front bumper counts for
        /// little (a fifth, without the factors of speed and mass), so a way that meets the front
        /// comes last.
        /// </summary>
        private Vector3 runUpWay()
        {
            var outward = Vector3.Normalize(target!.Position with { Y = 0 });
            var facing = target.Forward with { Y = 0 };
            facing = facing.LengthSquared() > 1e-6f ? Vector3.Normalize(facing) : outward;
            var best = (Rank: -1, Room: -1f, Way: -outward);
            for (var turn = 0; turn < 24; turn++)
            {
                var degrees = (turn + 1) / 2 * 15f * (turn % 2 == 0 ? 1f : -1f);
                var way = Vector3.Transform(outward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f));
                if (room(way, RunUp + 6f) < RunUp + 6f || nearParked(way)) continue;
                var ahead = room(-way, RoomAhead);
                // Room ahead matters most, then a side to ram (a truck rammed at its back rolls away), then more room.
                var along = Vector3.Dot(way, facing);
                var rank = (ahead >= 20f ? 4 : 0) + (along > 0.6f ? 0 : along < -0.6f ? 1 : 2);
                if (rank > best.Rank || rank == best.Rank && ahead > best.Room) best = (rank, ahead, way);
            }
            if (best.Room < 20f) crampedRunUps++;
            return best.Way;
        }

        /// <summary>How far a truck-wide lane from the target along <paramref name="way"/> is free of walls, stacks, trees, ramps and the mound.</summary>
        private float room(Vector3 way, float length)
        {
            // The trucks of the duel are no obstacle.
            var solid = ~Layers.GetMask(GameLayers.Truck);
            var side = Vector3.Cross(Vector3.UnitY, way);
            var free = length;
            foreach (var offset in new[] { -1.6f, 0f, 1.6f })
            {
                var from = target!.Position + side * offset + new Vector3(0, 1.2f, 0);
                if (Engine.Physics.Physics.Raycast(from, way, length, solid, out var hit, hitTriggers: false)) free = MathF.Min(free, hit.Distance);
            }
            return free;
        }

        /// <summary>Whether a run-up along <paramref name="way"/> would pass by the parked computer truck.</summary>
        private bool nearParked(Vector3 way)
        {
            if (parked == null) return false;
            var along = Vector3.Dot(parked.Position - target!.Position, way);
            var across = (parked.Position - target.Position - way * along) with { Y = 0 };
            return along > -4f && along < RunUp + 6f && across.Length() < 5f;
        }

        protected override void OnCollisionEnter(Engine.Physics.Collision collision)
        {
            if (target == null || !collision.Collider.Transform.IsChildOf(target)) return;
            hits++;
            // Half a second for the hit to land, then a new run-up.
            chargeSince = Time.GameTime - 6.5f;
        }

        protected override void FixedUpdate()
        {
            if (target == null) return;
            var truck = GetComponent<TruckController>()!;
            if (Time.GameTime - chargeSince > 7f)
            {
                var away = runUpWay();
                var body = GetComponent<Engine.Physics.Rigidbody>()!;
                Transform.Position = target.Position with { Y = target.Position.Y + 1f } + away * RunUp;
                Transform.Rotation = Transform.LookRotation(-away, Vector3.UnitY);
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
                chargeSince = Time.GameTime;
            }
            // Below the speed at which a hit wrecks the other truck outright (that crash ends its run
            // with no destroyer, as a crash against a wall would).
            var speed = GetComponent<Engine.Physics.Rigidbody>()!.Velocity.Length();
            truck.Move(steering.SteerTowards(Transform.Position, Transform.Forward, target.Position), speed < 13f ? 1f : 0f, 0f);
        }
    }

    [SkippableFact]
    public void A_ram_destroys_the_other_games_truck_and_the_kill_counts_for_the_rammer()
    {
        Skip.IfNot(File.Exists(ExecutableRunner.GameDll), "the game executable is not built");
        var port = startServer();
        realTime = true;
        GameBoot.RegisterContent();
        ArenaBots.commandLineBots = 1;
        Registry.setSelectedVehicle("Mack DM600");
        GameManager.instance.setCurrentLevel(ArenaLevel.create());
        SceneManager.LoadScene(ArenaLevel.SceneName);
        var game = OnlineController.instance!;
        Assert.True(until(() => game.isReadyInRoom && game.playerVehicleViewId > 0, 1500));
        var mine = RoomClient.Default.GetView(game.playerVehicleViewId)!.SceneObject;

        var data = Directory.CreateTempSubdirectory("truckworks-arena-");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { ExecutableRunner.GameDll, "--arena", "--headless", "--frames", "36000", "--bots", "0",
                     "--server", "127.0.0.1:" + port, "--data-dir", data.FullName })
            psi.ArgumentList.Add(a);
        using var other = Process.Start(psi)!;
        var log = "";
        _ = other.StandardOutput.ReadToEndAsync();
        _ = other.StandardError.ReadToEndAsync();
        try
        {
            NetworkView? theirs = null;
            Assert.True(until(() => (theirs = RoomClient.Default.Views.FirstOrDefault(v => v.OwnerActorNumber != RoomClient.Default.LocalPlayer.ActorNumber)) != null, 2500),
                "the other game's truck did not arrive");
            var bot = SceneObject.FindObjectOfType<ArenaBots>()!;
            Assert.True(until(() => bot.Bots.Count == 1, 300));
            // The computer truck stays parked on its start for this duel.
            bot.Bots[0].GetComponent<ArenaBotDriver>()!.Enabled = false;
            SceneObject.FindObjectOfType<GameScript>()!.Enabled = false;
            var rammer = mine.AddComponent<Rammer>(r =>
            {
                r.target = theirs!.Transform;
                r.parked = bot.Bots[0].Transform;
            });

            var trace = new System.Text.StringBuilder();
            var n = 0;
            var myTruck = mine.GetComponent<TruckController>()!;
            var killed = until(() =>
            {
                // The rammer is the test's tool, not under test: a long shove against a pinned truck
                // once wore both down together, and a rammer destroyed first scores nothing.
                myTruck.health = 100f;
                if (++n % 100 == 0)
                    trace.AppendLine($"{n}: mine {mine.Transform.Position} h{mine.GetComponent<TruckController>()!.health:F0} hits {rammer.hits} cramped {rammer.crampedRunUps} theirs {(theirs!.IsAlive ? theirs.Transform.Position + " h" + theirs.GetComponent<TruckController>()!.health.ToString("F0") : "gone")}");
                return game.playerScore == 1;
            }, 24000);
            // Each ram takes a few health points; how many rams land in a minute depends on how the
            // two trucks glance off each other (a slow duel took 85 contacts for 78 points in four
            // minutes), so the duel has eight.
            Assert.True(killed, "no kill within 480 s of ramming\n" + trace + "the other game's log:\n" + otherLog(data));
            output.WriteLine($"the kill came {n / 50} s into the duel, after {rammer.hits} contacts; {rammer.crampedRunUps} run-ups had little room ahead");
            Assert.Equal("1 kills", GameManager.instance.checkPointInfo);
            frames(250);
            // The other game left the room after its death action: its truck is gone here.
            Assert.Null(RoomClient.Default.GetView(theirs!.ViewId));
            Assert.Equal(1, game.playerScore);
            Assert.False(GameManager.instance.isGameFinished);
        }
        finally
        {
            if (!other.HasExited) other.Kill(entireProcessTree: true);
            other.WaitForExit(5000);
            log = otherLog(data);
            data.Delete(recursive: true);
        }
        var destroyed = log.Split('\n').Where(l => l.Contains(" destroyed by " + game.playerVehicleViewId)).ToList();
        Assert.Single(destroyed);
        Assert.Contains("analytics: Free Mode Loose", log);
    }

    private static string otherLog(DirectoryInfo data)
    {
        var path = Path.Combine(data.FullName, "truckworks.log");
        if (!File.Exists(path)) return "";
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        return reader.ReadToEnd();
    }
}
