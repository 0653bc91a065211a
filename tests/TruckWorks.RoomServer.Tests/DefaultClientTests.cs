/*
 * Checks how the process-wide default room client connects with and without an embedded server,
 * what an engine reset does to it, and that destroyed listeners stay silent. The tests set static
 * members of RoomClient, so they depend on that state being back at its defaults when each one
 * begins. Connecting finishes over later frames, which is why each test waits with Until before it
 * asserts the outcome.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Net;

namespace TruckWorks.RoomServer.Tests;

public sealed class DefaultClientTests : NetTestBase
{
    public override void Dispose()
    {
        RoomServerHost.Stop();
        base.Dispose();
    }

    [Fact]
    public void Without_a_host_the_default_client_starts_and_joins_the_embedded_server()
    {
        // The starter is only stored here; ConnectUsingSettings is what leads to it being called,
        // as no host is configured.
        RoomClient.EmbeddedServerStarter = () => RoomServerHost.Start(0);
        var flow = new ArenaFlow(RoomClient.Default);
        RoomClient.Default.AddCallbackTarget(flow);

        Assert.True(RoomClient.Default.ConnectUsingSettings());
        Until(() => RoomClient.Default.InRoom, "the embedded room");
        Assert.True(RoomServerHost.IsRunning);
        Assert.Equal(1, RoomServerHost.Server!.Stats.Rooms);
    }

    /// <summary>
    /// Relies on EmbeddedServerStarter being unset. The false result comes at once, but the cause
    /// arrives as a callback, hence the wait before the event list is compared.
    /// </summary>
    [Fact]
    public void Without_a_host_or_an_embedded_server_the_connection_fails_with_a_cause()
    {
        var events = new CallbackRecorder();
        RoomClient.Default.AddCallbackTarget(events);
        Assert.False(RoomClient.Default.ConnectUsingSettings());
        Until(() => events.Events.Count > 0, "the failure report");
        Assert.Equal(["disconnected ExceptionOnConnect"], events.Events);
    }

    [Fact]
    public void An_engine_reset_drops_the_default_client_and_its_connection()
    {
        RoomClient.DefaultSettings = new RoomSettings { Host = "127.0.0.1", Port = server.Port };
        var before = RoomClient.Default;
        before.ConnectUsingSettings();
        Until(() => before.IsConnectedAndReady && server.Stats.Connections == 1, "the connection");

        EngineLoop.Reset();
        TestResources.Register();

        Assert.Equal(ClientState.Disconnected, before.State);
        // Default hands out a new client after the reset, with the host set above forgotten: its
        // settings point at the embedded server again.
        Assert.NotSame(before, RoomClient.Default);
        Assert.True(RoomClient.Default.Settings.UsesEmbeddedServer);
        Assert.Null(RoomClient.EmbeddedServerStarter);
        Until(() => server.Stats.Connections == 0, "the server noticing");
    }

    [Fact]
    public void A_callback_target_that_was_destroyed_hears_nothing_more()
    {
        var listener = new SceneObject("Listener").AddComponent<ListeningBehaviour>();
        var client = NewClient();
        client.AddCallbackTarget(listener);
        SceneObject.Destroy(listener.SceneObject);
        // A frame runs between the destruction and the connection, so the listener is gone before
        // there is any event to hear.
        host.Step();

        client.ConnectUsingSettings();
        Until(() => client.IsConnectedAndReady, "the connection");
        Assert.Equal(0, listener.Connected);
    }

    /// <summary>
    /// Implements a single callback; the interface's other members have default bodies.
    /// </summary>
    private sealed class ListeningBehaviour : Behaviour, IRoomCallbacks
    {
        public int Connected;

        public void OnConnectedToMaster() => Connected++;
    }
}
