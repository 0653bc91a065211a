namespace TruckWorks.RoomServer;

/// <summary>A player's place in a room; inactive while it has no session.</summary>
internal sealed class RoomMember(Room room, int actorNumber, Session session)
{
    public Room Room { get; } = room;

    public int ActorNumber { get; } = actorNumber;

    public string UserId { get; } = session.UserId;

    public Session? Session { get; set; } = session;

    public bool IsInactive => Session == null;

    /// <summary>Server clock (ms) at which an inactive member is removed.</summary>
    public long InactiveUntil { get; set; }

    public Dictionary<string, object> Properties { get; } = new(StringComparer.Ordinal);

    public int Instances { get; set; }

    /// <summary>States of this player's trucks refused for their motion (changed under the room's lock).</summary>
    public int MotionRefused { get; set; }
}
