using System.Net;
using System.Numerics;
using TruckWorks.Net;

namespace TruckWorks.RoomServer;

/// <summary>A room: its members, its networked objects and the events late joiners replay.</summary>
internal sealed class Room(string name, RoomOptions options, string appVersion, int capacity, IPAddress creatorAddress)
{
    /// <summary>The address the room was created from; its room count drops when the room closes.</summary>
    public IPAddress CreatorAddress { get; } = creatorAddress;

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

/// <summary>
/// A networked object of a room: its owner, the calls only the owner may make on it and, for a
/// catalogue truck, what the server knows of its motion.
/// </summary>
internal sealed class RoomView(int owner, string[] ownerOnly, Vector3 position, double createdAt, float maxSpeed)
{
    public int Owner { get; } = owner;

    public string[] OwnerOnly { get; } = ownerOnly;

    /// <summary>Server clock (s) at the creation.</summary>
    public double CreatedAt { get; } = createdAt;

    /// <summary>Fastest the truck may be reported moving (m/s); 0 for anything that is no catalogue truck.</summary>
    public float MaxSpeed { get; } = maxSpeed;

    public bool IsTruck => MaxSpeed > 0;

    /// <summary>Where the truck was at <see cref="AnchorAt"/>: later positions are measured from here.</summary>
    public Vector3 Anchor { get; set; } = position;

    public double AnchorAt { get; set; } = createdAt;

    /// <summary>The last accepted position and when it came (the creation before the first state).</summary>
    public Vector3 Position { get; set; } = position;

    public double At { get; set; } = createdAt;

    /// <summary>A state of the truck has been accepted: <see cref="Position"/> is reported, not the creation's.</summary>
    public bool Reported { get; set; }

    /// <summary>The owner's reset count in the last accepted state, and when the last reset was accepted.</summary>
    public int Resets { get; set; }

    public double ResetAt { get; set; } = double.NegativeInfinity;
}
