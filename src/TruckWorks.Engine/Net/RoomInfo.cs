using TruckWorks.Net;

namespace TruckWorks.Engine.Net;

/// <summary>The room a client is in, as the server reported it on joining.</summary>
public sealed class RoomInfo(string name, RoomOptions options)
{
    public string Name { get; } = name;

    public byte MaxPlayers => Options.MaxPlayers;

    public bool IsOpen => Options.IsOpen;

    public bool IsVisible => Options.IsVisible;

    /// <summary>A copy of the options the room was created with.</summary>
    public RoomOptions Options { get; } = options;

    /// <summary>Players in the room, the local one and inactive ones included.</summary>
    public int PlayerCount { get; internal set; }

    public override string ToString() => $"{Name} ({PlayerCount}/{MaxPlayers})";
}
