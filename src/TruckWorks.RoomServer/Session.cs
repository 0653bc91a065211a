using LiteNetLib;

namespace TruckWorks.RoomServer;

/// <summary>One connected client.</summary>
internal sealed class Session(NetPeer peer, string userId, string appVersion)
{
    public NetPeer Peer { get; } = peer;

    public string UserId { get; } = userId;

    public string AppVersion { get; } = appVersion;

    public bool InLobby { get; set; }

    /// <summary>The client's place in its room, or null outside a room.</summary>
    public RoomMember? Member { get; set; }

    public int Malformed { get; set; }

    public override string ToString() => $"{UserId} ({Peer})";
}
