/*
 * Talks to a room server through LiteNetLib directly, without RoomClient, so tests control each
 * byte they send. The constructor only starts the connection; the caller must keep calling Poll,
 * which runs the receive handler and adds the kind of each incoming message to Received. The Send
 * overloads take finished bytes or a writer callback, and the static Put methods compose message
 * bodies for the latter. Dispose and Vanish both stop the transport, but Vanish sends no
 * disconnect message.
 */
using LiteNetLib;
using LiteNetLib.Utils;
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
        // The first byte of a message is its kind, and the rest is ignored. AutoRecycle takes the
        // reader back after the handler, so it must not be kept. Events are raised inside Poll, on
        // the caller's thread, so the list needs no lock.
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
        // Wakes the transport so the message goes out now instead of at its next update.
        _manager.TriggerUpdate();
    }

    public void Send(Action<NetDataWriter> write, DeliveryMethod method = DeliveryMethod.ReliableOrdered, byte channel = 0)
    {
        var w = new NetDataWriter();
        write(w);
        // CopyData returns just the written bytes, while the writer's internal buffer may be
        // longer.
        Send(w.CopyData(), method, channel);
    }

    /// <summary>Goes silent without saying goodbye, like a client whose network died.</summary>
    public void Vanish() => _manager.Stop(false);

    public void Dispose() => _manager.Stop();

    public static void PutRpc(NetDataWriter w, int viewId, RpcTarget target, string method, params object?[] args)
    {
        w.PutKind(MessageKind.Rpc);
        w.Put(viewId);
        w.Put((byte)target);
        w.PutText(method, Protocol.MaxMethodNameBytes, "method");
        // The count travels as one byte, so a call can carry at most 255 arguments.
        w.Put((byte)args.Length);
        foreach (var a in args)
        {
            if (a is float f)
            {
                // Written by hand so that NaN gets through.
                w.Put((byte)WireType.Float);
                w.Put(f);
            }
            else
            {
                w.PutValue(a, Protocol.MaxStreamTextBytes);
            }
        }
    }

    public static void PutInstantiate(NetDataWriter w, int viewId, string path, params string[] ownerOnly) =>
        PutInstantiate(w, viewId, path, System.Numerics.Vector3.Zero, ownerOnly);

    /// <summary>A creation of <paramref name="path"/> as view <paramref name="viewId"/> at <paramref name="at"/>.</summary>
    public static void PutInstantiate(NetDataWriter w, int viewId, string path, System.Numerics.Vector3 at, params string[] ownerOnly)
    {
        w.PutKind(MessageKind.Instantiate);
        w.Put(viewId);
        w.PutText(path, Protocol.MaxResourcePathBytes, "path");
        w.PutVector3(at);
        w.PutQuaternion(System.Numerics.Quaternion.Identity);
        // One byte again: at most 255 names, each written after the count.
        w.Put((byte)ownerOnly.Length);
        foreach (var m in ownerOnly) w.PutText(m, Protocol.MaxMethodNameBytes, "method");
    }
}
