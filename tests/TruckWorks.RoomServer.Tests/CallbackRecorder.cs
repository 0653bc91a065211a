/*
 * Keeps a text log of what a room client reports, so that a test can wait for one event or compare
 * the whole sequence. The callbacks append to one shared list; a subclass such as ArenaFlow that
 * overrides one has to call the base method, or that event goes unrecorded.
 */
using TruckWorks.Engine.Net;

namespace TruckWorks.RoomServer.Tests;

/// <summary>Writes every room event down as a short line, in arrival order.</summary>
public class CallbackRecorder : IRoomCallbacks
{
    public List<string> Events { get; } = new();

    /// <summary>
    /// Compares whole lines, so "create failed" without its code finds nothing.
    /// </summary>
    public bool Has(string line) => Events.Contains(line);

    public virtual void OnConnectedToMaster() => Events.Add("connected");
    public virtual void OnDisconnected(DisconnectCause cause) => Events.Add($"disconnected {cause}");
    public void OnJoinedLobby() => Events.Add("joined lobby");
    public void OnLeftLobby() => Events.Add("left lobby");
    public virtual void OnJoinedRoom() => Events.Add("joined room");
    public void OnLeftRoom() => Events.Add("left room");
    public virtual void OnJoinRandomFailed(int returnCode, string message) => Events.Add($"join random failed {returnCode}");
    public virtual void OnCreateRoomFailed(int returnCode, string message) => Events.Add($"create failed {returnCode}");
    public void OnJoinRoomFailed(int returnCode, string message) => Events.Add($"join failed {returnCode}");
    public void OnPlayerEnteredRoom(RoomPlayer player) => Events.Add($"entered {player.ActorNumber}");
    public void OnPlayerLeftRoom(RoomPlayer player) => Events.Add($"left {player.ActorNumber}{(player.IsInactive ? " inactive" : "")}");

    /// <summary>
    /// Sorting by key makes the line independent of dictionary order: a=1 and b=2 for player 3 give
    /// "props 3 a=1,b=2" either way.
    /// </summary>
    public void OnPlayerPropertiesUpdate(RoomPlayer player, IReadOnlyDictionary<string, object> changed) =>
        Events.Add($"props {player.ActorNumber} " + string.Join(",", changed.OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}")));
}
