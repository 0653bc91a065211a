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
    public sealed record Result(string Truck, float? FirstDestroyed, int Destroyed, float LongestWithoutTarget, float PlayerHealth, float Seconds, int Restarts,
        int PlayerKills, long StartsMoved, float WeakestBot);

    /// <param name="playerAttacks">The player's truck drives as a computer truck does, at the nearest truck, instead of standing.</param>
    public static Result Run(string truck, float seconds, int bots = 3, bool stopAtFirst = true, bool playerAttacks = false)
    {
        EngineLoop.Reset();
        GameStatics.ResetAll();
        Preferences.Store = new MemoryPreferenceStore();
        Log.ToConsole = false;
        Log.Clear();
        GameBoot.RegisterContent();

        using var server = new RoomService(new RoomServerOptions { Port = 0, BindAddress = "127.0.0.1", Log = (_, _) => { } });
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
            if (playerAttacks)
            {
                // The game's own driving (the player's input, none here) lets go of the truck.
                driver.currentVehicleController = null;
                player.SceneObject.AddComponent<ArenaBotDriver>();
            }
            var start = Time.GameTime;
            var longest = 0f;
            float? first = null;
            int destroyedLines() => Log.Entries.Count(e => e.Message.Contains(" destroyed by ", StringComparison.Ordinal));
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
                    if (stopAtFirst) break;
                }
                if (GameManager.instance.isGameFinished) break;
            }
            foreach (var d in seen) longest = MathF.Max(longest, d.longestWithoutTarget);
            return new Result(truck, first, destroyedLines(), longest, player.IsAlive ? player.health : 0f, Time.GameTime - start, seen.Sum(d => d.respawns),
                OnlineController.instance is { } c ? c.playerScore : 0, server.Stats.StartsMoved,
                drivers().Where(d => d.SceneObject != player.SceneObject).Select(d => d.GetComponent<Driving.Truck.TruckController>()!.health).DefaultIfEmpty(100f).Min());
        }
        finally
        {
            RoomClient.Default.Dispose();
        }
    }

    public static string Describe(Result r) => string.Create(CultureInfo.InvariantCulture,
        $"{r.Truck}: first destroyed {(r.FirstDestroyed is { } f ? f.ToString("F1", CultureInfo.InvariantCulture) + " s" : "none")}, destroyed {r.Destroyed}, longest without a target {r.LongestWithoutTarget:F1} s, player health {r.PlayerHealth:F0} %, {r.Restarts} restarts of a stuck computer truck, {r.PlayerKills} kills for the player, weakest computer truck {r.WeakestBot:F0} %, {r.StartsMoved} trucks moved to a start place, {r.Seconds:F0} s");
}
