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
public class ArenaTwoGamesTests : ArenaNet
{
    /// <summary>
    /// Charges the truck it is on at a target; after each hit (or a miss) it is put back for a
    /// new run-up, 45 m from the target on the side of the arena's middle, as a reset would.
    /// </summary>
    private sealed class Rammer : Behaviour
    {
        public Transform? target;
        public int hits;
        private readonly PathFollower steering = new() { SteerGain = 2.5f };
        private float chargeSince = -100f;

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
                var away = Vector3.Normalize((-target.Position) with { Y = 0 });
                var body = GetComponent<Engine.Physics.Rigidbody>()!;
                Transform.Position = target.Position with { Y = target.Position.Y + 1f } + away * 45f;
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
        foreach (var a in new[] { ExecutableRunner.GameDll, "--arena", "--headless", "--frames", "15000", "--bots", "0",
                     "--server", "127.0.0.1:" + port, "--data-dir", data.FullName })
            psi.ArgumentList.Add(a);
        using var other = Process.Start(psi)!;
        var output = other.StandardOutput.ReadToEndAsync();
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
            var rammer = mine.AddComponent<Rammer>(r => r.target = theirs!.Transform);

            var trace = new System.Text.StringBuilder();
            var n = 0;
            var killed = until(() =>
            {
                if (++n % 100 == 0)
                    trace.AppendLine($"{n}: mine {mine.Transform.Position} h{mine.GetComponent<TruckController>()!.health:F0} hits {rammer.hits} theirs {(theirs!.IsAlive ? theirs.Transform.Position + " h" + theirs.GetComponent<TruckController>()!.health.ToString("F0") : "gone")}");
                return game.playerScore == 1;
            }, 9000);
            // Each ram takes a few health points; how many rams land in a minute depends on how the
            // two trucks glance off each other, so the duel has three minutes.
            Assert.True(killed, "no kill within 180 s of ramming\n" + trace);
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
        }
        var log = File.ReadAllText(Path.Combine(data.FullName, "truckworks.log"));
        var destroyed = log.Split('\n').Where(l => l.Contains(" destroyed by " + game.playerVehicleViewId)).ToList();
        Assert.Single(destroyed);
        Assert.Contains("analytics: Free Mode Loose", log);
        data.Delete(recursive: true);
    }
}
