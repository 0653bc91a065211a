using System.Diagnostics;
using System.Globalization;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Net;
using TruckWorks.Engine.Storage;
using TruckWorks.RoomServer;
using TruckWorks.Game.Data;
using TruckWorks.Game.Driving;
using TruckWorks.Game.Online;
using TruckWorks.Game.Play;
using System.Numerics;
using TruckWorks.Engine.Physics;
using TruckWorks.Game.Driving.Truck;

namespace TruckWorks.Game.Tests.online;

/// <summary>
/// The player alone in the real arena scene against computer trucks, on fixed frames as fast as
/// they run: every truck is this process's own, so only getting into the room waits on the
/// network. The player's truck stands where it starts. Shared by the test and the bench.
/// </summary>
public static class ArenaFightRun
{
    /// <param name="FirstDestroyed">Game seconds from the last computer truck's arrival to the first destroyed truck; null when none was.</param>
    /// <param name="LongestWithoutTarget">The longest a computer truck went without driving at a target, game seconds.</param>
    /// <param name="PlayerKills">Kills counted for the player ("N kills").</param>
    /// <param name="StartsMoved">Trucks the room server had to put at a start place: none, when the game starts them where it should.</param>
    /// <param name="WeakestBot">The lowest health of a computer truck still in the arena at the end.</param>
    /// <param name="FirstVictim">Whose truck was destroyed first: "player", "computer" or "" for none.</param>
    /// <param name="MotionRefused">States of the room's trucks the server refused.</param>
    public sealed record Result(string Truck, float? FirstDestroyed, int Destroyed, float LongestWithoutTarget, float PlayerHealth, float Seconds, int Restarts,
        int PlayerKills, long StartsMoved, float WeakestBot, string FirstVictim = "", long MotionRefused = 0);

    /// <summary>How the player's truck drives: it stands, drives as a computer truck does, or hunts as a good player would.</summary>
    public enum Player { Standing, Attack, Hunt }

    /// <param name="playerAttacks">The player's truck drives as a computer truck does, at the nearest truck, instead of standing.</param>
    public static Result Run(string truck, float seconds, int bots = 3, bool stopAtFirst = true, bool playerAttacks = false)
        => Run(truck, seconds, playerAttacks ? Player.Attack : Player.Standing, bots, stopAtFirst);

    public static Result Run(string truck, float seconds, Player mode, int bots = 3, bool stopAtFirst = true)
    {
        EngineLoop.Reset();
        GameStatics.ResetAll();
        Preferences.Store = new MemoryPreferenceStore();
        Log.ToConsole = false;
        Log.Clear();
        GameBoot.RegisterContent();

        using var server = new RoomService(new RoomServerOptions
        {
            // The server measures the trucks' motion by the frames' clock, which runs faster than the wall's.
            Port = 0, BindAddress = "127.0.0.1", Log = (_, _) => { }, Clock = () => Time.UnscaledTime,
        });
        RoomClient.DefaultSettings = new RoomSettings { Host = "127.0.0.1", Port = server.Start() };
        ArenaBots.commandLineBots = bots;
        Registry.setSelectedVehicle(truck);
        GameManager.instance.setCurrentLevel(ArenaLevel.create());
        var host = new HeadlessHost(1.0 / 50);
        try
        {
            SceneManager.LoadScene(ArenaLevel.SceneName);
            var wall = Stopwatch.StartNew();
            List<ArenaBotDriver> drivers() => SceneObject.FindObjectsOfType<ArenaBotDriver>().ToList();
            while (drivers().Count < bots || OnlineController.instance is not { playerVehicleViewId: > 0 })
            {
                if (wall.Elapsed.TotalSeconds > 60) throw new TimeoutException("the computer trucks did not arrive");
                host.Step();
                Thread.Sleep(1);
            }
            var driver = SceneObject.FindObjectOfType<GameScript>()!;
            var player = driver.currentVehicleController!;
            if (mode != Player.Standing)
            {
                // The game's own driving (the player's input, none here) lets go of the truck.
                driver.currentVehicleController = null;
                if (mode == Player.Hunt) player.SceneObject.AddComponent<ArenaHunter>();
                else player.SceneObject.AddComponent<ArenaBotDriver>();
            }
            var playerView = player.GetComponent<NetworkView>()!.ViewId;
            var firstVictim = "";
            var start = Time.GameTime;
            var longest = 0f;
            float? first = null;
            IEnumerable<string> destroyed() => Log.Entries.Select(e => e.Message).Where(m => m.Contains(" destroyed by ", StringComparison.Ordinal));
            int destroyedLines() => destroyed().Count();
            var seen = new HashSet<ArenaBotDriver>();
            while (Time.GameTime - start < seconds)
            {
                host.Step();
                foreach (var d in drivers())
                {
                    if (d.SceneObject == player.SceneObject) continue;
                    seen.Add(d);
                    longest = MathF.Max(longest, d.longestWithoutTarget);
                }
                if (first == null && destroyedLines() > 0)
                {
                    first = Time.GameTime - start;
                    var victim = destroyed().First();
                    firstVictim = victim.StartsWith(playerView.ToString(CultureInfo.InvariantCulture) + " ", StringComparison.Ordinal) ? "player" : "computer";
                    if (stopAtFirst) break;
                }
                if (GameManager.instance.isGameFinished) break;
            }
            foreach (var d in seen) longest = MathF.Max(longest, d.longestWithoutTarget);
            return new Result(truck, first, destroyedLines(), longest, player.IsAlive ? player.health : 0f, Time.GameTime - start, seen.Sum(d => d.respawns),
                OnlineController.instance is { } c ? c.playerScore : 0, server.Stats.StartsMoved,
                drivers().Where(d => d.SceneObject != player.SceneObject).Select(d => d.GetComponent<Driving.Truck.TruckController>()!.health).DefaultIfEmpty(100f).Min(),
                firstVictim, server.Stats.MotionRefused);
        }
        finally
        {
            RoomClient.Default.Dispose();
        }
    }

    public static string Describe(Result r) => string.Create(CultureInfo.InvariantCulture,
        $"{r.Truck}: first destroyed {(r.FirstDestroyed is { } f ? f.ToString("F1", CultureInfo.InvariantCulture) + " s (" + r.FirstVictim + ")" : "none")}, destroyed {r.Destroyed}, longest without a target {r.LongestWithoutTarget:F1} s, player health {r.PlayerHealth:F0} %, {r.Restarts} restarts of a stuck computer truck, {r.PlayerKills} kills for the player, weakest computer truck {r.WeakestBot:F0} %, {r.StartsMoved} trucks moved to a start place, {r.MotionRefused} states refused, {r.Seconds:F0} s");
}

/// <summary>
/// The bench's good player: it goes for the slowest, weakest computer truck near it (one turning
/// back from a drive-off, swinging round after a ram, or caught) and hits it at speed. It drives
/// round walls as a computer truck does, but never jumps to a start place.
/// </summary>
public class ArenaHunter : ArenaBotDriver
{
    public ArenaHunter() => chaseSpeed = 24f;

    protected override bool restartsWhenStuck => false;

    protected override Transform? pickTarget(Vector3 position)
    {
        Transform? best = null;
        var bestScore = float.MaxValue;
        var current = float.MaxValue;
        foreach (var view in OnlineController.client.Views)
        {
            if (!view.IsAlive || view.SceneObject == SceneObject) continue;
            var script = view.GetComponent<OnlineViewScript>();
            var model = view.GetComponent<TruckController>();
            if (script == null || model == null || model.health <= 0f || script.destroyedHere || script.isDestroyed) continue;
            var speed = view.GetComponent<Rigidbody>()?.Velocity.Length() ?? 0f;
            // Near, weak and slow is best: a slow truck hit at speed takes up to four times the damage.
            var score = Vector3.Distance(view.Transform.Position, position) * (0.5f + model.health / 100f) * (speed < 5f ? 0.5f : 1f);
            if (view.Transform == target) current = score;
            if (score < bestScore)
            {
                bestScore = score;
                best = view.Transform;
            }
        }
        return current < float.MaxValue && bestScore > current * 0.6f ? target : best;
    }
}
