using LiteNetLib;
using LiteNetLib.Utils;
using TruckWorks.Engine.Net;
using TruckWorks.Net;

namespace TruckWorks.RoomServer.Tests;

/// <summary>A bare transport peer that speaks to the server byte by byte, the way a broken or hostile client might.</summary>
internal sealed class RawPeer : IDisposable
{
    private readonly NetManager _manager;
    private readonly NetPeer _peer;

    public RawPeer(int port, string key = Protocol.DefaultConnectionKey)
    {
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveEvent += (_, reader, _, _) => Received.Add((MessageKind)reader.PeekByte());
        _manager = new NetManager(listener) { ChannelsCount = Protocol.ChannelCount, AutoRecycle = true };
        _manager.Start();
        var hello = new NetDataWriter();
        hello.PutText(key, Protocol.MaxKeyBytes, "key");
        hello.Put(Protocol.Version);
        hello.PutText("1", Protocol.MaxAppVersionBytes, "version");
        _peer = _manager.Connect("127.0.0.1", port, hello);
    }

    public List<MessageKind> Received { get; } = new();

    public bool Connected => _peer.ConnectionState == ConnectionState.Connected;

    public void Poll() => _manager.PollEvents();

    public void Send(byte[] data, DeliveryMethod method = DeliveryMethod.ReliableOrdered, byte channel = 0)
    {
        _peer.Send(data, channel, method);
        _manager.TriggerUpdate();
    }

    public void Send(Action<NetDataWriter> write, DeliveryMethod method = DeliveryMethod.ReliableOrdered, byte channel = 0)
    {
        var w = new NetDataWriter();
        write(w);
        Send(w.CopyData(), method, channel);
    }

    public void Dispose() => _manager.Stop();
}
