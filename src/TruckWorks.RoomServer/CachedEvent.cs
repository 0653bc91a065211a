namespace TruckWorks.RoomServer;

/// <summary>A creation or buffered call kept for players who join later, as the message they receive.</summary>
internal sealed record CachedEvent(int ActorNumber, int ViewId, bool IsInstantiation, byte[] Message);
