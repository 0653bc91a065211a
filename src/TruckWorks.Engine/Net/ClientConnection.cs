/*
 * Wraps one LiteNetLib manager and its server peer for a room client. Open writes the handshake,
 * hooks the events and stores manager and peer only once a connection attempt has begun; Poll then
 * delivers those events to the owner through the receive and lost callbacks. Close clears the
 * fields first, so events from a manager that is no longer current are ignored. Open sets State to
 * Connecting and Close to Disconnected, while the states in between are set by the owner.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using TruckWorks.Engine.Core;
using TruckWorks.Net;

namespace TruckWorks.Engine.Net;

/// <summary>
/// A room client's transport and where it stands with the server: opens and closes the
/// connection, polls it, sends messages and turns a lost connection into its cause.
/// </summary>
internal sealed class ClientConnection(Action<NetDataReader> receive, Action<DisconnectInfo> lost)
{
    /// <summary>
    /// Managers closed from inside a callback wait here until PollEvents has returned and Poll can
    /// stop them.
    /// </summary>
    private readonly List<NetManager> _stopAfterPoll = new();
    private NetManager? _manager;
    private NetPeer? _peer;
    private bool _polling;

    public ClientState State { get; set; }

    /// <summary>A transport is open (connecting or connected).</summary>
    public bool IsOpen => _peer != null;

    public int RoundTripTime => _peer?.RoundTripTime ?? 0;

    /// <summary>Largest sequenced packet the server can still relay with its own header in front.</summary>
    public int StateBatchLimit => _peer == null ? 0 : _peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced) - StateBatch.RelayOverheadBytes;

    /// <summary>Opens a transport to the server; null on success, else why it failed at once.</summary>
    public DisconnectCause? Open(string host, int port, RoomSettings settings)
    {
        // The order of key, protocol version and application version is part of the wire format;
        // changing it breaks the handshake with the server.
        var hello = new NetDataWriter();
        hello.PutText(settings.ConnectionKey, Protocol.MaxKeyBytes, "connection key");
        hello.Put(Protocol.Version);
        hello.PutText(settings.AppVersion, Protocol.MaxAppVersionBytes, "application version");

        var listener = new EventBasedNetListener();
        var manager = new NetManager(listener)
        {
            ChannelsCount = Protocol.ChannelCount,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            AutoRecycle = true,
        };
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            // Each handler captures the manager it was made for, so a message from a replaced or
            // closed transport fails this test and is dropped.
            if (manager == _manager) receive(reader);
        };
        listener.PeerDisconnectedEvent += (peer, info) =>
        {
            if (manager == _manager && peer == _peer) lost(info);
        };
        listener.NetworkErrorEvent += (_, error) =>
        {
            if (manager == _manager) Log.Warning($"room client: network error {error}");
        };
        // Runs after the defaults above and before Start, so the hook can still override them.
        settings.ConfigureTransport?.Invoke(manager);
        if (!manager.Start())
        {
            Log.Error("room client: no local socket could be opened");
            return DisconnectCause.Exception;
        }

        NetPeer? peer = null;
        try
        {
            // This only starts the attempt. A server that does not answer is reported later
            // through the lost callback, not by Open's return value.
            peer = manager.Connect(host, port, hello);
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException or FormatException)
        {
            Log.Warning($"room client: cannot reach {host}:{port}: {ex.Message}");
        }
        if (peer == null)
        {
            // The fields are not set yet, so Close could not reach this manager; it has to be
            // stopped here to release its socket.
            manager.Stop(false);
            return DisconnectCause.DnsExceptionOnConnect;
        }
        _manager = manager;
        _peer = peer;
        State = ClientState.Connecting;
        return null;
    }

    public void Close(bool sendDisconnect)
    {
        // The fields are cleared before the manager stops, so a disconnect event it still raises
        // does not reach the lost callback as a lost connection.
        var manager = _manager;
        _manager = null;
        _peer = null;
        State = ClientState.Disconnected;
        if (manager == null) return;
        // Stopping inside PollEvents would pull the event queue from under LiteNetLib.
        if (_polling) _stopAfterPoll.Add(manager);
        else manager.Stop(sendDisconnect);
    }

    public void Poll()
    {
        // Kept in a local because a callback may call Close, which sets the field to null in the
        // middle of the poll.
        var manager = _manager;
        if (manager != null)
        {
            _polling = true;
            try
            {
                manager.PollEvents();
            }
            finally
            {
                // Reset even when a callback throws; otherwise later Close calls would keep
                // queueing managers instead of stopping them.
                _polling = false;
            }
        }
        // Outside the null check on purpose: if PollEvents threw after a Close, the queued manager
        // is stopped by the next Poll, when no current manager may exist.
        if (_stopAfterPoll.Count == 0) return;
        foreach (var m in _stopAfterPoll) m.Stop(true);
        _stopAfterPoll.Clear();
    }

    /// <summary>Wakes the transport's thread so queued packets leave now rather than at its next tick.</summary>
    public void Flush() => _manager?.TriggerUpdate();

    /// <summary>
    /// Without a peer the message is dropped silently, so callers need not check IsOpen first.
    /// </summary>
    public void SendReliable(NetDataWriter w) => _peer?.Send(w, Protocol.ReliableChannel, DeliveryMethod.ReliableOrdered);

    public void SendSequenced(NetDataWriter w, byte channel) => _peer?.Send(w, channel, DeliveryMethod.Sequenced);

    public static DisconnectCause CauseOf(DisconnectInfo info) => info.Reason switch
    {
        DisconnectReason.ConnectionFailed => DisconnectCause.ExceptionOnConnect,
        DisconnectReason.Timeout => DisconnectCause.ServerTimeout,
        DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable => DisconnectCause.NetworkUnreachable,
        DisconnectReason.RemoteConnectionClose => DisconnectCause.DisconnectByServer,
        DisconnectReason.DisconnectPeerCalled => DisconnectCause.DisconnectByClientLogic,
        DisconnectReason.UnknownHost => DisconnectCause.DnsExceptionOnConnect,
        DisconnectReason.InvalidProtocol => DisconnectCause.ProtocolMismatch,
        DisconnectReason.ConnectionRejected => RejectCause(info),
        _ => DisconnectCause.Exception,
    };

    /// <summary>
    /// Reads the reason from the first byte the server attached to its refusal; with no data it
    /// counts as a bad key and becomes InvalidAuthentication. Reading advances the reader, so ask
    /// for the cause once per disconnect: after a one-byte payload, a second call would find
    /// nothing left.
    /// </summary>
    private static DisconnectCause RejectCause(DisconnectInfo info)
    {
        var data = info.AdditionalData;
        var reason = data != null && data.AvailableBytes > 0 ? (RejectReason)data.GetByte() : RejectReason.BadKey;
        return reason switch
        {
            RejectReason.ProtocolMismatch => DisconnectCause.ProtocolMismatch,
            RejectReason.ServerFull => DisconnectCause.ServerFull,
            _ => DisconnectCause.InvalidAuthentication,
        };
    }

    /// <summary>
    /// Whether the server can be expected to answer: the embedded server and loopback always;
    /// a named host when it resolves.
    /// </summary>
    public static bool IsReachable(RoomSettings settings)
    {
        if (settings.UsesEmbeddedServer) return true;
        // Brackets around an IPv6 address are removed so that it parses: "[::1]" becomes "::1".
        // Host must be set whenever the embedded server is not used.
        var host = settings.Host!.Trim().Trim('[', ']');
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || IPAddress.TryParse(host, out _)) return true;
        try
        {
            // A resolver from the settings takes the place of DNS; if it throws, the host counts
            // as unreachable.
            return (settings.HostResolver ?? ResolvesByDns)(host);
        }
        catch (Exception ex)
        {
            Log.Warning($"room client: resolving {host} failed: {ex.Message}");
            return false;
        }
    }

    private static bool ResolvesByDns(string host)
    {
        try
        {
            var lookup = Dns.GetHostAddressesAsync(host);
            // Blocks the calling thread for up to three seconds, and a lookup still running then
            // counts as unresolved. Wait wraps a failed lookup in an AggregateException, which is
            // why that type is caught below.
            return lookup.Wait(TimeSpan.FromSeconds(3)) && lookup.Result.Length > 0;
        }
        catch (AggregateException)
        {
            return false;
        }
    }
}
