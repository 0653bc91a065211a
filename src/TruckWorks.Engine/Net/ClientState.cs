namespace TruckWorks.Engine.Net;

/// <summary>Where a room client stands with the server.</summary>
public enum ClientState
{
    Disconnected,
    /// <summary>The transport connects and the server has not welcomed the client yet.</summary>
    Connecting,
    /// <summary>Connected, outside any room, ready for operations.</summary>
    ConnectedToMaster,
    /// <summary>A join or create is on its way.</summary>
    Joining,
    Joined,
    /// <summary>A leave is on its way.</summary>
    Leaving,
}
