using TruckWorks.Net;

namespace TruckWorks.RoomServer;

/// <summary>A room: its members, its networked objects and the events late joiners replay.</summary>
internal sealed class Room(string name, RoomOptions options, string appVersion, int capacity, Session creator)
{
    /// <summary>The connection that created the room; its room count drops when the room closes.</summary>
    public Session Creator { get; } = creator;

    /// <summary>
    /// Held while members, views or a member's connection change, and while a state batch is
    /// relayed; changes hold the server's lock as well, so either lock is enough to read them.
    /// </summary>
    public object Sync { get; } = new();

    public string Name { get; } = name;

    public RoomOptions Options { get; } = options;

    public string AppVersion { get; } = appVersion;

    /// <summary>Most members, inactive ones included.</summary>
    public int Capacity { get; } = capacity;

    public List<RoomMember> Members { get; } = new();

    public Dictionary<int, RoomView> Views { get; } = new();

    public List<CachedEvent> Cache { get; } = new();

    public int BufferedCalls { get; set; }

    public int BufferedBytes { get; set; }

    /// <summary>The full buffer was logged once; later overflows are not.</summary>
    public bool BufferFullLogged { get; set; }

    public int NextActor { get; set; } = 1;

    /// <summary>Server clock (ms) when the room became empty; -1 while someone is in it.</summary>
    public long EmptySince { get; set; } = -1;

    public bool HasSpace => Members.Count < Capacity && NextActor <= Protocol.MaxActorNumber;

    public bool HasActiveMembers => Members.Exists(static m => !m.IsInactive);

    public RoomMember? Member(int actorNumber) => Members.Find(m => m.ActorNumber == actorNumber);
}

/// <summary>A networked object of a room: its owner and the calls only the owner may make on it.</summary>
internal sealed record RoomView(int Owner, string[] OwnerOnly);
