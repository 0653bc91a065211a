using System.Net;
using LiteNetLib;

namespace TruckWorks.RoomServer;

/// <summary>One connected client.</summary>
internal sealed class Session(NetPeer peer, string userId, string appVersion, long now, int shard)
{
    /// <summary>Which of the server's transports the client came in through.</summary>
    public int Shard { get; } = shard;

    public NetPeer Peer { get; } = peer;

    public IPAddress Address { get; } = peer.Address;

    public string UserId { get; } = userId;

    public string AppVersion { get; } = appVersion;

    public bool InLobby { get; set; }

    /// <summary>The client's place in its room, or null outside a room.</summary>
    public RoomMember? Member { get; set; }

    /// <summary>Server clock (ms) since the client is outside every room; -1 while in one.</summary>
    public long OutsideRoomSince { get; set; } = now;

    /// <summary>Destructions of trucks refused from this client.</summary>
    public int KillsRefused { get; set; }

    /// <summary>Trucks of this client the server put at a start place.</summary>
    public int StartsMoved { get; set; }

    /// <summary>Messages refused from this client.</summary>
    public int Malformed { get; set; }

    /// <summary>Dropped or disconnected: nothing more from this client is handled.</summary>
    public bool Gone { get; set; }

    public override string ToString() => $"{UserId} ({Peer})";
}
