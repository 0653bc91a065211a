namespace TruckWorks.Engine.Net;

/// <summary>A player of the room service: the local one, or another player in the same room.</summary>
public sealed class RoomPlayer
{
    private readonly RoomClient _client;
    private readonly Dictionary<string, object> _properties = new(StringComparer.Ordinal);

    internal RoomPlayer(RoomClient client, int actorNumber, string userId, bool isLocal)
    {
        _client = client;
        ActorNumber = actorNumber;
        UserId = userId;
        IsLocal = isLocal;
    }

    /// <summary>The player's number in its room (1, 2, …); -1 for the local player outside a room.</summary>
    public int ActorNumber { get; internal set; }

    /// <summary>The id the server gave this player's connection.</summary>
    public string UserId { get; internal set; }

    public bool IsLocal { get; }

    /// <summary>Left the room as inactive and keeps its place until the room's player time-to-live ends.</summary>
    public bool IsInactive { get; internal set; }

    /// <summary>Custom properties: text keys to int or text values.</summary>
    public IReadOnlyDictionary<string, object> CustomProperties => _properties;

    /// <summary>
    /// Sets (adds or replaces) custom properties of the local player; the room's other players
    /// receive them, and so do players joining later. Values are ints or texts.
    /// </summary>
    /// <returns>False for a player other than the local one: only the owner writes its properties.</returns>
    public bool SetCustomProperties(IReadOnlyDictionary<string, object> properties)
    {
        if (!IsLocal)
        {
            Core.Log.Warning($"room client: properties of player {ActorNumber} belong to that player");
            return false;
        }
        return _client.SetLocalProperties(properties);
    }

    internal void MergeProperties(IReadOnlyDictionary<string, object> changes)
    {
        foreach (var (key, value) in changes) _properties[key] = value;
    }

    internal void ReplaceProperties(IReadOnlyDictionary<string, object> all)
    {
        _properties.Clear();
        MergeProperties(all);
    }

    public override string ToString() => $"#{ActorNumber} {UserId}";
}
