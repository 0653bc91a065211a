/*
 * Runs OnlineController against a room server started by startServer, and checks how it connects,
 * joins, recovers, gives up, leaves and publishes player properties. Tests start the server first,
 * since RoomClient.DefaultSettings is read or replaced afterwards, then create the controller and
 * let frames() or until() advance the game. The controller talks to the static RoomClient.Default,
 * so client state, the collected hints and the server's own statistics are the three places where
 * a result is checked. Extra frames after an event are there to prove that nothing further
 * happens.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Net;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Content.Interface;
using TruckWorks.Game.Online;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Tests.online;

public class OnlineControllerTests : ArenaNet
{
    [Fact]
    public void An_offline_level_removes_the_controller_and_forceReset_then_leaves_nothing()
    {
        startServer();
        var c = controller(online: false);
        frames(3);
        Assert.False(c.IsAlive);
        Assert.False(Component.Exists(OnlineController.instance));
        // The controller has already removed itself, so forceReset runs here with no live
        // instance. The twenty frames after it give a stray connection time to show up as a hint
        // or a changed client state.
        OnlineController.forceReset();
        frames(20);
        Assert.Equal(ClientState.Disconnected, RoomClient.Default.State);
        Assert.Empty(hints);
    }

    [Fact]
    public void Without_a_current_level_the_default_arena_connects_joins_and_calls_back_once()
    {
        startServer();
        var calls = 0;
        // The component goes on a bare object instead of coming from controller(), so no level is
        // current when it starts. Reading "online" back from the current level below shows that
        // the controller supplied one itself.
        var c = new SceneObject("OnlineController").AddComponent<OnlineController>();
        OnlineController.setCallback(() => calls++);
        Assert.True(until(() => c.isReadyInRoom));
        // Ten frames beyond readiness would let a callback that is called on each frame, or once
        // per state change, push the count past 1.
        frames(10);
        Assert.Equal("online", GameManager.instance.getCurrentLevel()!.gameType);
        Assert.Equal(1, calls);
        // Joining does not clear isConnecting: it stays true while the client is in the room, so
        // it can't be used to mean "still on the way".
        Assert.True(c.isConnecting);
        Assert.Equal([OnlineController.ConnectingHint, OnlineController.ConnectedHint, OnlineController.PreparingHint], hints);
        Assert.Equal(10, RoomClient.Default.CurrentRoom!.MaxPlayers);
        Assert.True(RoomClient.Default.CurrentRoom.Options.CleanupCacheOnLeave);
    }

    [Fact]
    public void An_already_connected_client_joins_at_once_without_a_new_connection()
    {
        startServer();
        // The client is connected before the controller exists, which already makes one connection
        // on the server. The final count of 1 therefore proves that the controller used this
        // connection and opened none of its own.
        RoomClient.Default.ConnectUsingSettings();
        Assert.True(until(() => RoomClient.Default.IsConnectedAndReady));
        var c = controller();
        Assert.True(until(() => c.isReadyInRoom));
        Assert.Equal(OnlineController.JoiningHint, hints[0]);
        Assert.DoesNotContain(OnlineController.ConnectingHint, hints);
        Assert.Equal(1, server.Stats.Connections);
    }

    [Fact]
    public void A_failed_room_creation_starts_a_whole_new_connection()
    {
        // A server whose rooms hold fewer than ten players refuses the arena's room.
        startServer(o => o.MaxPlayersPerRoom = 4);
        var c = controller();
        // The second PreparingHint closes a second full round of connecting, connected and
        // preparing, so at least six hints exist by then. Take(6) ignores whatever a third round
        // may already have added.
        Assert.True(until(() => hints.Count(h => h == OnlineController.PreparingHint) >= 2, 3000));
        Assert.Equal(
            [
                OnlineController.ConnectingHint, OnlineController.ConnectedHint, OnlineController.PreparingHint,
                OnlineController.ConnectingHint, OnlineController.ConnectedHint, OnlineController.PreparingHint,
            ],
            hints.Take(6));
        Assert.False(c.isReadyInRoom);
    }

    [Fact]
    public void A_plain_disconnection_leaves_the_controller_idle()
    {
        startServer();
        var c = controller();
        Assert.True(until(() => c.isReadyInRoom));
        RoomClient.Default.Disconnect();
        // Sixty frames leave room for an automatic reconnect, which must not come: unlike a
        // refused room, a disconnection requested through the client starts no new round.
        frames(60);
        Assert.False(c.isConnecting);
        Assert.Equal(ClientState.Disconnected, RoomClient.Default.State);
    }

    [Fact]
    public void forceReset_while_connecting_clears_the_flags_and_the_later_connection_joins_nothing()
    {
        startServer();
        var c = controller();
        // The loopback check answers on a thread of the pool, in this frame or (on a busy machine) a later one.
        Assert.True(until(() => c.isConnecting, 500));
        // The reset lands while the connection is still being made. It clears the controller's
        // flags but does not stop the client, which goes on to become connected below; the
        // controller must then let that late success pass without joining. The server's room count
        // confirms this from the other side.
        OnlineController.forceReset();
        Assert.False(c.isConnecting);
        Assert.False(c.isReadyInRoom);
        Assert.True(until(() => RoomClient.Default.IsConnectedAndReady));
        frames(60);
        Assert.False(RoomClient.Default.InRoom);
        Assert.Equal(0, server.Stats.Rooms);
    }

    [Fact]
    public void forceReset_while_the_host_lookup_runs_starts_no_connection_when_the_lookup_answers()
    {
        startServer();
        // Holds the lookup open until the test calls Set, so the reset is sure to fall inside it.
        // The thirty second limit in the resolver keeps its thread from waiting forever when an
        // assertion fails first. The counters go through Interlocked and Volatile because the
        // resolver runs on another thread.
        using var lookupMayAnswer = new ManualResetEventSlim();
        int asked = 0, answered = 0;
        // Replaced only after startServer, because the port of the running server is taken over
        // from the settings in place by then.
        RoomClient.DefaultSettings = new RoomSettings
        {
            Host = "arena.test",
            Port = RoomClient.DefaultSettings.Port,
            HostResolver = _ =>
            {
                Interlocked.Increment(ref asked);
                var found = lookupMayAnswer.Wait(TimeSpan.FromSeconds(30));
                Interlocked.Increment(ref answered);
                return found;
            },
        };
        var c = controller();
        Assert.True(until(() => Volatile.Read(ref asked) == 1, 500));
        frames(5);
        // isConnecting is still false while the lookup is pending, so this reset comes at a stage
        // that the flag does not show.
        Assert.False(c.isConnecting);
        OnlineController.forceReset();
        lookupMayAnswer.Set();
        Assert.True(until(() => Volatile.Read(ref answered) == 1, 500));
        // The answer was given on the resolver's thread; these frames let it reach the controller,
        // which would then start connecting if the reset had not counted.
        frames(30);
        Assert.False(c.isConnecting);
        Assert.DoesNotContain(OnlineController.ConnectingHint, hints);
        Assert.Equal(ClientState.Disconnected, RoomClient.Default.State);
        Assert.Equal(1, asked);
    }

    /// <summary>The arena's HUD additions on a bare HUD root, and the card they bring up on a connection problem.</summary>
    private static SceneObject connectionCard()
    {
        var hud = new SceneObject("HUD");
        UiBuilder.Panel("GameUI", hud);
        OnlineHud.Build(hud);
        return hud.Transform.Find(OnlineHud.ConnectionCardName)!.SceneObject;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_or_lost_connection_says_so_on_screen_with_retry_and_menu_and_in_the_log(bool lost)
    {
        // The port is kept because the failing case closes the server and then aims the client at
        // that same port, where nobody answers any more.
        var port = startServer();
        if (!lost)
        {
            // Nothing listens there: the attempts run out.
            server.Dispose();
            RoomClient.DefaultSettings = new RoomSettings { Host = "127.0.0.1", Port = port };
        }
        var card = connectionCard();
        var c = controller();
        frames(5);
        Assert.False(card.ActiveSelf);
        if (lost)
        {
            // The server may go only after the room is joined. Closed earlier, it would produce
            // the failed connection of the other case and ConnectFailedText in place of
            // ConnectionLostText.
            Assert.True(until(() => c.isReadyInRoom));
            server.Dispose();
        }
        // Only the network's answer is waited for (a failed connection gives up after about five seconds).
        Assert.True(until(() => c.connectionProblem.Length > 0, 20000), string.Join(", ", hints));
        frames(2);
        var expected = lost ? OnlineController.ConnectionLostText : OnlineController.ConnectFailedText;
        Assert.Equal(expected, c.connectionProblem);
        Assert.True(card.ActiveInHierarchy);
        Assert.Equal(expected, card.GetComponentsInChildren<UiText>().Single(t => t.SceneObject.Name == "ProblemText").Text);
        Assert.NotNull(card.Transform.Find("Card/RetryButton")?.SceneObject.GetComponent<Button>());
        Assert.NotNull(card.Transform.Find("Card/MenuButton")?.SceneObject.GetComponent<Button>());
        // Exactly one matching warning is allowed, so repeated attempts must not log one each. The
        // log carries the on-screen text in lower case behind "arena: ".
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("arena: " + expected.ToLowerInvariant(), StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreachable_server_shows_no_internet_and_stays_idle()
    {
        startServer();
        // A resolver that answers false plays the part of a missing network. The controller has to
        // stop at the lookup, so the server that is running is never asked.
        RoomClient.DefaultSettings = new RoomSettings { Host = "arena.invalid", Port = 5055, HostResolver = _ => false };
        var c = controller();
        Assert.True(until(() => hints.Count > 0, 200));
        frames(30);
        Assert.Equal([OnlineController.NoInternetHint], hints);
        Assert.False(c.isConnecting);
        Assert.Equal(ClientState.Disconnected, RoomClient.Default.State);
    }

    [Fact]
    public void Leaving_through_forceReset_then_a_new_arena_scene_joins_again_with_the_score_from_zero()
    {
        startServer();
        var c = controller();
        Assert.True(until(() => c.isReadyInRoom));
        c.playerScore = 2;
        OnlineController.forceReset();
        // Leaving the room takes time, and the old controller is destroyed only after it is done.
        // The two frames that follow let the destruction take effect before a second controller is
        // created.
        Assert.True(until(() => !RoomClient.Default.InRoom));
        SceneObject.Destroy(c.SceneObject);
        frames(2);
        var again = controller();
        Assert.Equal(0, again.playerScore);
        Assert.Equal(-1, again.playerVehicleViewId);
        Assert.True(until(() => again.isReadyInRoom));
        // Still one connection after two joins: forceReset gives up the room but keeps the client
        // connected, and the next controller joins over that connection.
        Assert.Equal(1, server.Stats.Connections);
    }

    [Theory]
    [InlineData("setPlayerFlag", "player_flag", "player_flag")]
    [InlineData("setPlayerEmblema", "player_emblema", "player_emblema")]
    public void A_stored_player_number_is_published_and_the_unset_default_is_not(string operation, string key, string property)
    {
        startServer();
        var c = controller();
        Assert.True(until(() => c.isReadyInRoom));
        // The operation is private and found by its name as a string, so renaming it still
        // compiles and fails only when the test runs.
        var call = typeof(OnlineController).GetMethod(operation, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        call.Invoke(c, null);
        Assert.False(RoomClient.Default.LocalPlayer.CustomProperties.ContainsKey(property));
        Engine.Storage.Preferences.SetInt(key, 4);
        call.Invoke(c, null);
        Assert.Equal(4, RoomClient.Default.LocalPlayer.CustomProperties[property]);
    }

    [Fact]
    public void The_user_name_is_published_from_its_stored_text_once_a_name_is_set()
    {
        startServer();
        var c = controller();
        Assert.True(until(() => c.isReadyInRoom));
        var call = typeof(OnlineController).GetMethod("setUsername", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        Engine.Storage.Preferences.SetString("player_userName", "Trucker");
        call.Invoke(c, null);
        Assert.False(RoomClient.Default.LocalPlayer.CustomProperties.ContainsKey("player_userName"));
        // The stored "player_userName" alone publishes nothing; a value under "userName" has to
        // exist as well. That value only opens the way: "x" is not what gets published, "Trucker"
        // is.
        Engine.Storage.Preferences.SetString("userName", "x");
        call.Invoke(c, null);
        Assert.Equal("Trucker", RoomClient.Default.LocalPlayer.CustomProperties["player_userName"]);
    }
}
