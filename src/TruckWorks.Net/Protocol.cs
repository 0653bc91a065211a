namespace TruckWorks.Net;

/// <summary>
/// Constants both ends of the room protocol agree on: version, default connection key and
/// port, channels, view id ranges and the limits every incoming message is checked against.
/// </summary>
public static class Protocol
{
    /// <summary>Bumped whenever a message layout changes; client and server must match.</summary>
    public const ushort Version = 2;

    /// <summary>The connection key used unless the settings give another.</summary>
    public const string DefaultConnectionKey = "TruckWorks";

    public const int DefaultPort = 5055;

    /// <summary>Channel 0 carries the reliable operations; the rest carry state streams.</summary>
    public const byte ChannelCount = 16;

    /// <summary>Each player owns the view ids actor × this + 1 … actor × this + (this − 1).</summary>
    public const int ViewIdsPerActor = 1000;

    /// <summary>
    /// Networked objects a player may own at once: its truck, and for the player who keeps them
    /// the computer trucks. Kept small so that a room's history stays far below a joiner's send queue.
    /// </summary>
    public const int MaxViewsPerPlayer = 10;

    public const byte ReliableChannel = 0;

    public const int MaxKeyBytes = 64;
    public const int MaxAppVersionBytes = 32;
    public const int MaxRoomNameBytes = 64;
    /// <summary>Longest host name a redirect to another server carries.</summary>
    public const int MaxHostBytes = 253;
    public const int MaxUserIdBytes = 64;
    public const int MaxMessageTextBytes = 256;
    public const int MaxPropertyKeyBytes = 64;
    public const int MaxPropertyTextBytes = 256;
    /// <summary>Most custom properties of one player, and so of any message carrying a player's table.</summary>
    public const int MaxPropertiesPerPlayer = 32;
    public const int MaxPlayersInSnapshot = 255;
    public const int MaxResourcePathBytes = 128;
    public const int MaxMethodNameBytes = 64;
    public const int MaxRpcArguments = 16;
    public const int MaxStreamTextBytes = 256;
    public const int MaxStreamValues = 64;
    public const int MaxViewStateBytes = 1024;
    public const int MaxViewsPerBatch = 64;
    public const int MaxViewIdsPerMessage = ViewIdsPerActor;
    /// <summary>Most owner-only method names a networked object declares when it is created.</summary>
    public const int MaxOwnerOnlyCalls = 16;

    /// <summary>Longest time-to-live a room accepts for inactive players or an empty room (ms).</summary>
    public const int MaxTimeToLiveMs = 300_000;

    /// <summary>Highest actor number a room hands out, so every player's view ids fit in an int.</summary>
    public const int MaxActorNumber = int.MaxValue / ViewIdsPerActor - 1;

    /// <summary>Most players a room may hold whatever its options ask.</summary>
    public const int MaxPlayersLimit = 64;

    /// <summary>State streams of different senders travel on different channels, so one
    /// sender's late packet is never dropped as stale because another's overtook it.</summary>
    public static byte StateChannel(int actorNumber) =>
        (byte)(1 + (int)((uint)(actorNumber - 1) % (ChannelCount - 1)));

    /// <summary>The actor that owns a view id, or 0 for ids outside every player's range.</summary>
    public static int OwnerOfViewId(int viewId) =>
        viewId <= 0 || viewId % ViewIdsPerActor == 0 ? 0 : viewId / ViewIdsPerActor;
}
