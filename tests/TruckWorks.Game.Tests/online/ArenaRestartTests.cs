/*
 * Plays one destroy-and-restart cycle of the arena scene against a room server in the same
 * process, reached over loopback. The test sets up the preferences, content, server address and
 * truck choice before it loads the scene. It then destroys the player's truck, checks the death
 * panel, calls Restart and checks the truck it gets next. After both the load and the restart,
 * inRoom steps frames until the client is in a room with a truck to drive.
 */
using System.Diagnostics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Net;
using TruckWorks.Engine.Storage;
using TruckWorks.Game.Data;
using TruckWorks.Game.Driving;
using TruckWorks.Game.Hud;
using TruckWorks.Game.Online;
using TruckWorks.Game.Play;
using TruckWorks.RoomServer;

namespace TruckWorks.Game.Tests.online;

/// <summary>The real arena scene: destroyed, then RESTART from the death panel, and the player drives again.</summary>
public class ArenaRestartTests : GameTestBase
{
    [Fact]
    public void Restart_after_being_destroyed_joins_a_room_again_with_no_panel_left_and_the_truck_under_control()
    {
        Preferences.Store = new MemoryPreferenceStore();
        GameBoot.RegisterContent();
        using var server = new RoomService(new RoomServerOptions
        {
            Port = 0, BindAddress = "127.0.0.1", Log = (_, _) => { }, Clock = () => Time.UnscaledTime,
        });
        // Port 0 lets the system pick a free port; Start returns the one it got, so the server
        // must start before the client's settings are made.
        RoomClient.DefaultSettings = new RoomSettings { Host = "127.0.0.1", Port = server.Start() };
        ArenaBots.commandLineBots = 0;
        Registry.setSelectedVehicle("Ford F550");
        GameManager.instance.setCurrentLevel(ArenaLevel.create());
        var host = new HeadlessHost(1.0 / 50);
        try
        {
            SceneManager.LoadScene(ArenaLevel.SceneName);
            inRoom(host);
            var first = SceneObject.FindObjectOfType<GameScript>()!.currentVehicleController;

            Assert.True(OnlineViewScript.destroyOwnTruck("water"));
            // 200 steps of 1/50 s are 4 s of game time, enough for the delayed end of the run to
            // set the failure reason.
            host.Step(200);
            Assert.Equal("Destroyed", GameManager.instance.failureReason);
            Assert.True(panelShown("DeathMenu"), "no death panel after the truck was destroyed");
            // The arena records no run: nothing to watch.
            var death = SceneObject.FindObjectsOfType<DeathPopupScript>().First(d => d.SceneObject.ActiveInHierarchy);
            Assert.False(find(death.Transform, "WatchReplayButton")!.SceneObject.ActiveInHierarchy);

            UI_Control.instance!.Restart();
            // Past the result panels' delay, counted from the new scene's first frames, before the room is joined.
            inRoom(host);
            host.Step(150);

            Assert.False(GameManager.instance.isGameFinished);
            Assert.False(panelShown("DeathMenu"), "the death panel is still up after RESTART");
            var truck = SceneObject.FindObjectOfType<GameScript>()!.currentVehicleController;
            // inRoom accepts any current truck, so only a different object shows that the restart
            // made a new one.
            Assert.NotSame(first, truck);
            Assert.NotNull(truck);
            Assert.True(truck!.canControl);
        }
        finally
        {
            // Runs even when an assertion fails, and before the server's using disposes it, so the
            // client closes first.
            RoomClient.Default.Dispose();
        }
    }

    /// <summary>
    /// Depth first, starting with the given transform itself; null when no name matches.
    /// </summary>
    private static Transform? find(Transform t, string name)
    {
        if (t.SceneObject.Name == name) return t;
        foreach (var c in t.Children)
            if (find(c, name) is { } f) return f;
        return null;
    }

    private static bool panelShown(string name) =>
        SceneObject.FindObjectsOfType<DeathPopupScript>().Any(d => d.SceneObject.ActiveInHierarchy) && name == "DeathMenu";

    private static void inRoom(HeadlessHost host)
    {
        var wall = Stopwatch.StartNew();
        // A missing controller fails the pattern too, so the wait carries on while a scene is
        // still starting.
        while (OnlineController.instance is not { playerVehicleViewId: > 0, isReadyInRoom: true }
               || SceneObject.FindObjectOfType<GameScript>()?.currentVehicleController == null)
        {
            // The limit is wall time because joining waits on the network, not on a number of
            // frames.
            if (wall.Elapsed.TotalSeconds > 30) throw new TimeoutException("the game did not get into a room");
            host.Step();
            Thread.Sleep(1);
        }
    }
}
