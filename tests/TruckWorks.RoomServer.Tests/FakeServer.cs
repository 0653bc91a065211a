/*
 * Plays the server's part with a LiteNetLib manager that accepts a connection, sends Welcome and
 * ignores whatever the client says. A test connects a client to Port, waits for the welcome to
 * take effect and then pushes messages with Send.
 */
using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;
using TruckWorks.Net;

namespace TruckWorks.RoomServer.Tests;

/// <summary>A bare server on loopback that welcomes one client and then sends whatever bytes a test gives it.</summary>
internal sealed class FakeServer : IDisposable
{
    private readonly NetManager _manager;
    /// <summary>
    /// Set by the connect event and needed by Send, so sending before a client has connected
    /// throws. A later connection would replace it.
    /// </summary>
    private NetPeer? _peer;

    public FakeServer()
    {
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += request => request.Accept();
        listener.PeerConnectedEvent += peer =>
        {
            _peer = peer;
            Send(w =>
            {
                w.PutKind(MessageKind.Welcome);
                w.PutText("fake", Protocol.MaxUserIdBytes, "user id");
                w.Put(Protocol.Version);
            });
        };
        // With UnsyncedEvents the handlers run on the library's own threads, so nobody has to poll
        // this server.
        _manager = new NetManager(listener) { ChannelsCount = Protocol.ChannelCount, AutoRecycle = true, UnsyncedEvents = true };
        _manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
    }

    public int Port => _manager.LocalPort;

    public void Send(Action<NetDataWriter> write, DeliveryMethod method = DeliveryMethod.ReliableOrdered, byte channel = 0)
    {
        var w = new NetDataWriter();
        write(w);
        Send(w.CopyData(), method, channel);
    }

    public void Send(byte[] data, DeliveryMethod method = DeliveryMethod.ReliableOrdered, byte channel = 0)
    {
        _peer!.Send(data, channel, method);
        // Wakes the library's thread to send now instead of at its next update.
        _manager.TriggerUpdate();
    }

    public void Dispose() => _manager.Stop();
}
