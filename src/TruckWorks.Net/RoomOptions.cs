using LiteNetLib.Utils;

namespace TruckWorks.Net;

/// <summary>How a new room behaves: capacity, whether others find it, and what happens when players leave.</summary>
public sealed class RoomOptions
{
    /// <summary>Most players in the room; 0 lets the server decide (its own limit).</summary>
    public byte MaxPlayers { get; set; }

    /// <summary>Visible rooms are found by a random join; hidden ones only by name.</summary>
    public bool IsVisible { get; set; } = true;

    /// <summary>Closed rooms take no new players.</summary>
    public bool IsOpen { get; set; } = true;

    /// <summary>Removes a leaving player's networked objects and buffered calls from the room.</summary>
    public bool CleanupCacheOnLeave { get; set; } = true;

    /// <summary>Milliseconds a player who left as inactive keeps its place and objects; 0 removes it at once.</summary>
    public int PlayerTtl { get; set; }

    /// <summary>Milliseconds an empty room lives on; 0 closes it when the last player leaves.</summary>
    public int EmptyRoomTtl { get; set; }

    public RoomOptions Clone() => (RoomOptions)MemberwiseClone();

    public void Write(NetDataWriter w)
    {
        w.Put(MaxPlayers);
        w.Put((byte)((IsVisible ? 1 : 0) | (IsOpen ? 2 : 0) | (CleanupCacheOnLeave ? 4 : 0)));
        w.Put(PlayerTtl);
        w.Put(EmptyRoomTtl);
    }

    public static RoomOptions Read(WireReader r)
    {
        var max = r.Byte();
        var flags = r.Byte();
        if ((flags & ~7) != 0) throw new ProtocolException($"unknown room flags {flags}");
        return new RoomOptions
        {
            MaxPlayers = max,
            IsVisible = (flags & 1) != 0,
            IsOpen = (flags & 2) != 0,
            CleanupCacheOnLeave = (flags & 4) != 0,
            PlayerTtl = r.Int(),
            EmptyRoomTtl = r.Int(),
        };
    }
}
